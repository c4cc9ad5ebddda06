using System.Numerics;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tweening;

/// <summary>Making tweens, and the default easing every new tween starts with.</summary>
public static class Tweens
{
    /// <summary>The easing of tweens that set none; OutQuad unless changed.</summary>
    public static Ease DefaultEase
    {
        get => TweenRunner.Current.DefaultEase;
        set => TweenRunner.Current.DefaultEase = value;
    }

    /// <summary>Tweens a float from its current value (read when the tween first moves) to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, EngineObject? target = null) =>
        new FloatTween(target, getter, setter, endValue, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, EngineObject? target = null) =>
        new Vector3Tween(target, getter, setter, endValue, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, EngineObject? target = null) =>
        new Vector2Tween(target, getter, setter, endValue, duration);

    /// <summary>Moves the transform's world position.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 endValue, float duration) =>
        new Vector3Tween(t, () => t.Position, v => t.Position = v, endValue, duration);

    /// <summary>Scales the transform's local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 endValue, float duration) =>
        new Vector3Tween(t, () => t.LocalScale, v => t.LocalScale = v, endValue, duration);

    /// <summary>Moves a rectangle's anchored position.</summary>
    public static Tween TweenAnchorPos(this RectTransform t, Vector2 endValue, float duration) =>
        new Vector2Tween(t, () => t.AnchoredPosition, v => t.AnchoredPosition = v, endValue, duration);

    /// <summary>Kills every tween whose target is <paramref name="target"/>.</summary>
    public static void Kill(EngineObject target) => TweenRunner.Current.KillAll(target);

    /// <summary>The number of live tweens.</summary>
    public static int ActiveCount => TweenRunner.Current.Count;
}
