using System.Numerics;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tweening;

/// <summary>Tweens a 3D vector through a getter and a setter.</summary>
public sealed class Vector3Tween(EngineObject? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : Tween(target, duration)
{
    private Vector3 start;

    protected override void Begin() => start = getter();

    protected override void Apply(float p) => setter(start + (endValue - start) * p);
}
