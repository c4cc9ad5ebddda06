using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.UI;

/// <summary>
/// Scales its canvas from a reference resolution: on screens narrower than <see cref="ThresholdAspect"/>
/// the canvas is as wide as the reference, otherwise as high as the reference. One factor serves both axes.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>
    /// The width-over-height below which the canvas follows the screen width (750 / 1334). The number is fixed:
    /// it does not follow <see cref="ReferenceResolution"/>.
    /// </summary>
    public const float ThresholdAspect = 0.5622189f;

    /// <summary>The canvas size, in canvas units, that the screen's governing axis maps onto.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(750, 1334);

    /// <summary>The canvas follows the screen width (the screen is narrower than the threshold aspect).</summary>
    public bool FollowsWidth => FollowsWidthFor(Screen.Width, Screen.Height);

    /// <summary>Canvas units per screen pixel for the current screen.</summary>
    public float UnitsPerPixel => UnitsPerPixelFor(ReferenceResolution, Screen.Width, Screen.Height);

    /// <summary>Screen pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor => 1f / UnitsPerPixel;

    /// <summary>The whole canvas in canvas units for the current screen.</summary>
    public Vector2 CanvasSize => new Vector2(Screen.Width, Screen.Height) * UnitsPerPixel;

    /// <summary>Whether a screen of that size makes the canvas follow its width.</summary>
    public static bool FollowsWidthFor(int screenWidth, int screenHeight) =>
        screenHeight > 0 && (float)screenWidth / screenHeight < ThresholdAspect;

    /// <summary>
    /// Canvas units per pixel: reference width over screen width below the threshold aspect, reference height over
    /// screen height otherwise. A degenerate reference resolution or screen leaves the canvas unscaled.
    /// </summary>
    public static float UnitsPerPixelFor(Vector2 referenceResolution, int screenWidth, int screenHeight)
    {
        if (screenWidth < 1 || screenHeight < 1 || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return 1f;
        return FollowsWidthFor(screenWidth, screenHeight)
            ? referenceResolution.X / screenWidth
            : referenceResolution.Y / screenHeight;
    }

    /// <summary>A screen point (pixels from the bottom-left) in canvas units from the canvas's bottom-left; all three components scale alike.</summary>
    public Vector3 ScreenToCanvas(Vector3 screen) => screen * UnitsPerPixel;

    /// <summary>The inverse of <see cref="ScreenToCanvas"/>.</summary>
    public Vector3 CanvasToScreen(Vector3 canvas)
    {
        var w = Screen.Width;
        var h = Screen.Height;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0)
            return canvas;
        return FollowsWidthFor(w, h) ? canvas / r.X * w : canvas / r.Y * h;
    }
}
