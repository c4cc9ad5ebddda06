using System.Numerics;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using EngineMaterial = TinyMarch.Engine.Rendering.Material;
using EngineMesh = TinyMarch.Engine.Rendering.Mesh;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// Merges the static mesh renderers (<see cref="Renderer.IsStatic"/>) that share a material and a layer and stand in
/// the same square cell into one world-space mesh, drawn with one call: a large terrain draws a few hundred batches
/// instead of one call per quad. When the registry says that nothing a batch was built from changed (its
/// <see cref="RenderRegistry.StaticStamp"/>), a frame keeps every batch and looks at no renderer; otherwise the members
/// of every batch are gathered again, and a batch whose members, meshes or transforms changed is rebuilt, the others
/// keep their mesh on the GPU. Renderers that cannot be merged
/// (transparent, coloured vertices, mirrored, or a batch already full) are drawn on their own. Where two members
/// turn faces to each other back to back on the same rectangle, both faces are dropped (see
/// <see cref="DropHiddenRectangles"/>).
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Side of the square cells a batch covers, in world units.</summary>
    public const float CellSize = 8f;

    /// <summary>A batch holds at most this many vertices, so its mesh keeps 16-bit indices.</summary>
    public const int MaxVertices = 60_000;

    internal sealed class Batch((EngineMaterial Material, int Layer, int X, int Z) key)
    {
        public readonly (EngineMaterial Material, int Layer, int X, int Z) Key = key;
        public readonly EngineMesh Mesh = new("StaticBatch");
        public readonly List<MeshRenderer> Members = new();
        public int Vertices;
        public int Signature;
        public int BuiltSignature;
        public bool Built;
        public bool Removed;
        public long Order;
    }

    private readonly Dictionary<(EngineMaterial, int, int, int), Batch> batches = new();
    private readonly List<Batch> live = new();
    private readonly List<Batch> emptied = new();
    private readonly List<Vector3> verts = new();
    private readonly List<Vector3> norms = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> tris = new();
    private readonly List<int> owners = new();
    private long nextOrder = long.MinValue / 2;

    // What the last full gather saw, so that a frame in which nothing changed repeats it without looking at renderers.
    private readonly List<MeshRenderer> loose = new();
    private readonly List<MeshRenderer> staticLoose = new();
    private RenderRegistry? gatheredFrom;
    private int gatheredStamp;
    private int gatheredRendererVersion;

    /// <summary>Whether the last gather repeated the one before without looking at any renderer.</summary>
    public bool Reused { get; private set; }

    /// <summary>The batches with at least one member this frame.</summary>
    public IReadOnlyList<Batch> Live => live;

    /// <summary>Batches rebuilt in the last gather.</summary>
    public int Rebuilt { get; private set; }

    /// <summary>
    /// Sorts this frame's renderers into batches and rebuilds the batches that changed; every renderer that is not
    /// merged goes to <paramref name="unbatched"/>.
    /// </summary>
    public void Gather(RenderRegistry registry, List<MeshRenderer> unbatched)
    {
        Rebuilt = 0;
        Reused = false;
        if (registry == gatheredFrom && registry.StaticStamp == gatheredStamp && BatchMaterialsUnchanged())
        {
            Reused = true;
            if (registry.RendererVersion != gatheredRendererVersion)
            {
                // Only renderers that are not static came or went: the batches stand, the loose list is made again.
                loose.Clear();
                loose.AddRange(staticLoose);
                var all = registry.Renderers;
                for (var i = 0; i < all.Count; i++)
                    if (!all[i].IsStatic)
                        loose.Add(all[i]);
                gatheredRendererVersion = registry.RendererVersion;
            }
            unbatched.AddRange(loose);
            return;
        }
        var start = unbatched.Count;
        GatherAll(registry.Renderers, unbatched);
        loose.Clear();
        staticLoose.Clear();
        for (var i = start; i < unbatched.Count; i++)
        {
            loose.Add(unbatched[i]);
            if (unbatched[i].IsStatic)
                staticLoose.Add(unbatched[i]);
        }
        gatheredFrom = registry;
        // Building the batches watched what they were built from, which may have bumped the stamp: take it after.
        gatheredStamp = registry.StaticStamp;
        gatheredRendererVersion = registry.RendererVersion;
    }

    /// <summary>A batch's material made transparent or destroyed since it was built needs its members looked at again.</summary>
    private bool BatchMaterialsUnchanged()
    {
        for (var i = 0; i < live.Count; i++)
        {
            var m = live[i].Key.Material;
            if (m.IsDestroyed || m.Transparent)
                return false;
        }
        return true;
    }

    private void GatherAll(IReadOnlyList<MeshRenderer> renderers, List<MeshRenderer> unbatched)
    {
        foreach (var b in live)
        {
            b.Members.Clear();
            b.Vertices = 0;
            b.Signature = 17;
        }
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsStatic)
            {
                unbatched.Add(r);
                continue;
            }
            Watch(r);
            if (!TryAdd(r))
                unbatched.Add(r);
        }
        emptied.Clear();
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var b = live[i];
            if (b.Members.Count == 0)
            {
                live.RemoveAt(i);
                batches.Remove(b.Key);
                b.Removed = true;
                EngineObject.DestroyImmediate(b.Mesh);
                continue;
            }
            if (!b.Built || b.Signature != b.BuiltSignature)
            {
                Build(b);
                Rebuilt++;
            }
        }
    }

    /// <summary>Marks what a static renderer is drawn from, so that a change to any of it bumps the registry's stamp.</summary>
    private static void Watch(MeshRenderer r)
    {
        var go = r.GameObject;
        go.staticWatched = true;
        go.Transform.staticWatched = true;
        if (r.Filter is { } filter)
        {
            filter.staticWatched = true;
            if (filter.Mesh is { } mesh)
                mesh.staticWatched = true;
        }
    }

    private bool TryAdd(MeshRenderer r)
    {
        var go = r.GameObject;
        var mesh = r.Filter?.Mesh;
        var material = r.SharedMaterial;
        if (!mesh.IsAlive() || material is null || material.IsDestroyed || material.Transparent)
            return false;
        var t = r.Transform;
        var n = mesh!.VertexCount;
        Batch? batch;
        // A renderer whose mesh, material, layer and place are those of the last frame goes to the same batch.
        if (r.batchSlot is Batch last && !last.Removed && r.batchMesh == mesh && r.batchMeshVersion == mesh.Version &&
            r.batchTransformVersion == t.Version && last.Key.Material == material && last.Key.Layer == go.Layer)
        {
            batch = last;
        }
        else
        {
            r.batchSlot = null;
            if (n == 0 || mesh.Colors.Length > 0 || mesh.Normals.Length != n || mesh.UV.Length != n)
                return false;
            if (t.LocalToWorldMatrix.GetDeterminant() <= 0)
                return false;
            var p = t.Position;
            var key = (material, go.Layer, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!batches.TryGetValue(key, out batch))
            {
                batch = new Batch(key) { Order = nextOrder++ };
                batches.Add(key, batch);
                live.Add(batch);
            }
            r.batchSlot = batch;
            r.batchMesh = mesh;
            r.batchMeshVersion = mesh.Version;
            r.batchTransformVersion = t.Version;
        }
        if (batch.Vertices + n > MaxVertices)
            return false;
        batch.Members.Add(r);
        batch.Vertices += n;
        batch.Signature = HashCode.Combine(batch.Signature, r.InstanceId, mesh.InstanceId, mesh.Version, t.Version);
        return true;
    }

    private void Build(Batch b)
    {
        verts.Clear();
        norms.Clear();
        uvs.Clear();
        tris.Clear();
        owners.Clear();
        for (var member = 0; member < b.Members.Count; member++)
        {
            var r = b.Members[member];
            var mesh = r.Filter!.Mesh!;
            var m = r.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var start = verts.Count;
            var v = mesh.Vertices;
            var nn = mesh.Normals;
            var uv = mesh.UV;
            for (var i = 0; i < v.Length; i++)
            {
                verts.Add(Vector3.Transform(v[i], m));
                // Normals keep their length (walls carry it), as the shader normalises them itself.
                norms.Add(Vector3.TransformNormal(nn[i], normalMatrix));
                uvs.Add(uv[i]);
            }
            var t = mesh.Triangles;
            var whole = t.Length - t.Length % 3;
            for (var i = 0; i < whole; i++)
                tris.Add((uint)t[i] < (uint)v.Length ? start + t[i] : start);
            for (var i = 0; i < whole / 3; i++)
                owners.Add(member);
        }
        DropHiddenRectangles();
        b.Mesh.Clear();
        b.Mesh.SetVertices(verts);
        b.Mesh.SetNormals(norms);
        b.Mesh.SetUVs(0, uvs);
        b.Mesh.SetTriangles(tris, 0);
        b.Mesh.RecalculateBounds();
        b.BuiltSignature = b.Signature;
        b.Built = true;
    }

    /// <summary>Grid of the positions compared when two rectangles are matched, in world units.</summary>
    private const float Quantum = 1e-4f;

    private readonly Dictionary<RectangleKey, (int Triangle, Vector3 Normal)> rectangles = new();

    private readonly List<int> kept = new();
    private bool[] dropped = [];

    /// <summary>
    /// Drops every pair of rectangles (two consecutive triangles sharing an edge) of two different renderers that cover
    /// the same four corners facing opposite ways: the walls two neighbouring full quads turn to each other, which
    /// stand inside the ground and are never seen. Most triangles of a large painted terrain are such walls. One
    /// mesh's own back-to-back faces (a sheet seen from both sides) are kept.
    /// </summary>
    private void DropHiddenRectangles()
    {
        var count = tris.Count / 3;
        if (dropped.Length < count)
            dropped = new bool[Math.Max(count, dropped.Length * 2)];
        Array.Clear(dropped, 0, count);
        rectangles.Clear();
        var any = false;
        for (var k = 0; k + 1 < count; k++)
        {
            if (!Rectangle(k, out var key, out var normal))
                continue;
            if (rectangles.Remove(key, out var other) && Vector3.Dot(other.Normal, normal) < 0 && owners[other.Triangle] != owners[k])
            {
                dropped[other.Triangle] = dropped[other.Triangle + 1] = dropped[k] = dropped[k + 1] = true;
                any = true;
            }
            else
            {
                rectangles[key] = (k, normal);
            }
            k++;
        }
        rectangles.Clear();
        if (!any)
            return;
        kept.Clear();
        for (var k = 0; k < count; k++)
        {
            if (dropped[k])
                continue;
            kept.Add(tris[3 * k]);
            kept.Add(tris[3 * k + 1]);
            kept.Add(tris[3 * k + 2]);
        }
        tris.Clear();
        tris.AddRange(kept);
        kept.Clear();
    }

    /// <summary>Whether triangles k and k + 1 share an edge and so make a quadrilateral; its sorted corners and facing.</summary>
    private bool Rectangle(int k, out RectangleKey key, out Vector3 normal)
    {
        key = default;
        normal = default;
        int a0 = tris[3 * k], a1 = tris[3 * k + 1], a2 = tris[3 * k + 2];
        int b0 = tris[3 * k + 3], b1 = tris[3 * k + 4], b2 = tris[3 * k + 5];
        var shared = 0;
        var extra = -1;
        foreach (var v in (ReadOnlySpan<int>)[b0, b1, b2])
        {
            if (v == a0 || v == a1 || v == a2)
                shared++;
            else
                extra = v;
        }
        if (shared != 2 || extra < 0)
            return false;
        normal = Vector3.Cross(verts[a1] - verts[a0], verts[a2] - verts[a0]);
        if (normal.LengthSquared() < 1e-12f)
            return false;
        Span<Q> corners = [Q.Of(verts[a0]), Q.Of(verts[a1]), Q.Of(verts[a2]), Q.Of(verts[extra])];
        corners.Sort();
        key = new RectangleKey(corners[0], corners[1], corners[2], corners[3]);
        return true;
    }

    private readonly record struct Q(int X, int Y, int Z) : IComparable<Q>
    {
        public static Q Of(Vector3 v) => new((int)MathF.Round(v.X / Quantum), (int)MathF.Round(v.Y / Quantum), (int)MathF.Round(v.Z / Quantum));

        public int CompareTo(Q o) => X != o.X ? X.CompareTo(o.X) : Y != o.Y ? Y.CompareTo(o.Y) : Z.CompareTo(o.Z);
    }

    private readonly record struct RectangleKey(Q A, Q B, Q C, Q D);

    /// <summary>Forgets every batch and frees its mesh.</summary>
    public void Clear()
    {
        foreach (var b in live)
            EngineObject.DestroyImmediate(b.Mesh);
        live.Clear();
        batches.Clear();
        loose.Clear();
        staticLoose.Clear();
        gatheredFrom = null;
    }
}
