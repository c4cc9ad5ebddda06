using System.Numerics;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tweening;

/// <summary>Tweens a 2D vector through a getter and a setter.</summary>
public sealed class Vector2Tween(EngineObject? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : Tween(target, duration)
{
    private Vector2 start;

    protected override void Begin() => start = getter();

    protected override void Apply(float p) => setter(start + (endValue - start) * p);
}
