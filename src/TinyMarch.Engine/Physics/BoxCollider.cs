using System.Numerics;

namespace TinyMarch.Engine.Physics;

/// <summary>A box collider: centre and size in the object's own frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}
