using TinyMarch.Engine.UI;

namespace TinyMarch.Game.Menus;

/// <summary>
/// One thing of a menu that the keyboard can reach: its button, the face that shows the keyboard focus with a
/// golden rim, and for a slider-like row what Left and Right do.
/// </summary>
public sealed class MenuItem : Behaviour
{
    public static readonly Color FocusColor = Color.Hex("#FFB400");
    public const float FocusWidth = 7f;

    public Button? button;
    public Image? face;

    /// <summary>Called with -1 for Left and +1 for Right; null lets the arrows move the focus instead.</summary>
    public Action<int>? adjust;

    private Color baseOutline;
    private float baseOutlineWidth;
    private bool captured;

    /// <summary>The item shows the keyboard focus.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The item can be focused and clicked now.</summary>
    public bool IsUsable => GameObject.ActiveInHierarchy && button is not null && button.IsInteractable;

    public void SetFocused(bool focused)
    {
        if (face is null)
            return;
        if (!captured)
        {
            baseOutline = face.OutlineColor;
            baseOutlineWidth = face.OutlineWidth;
            captured = true;
        }
        IsFocused = focused;
        face.OutlineColor = focused ? FocusColor : baseOutline;
        face.OutlineWidth = focused ? FocusWidth : baseOutlineWidth;
    }

    /// <summary>Forgets the rim it restores, after the face's look changed (a stage card won since).</summary>
    public void Recapture()
    {
        captured = false;
        if (IsFocused)
            SetFocused(true);
    }

    /// <summary>The item's rectangle on the canvas, which the arrow keys measure from.</summary>
    public Rect Bounds => face?.GetCanvasRect() ?? default;
}
