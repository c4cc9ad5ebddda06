using System.Numerics;
using TinyMarch.Engine.UI;

namespace TinyMarch.Game.Ads;

/// <summary>The display density and the conversions of the banner's native size and offset into canvas units.</summary>
public static class NativeSizeManager
{
    /// <summary>The native density plugin of a phone build; null (no density) on the desktop.</summary>
    public static IDensitySource? DensitySource { get => AdState.Current.DensitySource; set => AdState.Current.DensitySource = value; }

    /// <summary>Physical pixels per density-independent point; 0 when unknown or when the plugin answers nonsense.</summary>
    public static float GetDensity()
    {
        var d = DensitySource?.GetDensity() ?? 0f;
        // A negative or non-finite density would send the banner the wrong way or nowhere: treat it as unknown.
        return float.IsFinite(d) && d > 0 ? d : 0f;
    }

    /// <summary>
    /// Screen pixels per canvas unit: the smaller of the screen's width and height over the scaler's
    /// reference width and height; 1 when the reference resolution is not positive.
    /// </summary>
    public static float GetRatio(CanvasScaler scaler)
    {
        var reference = scaler.ReferenceResolution;
        if (!(reference.X > 0 && reference.Y > 0 && float.IsFinite(reference.X) && float.IsFinite(reference.Y)))
            return 1f;
        return MathF.Min(Screen.Width / reference.X, Screen.Height / reference.Y);
    }

    /// <summary>
    /// How far the banner sits above the bottom, in canvas units: the rectangle banner's down offset on a portrait
    /// screen, nothing otherwise.
    /// </summary>
    public static Vector2 GetAdExtraPositionOffset(CanvasScaler scaler)
    {
        if (AdManager.GetBannerType() == BannerType.Rectangle
            && Screen.Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
            return new Vector2(0, AdManager.GetBannerDownOffset() * GetDensity() / GetRatio(scaler));
        return Vector2.Zero;
    }

    /// <summary>The banner's size in canvas units: its size in points times the density over the canvas ratio.</summary>
    public static Vector2 GetBannerCanvasSize(CanvasScaler scaler)
    {
        var points = AdManager.GetBannerType() == BannerType.Banner ? new Vector2(320, 50) : new Vector2(300, 250);
        return points * GetDensity() / GetRatio(scaler);
    }
}
