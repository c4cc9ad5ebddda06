using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tweening;

/// <summary>Tweens a float through a getter and a setter.</summary>
public sealed class FloatTween(EngineObject? target, Func<float> getter, Action<float> setter, float endValue, float duration)
    : Tween(target, duration)
{
    private float start;

    protected override void Begin() => start = getter();

    protected override void Apply(float p) => setter(start + (endValue - start) * p);
}
