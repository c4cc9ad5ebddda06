using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// While enabled, the upward-facing triangles of the mesh its object shows (its MeshFilter's mesh, placed by
/// the object's transform) are walkable. The navmesh rebuilds this source's tile only when the mesh, the mesh's
/// contents, the transform or the enabled state change.
/// </summary>
public sealed class NavMeshSource : Behaviour
{
    internal NavMeshWorld? world;
    internal int worldIndex = -1;
    internal NavTile? tile;
    private MeshFilter? meshFilter;

    internal MeshFilter? FindMeshFilter()
    {
        if (meshFilter is null || meshFilter.IsDestroyed)
            meshFilter = GameObject.GetComponent<MeshFilter>();
        return meshFilter;
    }

    internal override void EngineEnable()
    {
        world = Runtime.Current.NavMeshWorld;
        world.Register(this);
    }

    internal override void EngineDisable() => world?.Unregister(this);

    internal override void EngineDestroy() => world?.Unregister(this);
}
