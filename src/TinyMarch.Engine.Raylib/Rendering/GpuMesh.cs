namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>GPU buffers of one engine mesh: a vertex array with one interleaved vertex buffer and, when it fits 16-bit indices, an index buffer.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint Vbo;
    public uint Ebo;

    /// <summary>Bytes the vertex buffer can hold without being made again.</summary>
    public int VboCapacity;

    /// <summary>Bytes the index buffer can hold without being made again.</summary>
    public int EboCapacity;

    /// <summary>Indices drawn (indexed) or vertices drawn (expanded, for meshes too big for 16-bit indices).</summary>
    public int Count;

    public bool Indexed;

    /// <summary>The mesh version these buffers hold; -1 before the first upload.</summary>
    public int Version = -1;

    public int Triangles;

    /// <summary>Centre of a sphere around the vertices, in object space.</summary>
    public System.Numerics.Vector3 Center;

    public float Radius;

    /// <summary>The frame that last asked for this mesh, to free meshes no longer drawn.</summary>
    public long LastUsedFrame;
}
