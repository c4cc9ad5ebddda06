using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tweening;

namespace TinyMarch.Engine.UI;

/// <summary>
/// Something the interface draws over its object's rectangle: a colour with alpha, an optional outline and soft
/// shadow for the backend to draw, and whether it receives the pointer (<see cref="RaycastTarget"/>).
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Set by a pressed button whose look this graphic is.</summary>
    internal Color pressTint = Color.White;

    public Color Color { get; set; } = Color.White;

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The graphic receives the pointer: it hides what lies under it and can press a button above it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Outline drawn around the shape (or the glyphs); a width of 0 draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline width in canvas units.</summary>
    public float OutlineWidth { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>Shadow displacement in canvas units (negative y is below).</summary>
    public Vector2 ShadowOffset { get; set; }

    /// <summary>Shadow blur radius in canvas units.</summary>
    public float ShadowSoftness { get; set; }

    public bool HasOutline => OutlineWidth > 0 && OutlineColor.A > 0;

    public bool HasShadow => ShadowColor.A > 0 && (ShadowOffset != Vector2.Zero || ShadowSoftness > 0);

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The root canvas this graphic belongs to, or null.</summary>
    public Canvas? Canvas => CanvasLayout.FindRootCanvas(Transform);

    /// <summary>The rectangle on its canvas in canvas units, local scales applied about each pivot.</summary>
    public Rect GetCanvasRect() => CanvasLayout.FrameOf(Transform, out _).Rect;

    /// <summary>Whether the screen point (pixels from the bottom-left) falls on the graphic's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var frame = CanvasLayout.FrameOf(Transform, out var canvas);
        return frame.Rect.Contains(canvas?.ScreenToCanvas(screen) ?? screen);
    }

    /// <summary>Tweens the alpha from its current value; the tween dies with the graphic.</summary>
    public Tween TweenAlpha(float endValue, float duration) =>
        Tweens.To(() => Alpha, v => Alpha = v, endValue, duration, this);

    internal override void EngineAwake()
    {
        if (RectTransform is null)
            Log.Warning($"{GetType().Name} on '{Name}' has no rectangle transform; it covers its parent's rectangle", this);
    }
}
