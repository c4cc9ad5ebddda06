/*
 * Keeps the GPU copy of each engine mesh in step with its CPU data. Get is the way in: it finds or
 * creates the entry, calls Upload when the versions differ, and returns null if nothing can be
 * drawn. Upload checks the indices, packs the vertices through WriteVertices into a scratch array
 * shared by all meshes, then refills the existing buffers or makes new ones. Sweep and Dispose
 * release buffers through Free. All of this needs the thread that owns the OpenGL context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using EngineMesh = TinyMarch.Engine.Rendering.Mesh;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// One set of GPU buffers per engine mesh, however many renderers share it. A mesh is uploaded when its
/// version changes and its buffers are freed once the mesh is destroyed.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Position, normal, uv as floats, then the colour as four bytes.</summary>
    internal const int Stride = 36;

    /// <summary>
    /// Indices 0 to 65535 reach 65536 vertices, hence the added one.
    /// </summary>
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    /// <summary>
    /// Keyed by object identity, so two meshes with equal content still get separate buffers.
    /// </summary>
    private readonly Dictionary<EngineMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> dead = new();
    private byte[] vertexScratch = Array.Empty<byte>();
    private ushort[] indexScratch = Array.Empty<ushort>();

    public int Count => meshes.Count;

    /// <summary>Meshes uploaded since the counter was last reset.</summary>
    public int Uploads { get; set; }

    /// <summary>The buffers of <paramref name="mesh"/>, uploaded first if it changed; null for a mesh with nothing to draw.</summary>
    public GpuMesh? Get(EngineMesh mesh, long frame)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes.Add(mesh, gpu);
        }
        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.Version)
            Upload(mesh, gpu);
        return gpu.Count > 0 ? gpu : null;
    }

    /// <summary>Frees the buffers of destroyed meshes.</summary>
    public void Sweep()
    {
        // Dead meshes are gathered first and removed in a second pass, so the dictionary is not
        // changed while it is enumerated.
        foreach (var (mesh, _) in meshes)
            if (!mesh.IsAlive())
                dead.Add(mesh);
        foreach (var mesh in dead)
        {
            Free(meshes[mesh]);
            meshes.Remove(mesh);
        }
        dead.Clear();
    }

    public bool Contains(EngineMesh mesh) => meshes.ContainsKey(mesh);

    private void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        // Recorded before the checks below, so a mesh that fails them is reported once per version
        // and not on every Get.
        gpu.Version = mesh.Version;
        Uploads++;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        // Drops an incomplete last triangle: 8 indices become 6.
        var triangleIndexCount = triangles.Length - triangles.Length % 3;
        for (var i = 0; i < triangleIndexCount; i++)
        {
            // The cast turns a negative index into a huge value, so one comparison catches both
            // ends of the range.
            if ((uint)triangles[i] >= (uint)vertices.Length)
            {
                Log.Error($"mesh '{mesh.Name}' has a triangle index {triangles[i]} outside its {vertices.Length} vertices; it is not drawn");
                gpu.Count = 0;
                return;
            }
        }
        // Also guarantees BoundingSphere at least one vertex.
        if (vertices.Length == 0 || triangleIndexCount == 0)
        {
            gpu.Count = 0;
            return;
        }

        var indexed = vertices.Length <= MaxIndexedVertices;
        // Expanding repeats shared vertices: 70000 vertices with 300000 indices become 300000
        // vertices, or 10,800,000 bytes at 36 each.
        var vertexCount = indexed ? vertices.Length : triangleIndexCount;
        var vertexBytes = vertexCount * Stride;
        // The scratch arrays only grow, so they can be longer than the current mesh; uploads must
        // pass the byte count and not the array length.
        if (vertexScratch.Length < vertexBytes)
            vertexScratch = new byte[vertexBytes];
        if (indexed)
        {
            // The null becomes an empty span, which WriteVertices takes as plain vertex order.
            WriteVertices(mesh, vertexScratch, null);
            if (indexScratch.Length < triangleIndexCount)
                indexScratch = new ushort[triangleIndexCount];
            for (var i = 0; i < triangleIndexCount; i++)
                indexScratch[i] = (ushort)triangles[i];
        }
        else
        {
            // 16-bit indices cannot reach every vertex: draw the triangles as a plain vertex list instead.
            WriteVertices(mesh, vertexScratch, triangles[..triangleIndexCount]);
        }

        // A mesh that shrinks keeps its buffers: with room for 1000 vertices (36000 bytes), 800
        // vertices are written in place.
        var rebuild = gpu.Vao == 0 || gpu.Indexed != indexed || gpu.VboCapacity < vertexBytes ||
                      (indexed && gpu.EboCapacity < triangleIndexCount * sizeof(ushort));
        if (rebuild)
        {
            Free(gpu);
            gpu.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(gpu.Vao);
            fixed (byte* v = vertexScratch)
                gpu.Vbo = Rlgl.LoadVertexBuffer(v, vertexBytes, true);
            gpu.VboCapacity = vertexBytes;
            // The attributes refer to the vertex buffer just loaded, which is still bound. Offsets
            // 0, 12, 24 and 32 must match what WriteVertices packs; normals use location 2 and uv
            // location 1, although normals come first in memory.
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, Stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, Stride, 12);
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, Stride, 24);
            Rlgl.EnableVertexAttribute(1);
            // Normalised, so the shader reads byte 255 as 1.0.
            Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, Stride, 32);
            Rlgl.EnableVertexAttribute(3);
            if (indexed)
            {
                // Loaded while the vertex array is bound, so the array remembers this index
                // buffer.
                fixed (ushort* ix = indexScratch)
                    gpu.Ebo = Rlgl.LoadVertexBufferElement(ix, triangleIndexCount * sizeof(ushort), true);
                gpu.EboCapacity = triangleIndexCount * sizeof(ushort);
            }
            Rlgl.DisableVertexArray();
        }
        else
        {
            // The index buffer binding belongs to the vertex array, so bind ours before refilling it.
            Rlgl.EnableVertexArray(gpu.Vao);
            fixed (byte* v = vertexScratch)
                Rlgl.UpdateVertexBuffer(gpu.Vbo, v, vertexBytes, 0);
            if (indexed)
            {
                fixed (ushort* ix = indexScratch)
                    Rlgl.UpdateVertexBufferElements(gpu.Ebo, ix, triangleIndexCount * sizeof(ushort), 0);
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
        }
        gpu.Indexed = indexed;
        // Set last, because Free clears it during a rebuild and Get treats zero as nothing to
        // draw.
        gpu.Count = indexed ? triangleIndexCount : vertexCount;
        gpu.Triangles = triangleIndexCount / 3;
        BoundingSphere(vertices, out gpu.Center, out gpu.Radius);
    }

    /// <summary>A sphere around the vertices (the box's centre and half diagonal), measured here so culling never trusts stale bounds.</summary>
    private static void BoundingSphere(ReadOnlySpan<Vector3> vertices, out Vector3 center, out float radius)
    {
        // Starts inside out so that the first vertex replaces both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        // Corners (0,0,0) and (2,2,1) give centre (1, 1, 0.5) and radius 1.5, as the diagonal is 3
        // long.
        center = (min + max) * 0.5f;
        radius = (max - min).Length() * 0.5f;
    }

    /// <summary>Interleaves the mesh into <paramref name="target"/>, in vertex order or, when <paramref name="expand"/> is given, in triangle order.</summary>
    private static void WriteVertices(EngineMesh mesh, byte[] target, ReadOnlySpan<int> expand)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        // An optional stream counts only if it has one entry per vertex; otherwise the vertex gets
        // an upward normal, zero uv or opaque white.
        var hasNormals = normals.Length == vertices.Length;
        var hasUv = uv.Length == vertices.Length;
        var hasColors = colors.Length == vertices.Length;
        var n = expand.IsEmpty ? vertices.Length : expand.Length;
        var span = target.AsSpan(0, n * Stride);
        for (var i = 0; i < n; i++)
        {
            var src = expand.IsEmpty ? i : expand[i];
            var at = span.Slice(i * Stride, Stride);
            // Views the first 32 bytes as eight floats and writes through them into the target,
            // leaving the last four bytes for the colour.
            var floats = MemoryMarshal.Cast<byte, float>(at[..32]);
            var p = vertices[src];
            var nn = hasNormals ? normals[src] : Vector3.UnitY;
            var t = hasUv ? uv[src] : Vector2.Zero;
            floats[0] = p.X;
            floats[1] = p.Y;
            floats[2] = p.Z;
            floats[3] = nn.X;
            floats[4] = nn.Y;
            floats[5] = nn.Z;
            floats[6] = t.X;
            floats[7] = t.Y;
            if (hasColors)
            {
                var c = colors[src];
                at[32] = ToByte(c.R);
                at[33] = ToByte(c.G);
                at[34] = ToByte(c.B);
                at[35] = ToByte(c.A);
            }
            else
            {
                at[32] = at[33] = at[34] = at[35] = 255;
            }
        }
    }

    /// <summary>
    /// Values outside 0…1 are clamped rather than wrapped by the byte cast: 1.2 gives 306, stored
    /// as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Zeroing the ids makes a second call do nothing, and a zero Vao makes the next Upload
    /// rebuild.
    /// </summary>
    private static void Free(GpuMesh gpu)
    {
        if (gpu.Vao != 0)
            Rlgl.UnloadVertexArray(gpu.Vao);
        if (gpu.Vbo != 0)
            Rlgl.UnloadVertexBuffer(gpu.Vbo);
        if (gpu.Ebo != 0)
            Rlgl.UnloadVertexBuffer(gpu.Ebo);
        gpu.Vao = gpu.Vbo = gpu.Ebo = 0;
        gpu.VboCapacity = gpu.EboCapacity = 0;
        gpu.Count = 0;
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
            Free(gpu);
        meshes.Clear();
    }
}
