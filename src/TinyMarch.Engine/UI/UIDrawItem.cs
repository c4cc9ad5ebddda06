using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.UI;

/// <summary>
/// One graphic to draw: its canvas, its rectangle in canvas units (scales applied), its final colour (tints and
/// group alphas applied), the accumulated scale (for font sizes, radii and outline widths) and the canvas's pixels per unit.
/// </summary>
public readonly record struct UIDrawItem(Canvas Canvas, Graphic Graphic, Rect Rect, Color Color, Vector2 Scale, float PixelsPerUnit)
{
    /// <summary>The rectangle in screen pixels from the bottom-left.</summary>
    public Rect ScreenRect => new(Rect.X * PixelsPerUnit, Rect.Y * PixelsPerUnit, Rect.Width * PixelsPerUnit, Rect.Height * PixelsPerUnit);
}
