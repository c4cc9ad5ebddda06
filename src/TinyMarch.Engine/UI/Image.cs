using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.UI;

/// <summary>A filled shape over its rectangle: solid, rounded, circle or ring, optionally textured and tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas units for a rounded rectangle; the backend clamps it to half the shorter side (a pill).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Band width of a ring in canvas units.</summary>
    public float RingThickness { get; set; } = 8f;

    /// <summary>A picture stretched over the shape and tinted by the colour; null fills it with the colour alone.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Fit the texture inside the rectangle without distorting it.</summary>
    public bool PreserveAspect { get; set; }
}
