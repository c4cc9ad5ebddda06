using System.Numerics;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.UI;

/// <summary>The pointer's view of the interface: which graphic it is over, and which button it holds down.</summary>
public static class EventSystem
{
    /// <summary>
    /// True while the primary pointer is over an active, enabled raycast-target graphic of an active canvas.
    /// </summary>
    public static bool IsPointerOverUI()
    {
        var p = Input.PointerPosition;
        return Raycast(new Vector2(p.X, p.Y)) is not null;
    }

    /// <summary>The topmost raycast-target graphic under a screen point (pixels from the bottom-left), or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => UISystem.Current.Raycast(screenPoint);

    /// <summary>The button the pointer holds down, or null.</summary>
    public static Button? PressedButton => UISystem.Current.Pressed;
}
