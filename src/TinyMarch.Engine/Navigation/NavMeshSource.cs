using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// While enabled, the upward-facing triangles of the mesh its object shows (its MeshFilter's mesh, placed by
/// the object's transform) are walkable. The navmesh rebuilds this source's tile only when the mesh, the mesh's
/// contents, the transform or the enabled state change.
/// </summary>
public sealed class NavMeshSource : Behaviour, IChangeWatcher
{
    internal NavMeshWorld? world;
    internal int worldIndex = -1;
    internal NavTile? tile;
    private MeshFilter? meshFilter;

    /// <summary>Waiting on the world's list of sources to look at again.</summary>
    internal bool queued;

    /// <summary>The next watcher of the same object's transform.</summary>
    IChangeWatcher? IChangeWatcher.NextWatcher { get; set; }

    /// <summary>The mesh whose change list this source is on, and its place there.</summary>
    internal Mesh? watchedMesh;
    internal int watchedSlot = -1;

    /// <summary>On the world's list of sources without a mesh to build from, looked at before every query.</summary>
    internal bool waitingForMesh;

    internal MeshFilter? FindMeshFilter()
    {
        if (meshFilter is null || meshFilter.IsDestroyed)
            meshFilter = GameObject.GetComponent<MeshFilter>();
        return meshFilter;
    }

    /// <summary>Queues this source to be looked at before the next query.</summary>
    internal void MarkDirty()
    {
        if (queued || world is null || worldIndex < 0)
            return;
        queued = true;
        world.Queue(this);
    }

    /// <summary>The object moved, its mesh filter took another mesh, or the mesh changed.</summary>
    void IChangeWatcher.Changed() => MarkDirty();

    internal override void EngineEnable()
    {
        world = NavMeshWorld.Current;
        Transform.AddWatcher(this);
        world.Register(this);
    }

    internal override void EngineDisable() => Leave();

    internal override void EngineDestroy() => Leave();

    private void Leave()
    {
        Transform.RemoveWatcher(this);
        world?.Unregister(this);
    }

    /// <summary>Moves this source onto the change list of <paramref name="mesh"/> (off any other's).</summary>
    internal void Watch(Mesh? mesh)
    {
        if (watchedMesh == mesh)
            return;
        if (watchedMesh is not null)
        {
            // Every watcher of a mesh is a navigation source.
            var list = watchedMesh.Watchers;
            var last = list.Count - 1;
            list[watchedSlot] = list[last];
            ((NavMeshSource)list[watchedSlot]).watchedSlot = watchedSlot;
            list.RemoveAt(last);
        }
        watchedMesh = mesh;
        watchedSlot = -1;
        if (mesh is not null)
        {
            watchedSlot = mesh.Watchers.Count;
            mesh.Watchers.Add(this);
        }
    }
}
