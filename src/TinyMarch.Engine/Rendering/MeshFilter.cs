using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Rendering;

/// <summary>Holds the mesh an object shows.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (mesh == value)
                return;
            mesh = value;
            MeshChanges++;
            if (staticWatched)
                RenderRegistry.TouchStatic();
            GameObject.Transform.TouchWatchers();
        }
    }

    internal override void EngineDestroy()
    {
        if (staticWatched)
            RenderRegistry.TouchStatic();
        GameObject.Transform.TouchWatchers();
    }

    /// <summary>A static batch was built from this filter's mesh: a change tells the registry.</summary>
    internal bool staticWatched;

    /// <summary>Bumped when a different mesh is assigned (the navmesh and colliders watch it).</summary>
    public int MeshChanges { get; private set; }
}
