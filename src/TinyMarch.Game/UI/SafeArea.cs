using TinyMarch.Engine.UI;

namespace TinyMarch.Game.UI;

/// <summary>
/// Pulls an interface rectangle's top and bottom edges inside the screen's safe area (away from notches and system
/// bars), once, on its first frame. The edge offsets are replaced, not added to; the left and right insets are not
/// applied, and a later change of the safe area is not followed.
/// </summary>
public sealed class SafeArea : Behaviour
{
    /// <summary>Pull the top edge below the safe area's top.</summary>
    public bool applyTop = true;

    /// <summary>Push the bottom edge above the safe area's bottom.</summary>
    public bool applyBottom = true;

    protected override void Start()
    {
        var scaler = GetComponentInParent<CanvasScaler>();
        if (scaler is null)
            return;
        if (GameObject.RectTransform is not { } rect)
        {
            Log.Warning($"SafeArea on '{Name}' needs a rectangle transform; nothing is moved", this);
            return;
        }
        var s = Screen.SafeArea;
        float h = Screen.Height;
        var c = scaler.CanvasSize.Y;
        if (applyTop)
        {
            var top = (h - s.Height - s.Y) / h * c;
            rect.OffsetMax = rect.OffsetMax with { Y = -top };
        }
        if (applyBottom)
            rect.OffsetMin = rect.OffsetMin with { Y = s.Y / h * c };
    }
}
