using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.Physics;

/// <summary>A static triangle-mesh collider; reassigning (or changing) the mesh rebuilds its shape.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }
}
