using System.Numerics;
using System.Runtime.InteropServices;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Rendering;

/// <summary>
/// Triangle mesh data built at run time: vertices, one sub-mesh of triangles, normals, one UV channel and bounds.
/// Every change bumps <see cref="Version"/>, which the backend watches to upload it again.
/// Buffers are kept and refilled, so rebuilding a mesh of the same size allocates nothing.
/// </summary>
public sealed class Mesh : EngineObject
{
    private readonly List<Vector3> vertices = new();
    private readonly List<int> triangles = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uv = new();
    private readonly List<Color> colors = new();

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => CollectionsMarshal.AsSpan(vertices);
    public ReadOnlySpan<int> Triangles => CollectionsMarshal.AsSpan(triangles);
    public ReadOnlySpan<Vector3> Normals => CollectionsMarshal.AsSpan(normals);
    public ReadOnlySpan<Vector2> UV => CollectionsMarshal.AsSpan(uv);

    /// <summary>Optional per-vertex colours (white when empty).</summary>
    public ReadOnlySpan<Color> Colors => CollectionsMarshal.AsSpan(colors);

    public int VertexCount => vertices.Count;

    public Bounds Bounds { get; private set; }

    public void Clear()
    {
        vertices.Clear();
        triangles.Clear();
        normals.Clear();
        uv.Clear();
        colors.Clear();
        Bounds = default;
        Changed();
    }

    /// <summary>
    /// Makes room for <paramref name="vertexCount"/> vertices (with their normals and colours) and
    /// <paramref name="indexCount"/> triangle indices, so that filling the mesh up to that size allocates nothing.
    /// </summary>
    public void Reserve(int vertexCount, int indexCount)
    {
        vertices.EnsureCapacity(vertexCount);
        normals.EnsureCapacity(vertexCount);
        colors.EnsureCapacity(vertexCount);
        triangles.EnsureCapacity(indexCount);
    }

    public void SetVertices(List<Vector3> v) => Copy(vertices, CollectionsMarshal.AsSpan(v));
    public void SetVertices(ReadOnlySpan<Vector3> v) => Copy(vertices, v);
    public void SetTriangles(List<int> t, int subMesh = 0) => Copy(triangles, CollectionsMarshal.AsSpan(t));
    public void SetTriangles(ReadOnlySpan<int> t) => Copy(triangles, t);
    public void SetNormals(List<Vector3> n) => Copy(normals, CollectionsMarshal.AsSpan(n));
    public void SetNormals(ReadOnlySpan<Vector3> n) => Copy(normals, n);
    public void SetUVs(int channel, List<Vector2> u) => Copy(uv, CollectionsMarshal.AsSpan(u));
    public void SetUVs(ReadOnlySpan<Vector2> u) => Copy(uv, u);
    public void SetColors(ReadOnlySpan<Color> c) => Copy(colors, c);

    private void Copy<T>(List<T> target, ReadOnlySpan<T> source)
    {
        target.Clear();
        if (target.Capacity < source.Length)
            target.Capacity = source.Length;
        foreach (var x in source)
            target.Add(x);
        Changed();
    }

    /// <summary>Recomputes the bounds from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (vertices.Count == 0)
        {
            Bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted), for generated models.</summary>
    public void RecalculateNormals()
    {
        normals.Clear();
        for (var i = 0; i < vertices.Count; i++)
            normals.Add(Vector3.Zero);
        var n = CollectionsMarshal.AsSpan(normals);
        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Clockwise triangles face the viewer in this left-handed world.
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn;
            n[b] += fn;
            n[c] += fn;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Changed();
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        Changed();
    }

    /// <summary>The watchers of this mesh (the navigation sources whose tiles were built from it).</summary>
    internal readonly List<IChangeWatcher> Watchers = new();

    /// <summary>A static batch was built from this mesh: a change tells the registry.</summary>
    internal bool staticWatched;

    private void Changed()
    {
        Version++;
        if (staticWatched)
            RenderRegistry.TouchStatic();
        foreach (var w in Watchers)
            w.Changed();
    }
}
