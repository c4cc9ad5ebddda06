namespace TinyMarch.Game.Ads;

/// <summary>The ad and attribution wrappers' state of one runtime: the live wrappers, the plugged-in SDKs.</summary>
internal sealed class AdState
{
    /// <summary>The state of the current runtime, made on first use.</summary>
    public static AdState Current => Runtime.Current.GetService(static () => new AdState());

    public AdManager? AdManager;
    public bool AdsInitialised;
    public Action<AdPlacement>? RewardedHandler;
    public IAdSdk? AdSdk;
    public IAttributionTracker? Tracker;
    public AttributionManager? Attribution;
    public IAttributionSdk? AttributionSdk;
    public IAndroidBridge? AndroidBridge;
    public IDensitySource? DensitySource;
}
