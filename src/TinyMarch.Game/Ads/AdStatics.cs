namespace TinyMarch.Game.Ads;

/// <summary>The process-wide state of the ad and attribution wrappers, which belongs to one runtime.</summary>
internal static class AdStatics
{
    /// <summary>Clears every wrapper's statics and unplugs the SDKs; the host calls it whenever it makes a runtime.</summary>
    internal static void ResetStatics()
    {
        AdManager.ResetStatics();
        AttributionManager.ResetStatics();
        AndroidBannerOffsetSetter.Bridge = null;
        NativeSizeManager.DensitySource = null;
    }
}
