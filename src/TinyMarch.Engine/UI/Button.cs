using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.UI;

/// <summary>
/// A clickable widget. The pointer presses it by going down on a raycast-target graphic of this object or its
/// descendants; it stays pressed while the pointer is held, and it clicks when the pointer is released over it again.
/// Presses are processed once a frame, before the behaviours' Update.
/// </summary>
public sealed class Button : Behaviour
{
    private Graphic? tinted;

    /// <summary>Called when the button is clicked.</summary>
    public ClickEvent OnClick { get; } = new();

    /// <summary>When false, presses are ignored (the button's graphics still block the pointer).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the button's state; the graphic on this object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Multiplies the target graphic's colour while the button is pressed.</summary>
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>The pointer went down on the button and is still held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Whether the button takes presses now: active, enabled, interactable and under no non-interactable group.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled)
                return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (CanvasLayout.GroupOn(t.GameObject) is { Interactable: false })
                    return false;
            return true;
        }
    }

    internal void SetPressed(bool pressed)
    {
        IsPressed = pressed;
        if (tinted is not null)
            tinted.pressTint = Color.White;
        tinted = pressed ? TargetGraphic : null;
        if (tinted is not null)
            tinted.pressTint = PressedTint;
    }

    internal override void EngineAwake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic is null && GameObject.GetComponentInChildren<Graphic>(includeInactive: true) is null)
            Log.Warning($"button '{Name}' has no graphic to receive the pointer; it cannot be clicked", this);
    }

    internal override void EngineDisable()
    {
        if (IsPressed)
            SetPressed(false);
        UISystem.Current.Forget(this);
    }
}
