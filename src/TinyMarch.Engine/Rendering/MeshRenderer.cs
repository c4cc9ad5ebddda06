namespace TinyMarch.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Where the renderer stands in its runtime's <see cref="RenderRegistry"/>; −1 while not in it.</summary>
    internal int registryIndex = -1;

    private MeshFilter? filter;

    // What the backend's batching found for this renderer last frame, so that an unchanged renderer is not looked at again.
    internal object? batchSlot;
    internal Mesh? batchMesh;
    internal int batchMeshVersion;
    internal int batchTransformVersion = -1;

    /// <summary>The object's mesh filter, looked up once and again only after it is gone.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (filter is null || filter.IsDestroyed || filter.GameObject != GameObject)
                filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    internal override void EngineEnable() => RenderRegistry.Current.Add(this);

    internal override void EngineDisable() => RenderRegistry.Current.Remove(this);
}
