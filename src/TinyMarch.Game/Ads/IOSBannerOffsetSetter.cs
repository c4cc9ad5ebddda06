namespace TinyMarch.Game.Ads;

/// <summary>The iOS counterpart of <see cref="AndroidBannerOffsetSetter"/>.</summary>
public static class IOSBannerOffsetSetter
{
    /// <summary>Accepts the offset and leaves the banner alone: on iOS it stays where the SDK puts it.</summary>
    public static void SetBannerOffset(int offset) => _ = offset;
}
