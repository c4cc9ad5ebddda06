using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.UI;

/// <summary>
/// The root of an interface tree, laid out in canvas units from its bottom-left corner and drawn by its
/// <see cref="WorldCamera"/>. A <see cref="CanvasScaler"/> on the same object sets the canvas size; without one a
/// canvas unit is a screen pixel. A canvas inside another enabled canvas's tree is part of that canvas.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The camera that draws this canvas (null: drawn over everything, after every camera).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Order among canvases: higher draws later (on top) and receives the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The enabled scaler on this object, or null.</summary>
    public CanvasScaler? Scaler
    {
        get
        {
            var s = GetComponent<CanvasScaler>();
            return s is not null && s.Enabled ? s : null;
        }
    }

    /// <summary>
    /// How much larger the canvas's text is drawn than its font size (the player's text size): each label grows by up to
    /// this factor, as far as its rectangle has room for the grown text, and never below its own size
    /// (<see cref="TextFit.Grow"/>).
    /// </summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Canvas units per screen pixel.</summary>
    public float UnitsPerPixel => Scaler?.UnitsPerPixel ?? 1f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => 1f / UnitsPerPixel;

    /// <summary>The whole canvas in canvas units for the current screen.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) * UnitsPerPixel;

    /// <summary>No enabled canvas is among this canvas's ancestors: it draws and receives the pointer itself.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled)
                    return false;
            return true;
        }
    }

    /// <summary>A screen point (pixels from the bottom-left) in canvas units from the canvas's bottom-left.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen * UnitsPerPixel;

    /// <summary>A canvas point in screen pixels from the bottom-left.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    internal override void EngineEnable() => UISystem.Current.Add(this);

    internal override void EngineDisable() => UISystem.Current.Remove(this);
}
