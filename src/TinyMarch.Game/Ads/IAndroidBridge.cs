namespace TinyMarch.Game.Ads;

/// <summary>
/// What the banner mover needs of the engine's bridge to the Android runtime. Java objects are opaque handles.
/// A phone build plugs it in through <see cref="AndroidBannerOffsetSetter.Bridge"/>.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>Calls the static method "getInstance" of the Java class <paramref name="className"/>; null when it gives nothing.</summary>
    object? GetBridgeInstance(string className);

    /// <summary>Reads the field "mBannerContainer" of the ad SDK's bridge object: the banner's container view, or null.</summary>
    object? GetBannerContainer(object bridge);

    /// <summary>
    /// Posts <paramref name="action"/> to the UI thread of the current activity (the field "currentActivity"
    /// of the engine's Android player class) and returns before it runs.
    /// </summary>
    void RunOnUiThread(Action action);

    /// <summary>Calls "setTranslationY" on the view, in physical pixels.</summary>
    void SetTranslationY(object view, float y);

    /// <summary>Calls "requestLayout" on the view.</summary>
    void RequestLayout(object view);
}
