using System.Numerics;

namespace TinyMarch.Engine.Physics;

/// <summary>A sphere collider: centre in the object's own frame and a radius.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
}
