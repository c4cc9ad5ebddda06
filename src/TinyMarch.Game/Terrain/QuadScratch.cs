namespace TinyMarch.Game.Terrain;

/// <summary>
/// Working space of a quad's rebuild: the flags and lists of one outline tracing and the vertex lists of one mesh.
/// A rebuild uses them from start to end and keeps nothing in them, so every quad of a layer shares one set
/// instead of carrying its own few kilobytes.
/// </summary>
internal sealed class QuadScratch
{
    /// <summary>Outline entries already taken during one tracing.</summary>
    public readonly bool[] taken = new bool[12];

    /// <summary>The crossings found along one side during a scan.</summary>
    public readonly List<Vector2> crossings = new(6);

    /// <summary>The backward half of one outline during a tracing.</summary>
    public readonly List<Vector2> backward = new(4);

    public readonly List<Vector3> vertices = new(64);
    public readonly List<int> triangles = new(96);
    public readonly List<Vector3> normals = new(64);
    public readonly List<Vector2> uvs = new(64);

    /// <summary>The outline of quads that have none: always empty, shared by every quad of the layer.</summary>
    public readonly List<Vector2> noOutline = new(0);

    /// <summary>Empties the mesh lists for the next mesh.</summary>
    public void ClearMesh()
    {
        vertices.Clear();
        triangles.Clear();
        normals.Clear();
        uvs.Clear();
    }
}
