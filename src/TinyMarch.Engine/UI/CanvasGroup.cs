using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tweening;

namespace TinyMarch.Engine.UI;

/// <summary>Fades and gates a whole interface subtree: its alpha multiplies every graphic below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Multiplies the alpha of every graphic in this object and its descendants.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, no graphic of the subtree receives the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When false, buttons of the subtree ignore presses (their graphics still block the pointer).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Tweens <see cref="Alpha"/> from its current value; the tween dies with the group.</summary>
    public Tween TweenAlpha(float endValue, float duration) =>
        Tweens.To(() => Alpha, v => Alpha = v, endValue, duration, this);
}
