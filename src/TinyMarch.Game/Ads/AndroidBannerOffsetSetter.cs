namespace TinyMarch.Game.Ads;

/// <summary>
/// Shows and hides the Android banner by shifting the ad SDK's banner view vertically on the Android UI
/// thread, rather than through the SDK's own show and hide. Inert until a phone build plugs in <see cref="Bridge"/>.
/// </summary>
public static class AndroidBannerOffsetSetter
{
    /// <summary>The fully qualified name of the ad SDK's Android bridge class.</summary>
    public const string AndroidBridge = "com.mediation.sdk.bridge.MediationBridge";

    /// <summary>How far below its place the hidden banner moves, in points.</summary>
    public const int hideBanderOffset = 320;

    /// <summary>Where the hidden banner goes when the density is unknown, in pixels: below any phone screen.</summary>
    private const float HiddenFallbackPixels = 2048;

    /// <summary>The engine's bridge to the Android runtime; null on every other platform.</summary>
    public static IAndroidBridge? Bridge { get => AdState.Current.AndroidBridge; set => AdState.Current.AndroidBridge = value; }

    /// <summary>Raises the banner <paramref name="androidBannerDownOffset"/> points above the SDK's bottom position.</summary>
    public static void ShowAndroidBanner(int androidBannerDownOffset)
    {
        var y = NativeSizeManager.GetDensity() * -androidBannerDownOffset;
        // Without a density the product vanishes; the offset then stands for pixels.
        if (MathF.Abs(y) < 1)
            y = -androidBannerDownOffset;
        SetAndroidBannerOffset(y);
    }

    /// <summary>Moves the banner below the bottom of the screen.</summary>
    public static void HideAndroidBanner()
    {
        var y = NativeSizeManager.GetDensity() * hideBanderOffset;
        if (MathF.Abs(y) < 1)
            y = HiddenFallbackPixels;
        SetAndroidBannerOffset(y);
    }

    /// <summary>
    /// Sets the vertical translation of the SDK's banner container to <paramref name="offset"/> pixels and has it
    /// laid out again, on the Android UI thread; returns before the view has moved.
    /// </summary>
    public static void SetAndroidBannerOffset(float offset)
    {
        // Captured here so that the posted work uses the bridge of this call even if the seam changes meanwhile.
        var bridge = Bridge;
        var sdkBridge = bridge?.GetBridgeInstance(AndroidBridge);
        if (bridge is null || sdkBridge is null)
            return;
        bridge.RunOnUiThread(() =>
        {
            var container = bridge.GetBannerContainer(sdkBridge);
            if (container is not null)
                bridge.SetTranslationY(container, offset);
            container = bridge.GetBannerContainer(sdkBridge);
            if (container is not null)
                bridge.RequestLayout(container);
        });
    }
}
