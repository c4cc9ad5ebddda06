/*
 * Gives a triangle mesh two separate forms. For queries, UpdateGeometry caches world-space
 * vertices, and Raycast and OverlapsSphere walk the triangles over that cache, so they need a
 * successful geometry refresh first. For the simulation, BuildShapes transforms the vertices
 * afresh into the carrying body's frame and emits one shape per triangle. Both paths pick the mesh
 * through LiveMesh and reject bad index lists through Valid, while ContentVersion tells the
 * physics world when a rebuild is due.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// A static triangle-mesh collider: its <see cref="SharedMesh"/>, or the mesh of the object's
/// <see cref="MeshFilter"/> while none is set. Changing the mesh it uses (or the contents of that mesh)
/// rebuilds its shape. Triangles are one-sided for rays (the clockwise front, as drawn) and two-sided
/// for overlaps; in the simulation a body is pushed out through the front only.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMesh;
    /// <summary>
    /// Parallel to the mesh's vertices, so triangle indices apply to it directly.
    /// </summary>
    private readonly List<Vector3> worldVertices = new();
    /// <summary>
    /// The mesh that worldVertices was computed from; null after a refresh that found no usable
    /// mesh.
    /// </summary>
    private Mesh? geoMesh;
    private float frontSign = 1f;
    private Mesh? reportedMesh;
    private int reportedVersion = -1;
    /// <summary>
    /// Grows but never shrinks, so it may be longer than the current mesh and has to be sliced to
    /// the vertex count.
    /// </summary>
    private JVector[] scratch = [];
    private Mesh? seenMesh;
    private int seenVersion = -1;
    private int contentStamp;

    /// <summary>The mesh whose triangles form the shape; null uses the object's MeshFilter mesh.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Reading this advances the stamp when the mesh or its version differs from the last read.
    /// Returning the mesh version alone would miss a swap between two meshes that are both at
    /// version 3.
    /// </summary>
    internal override int ContentVersion
    {
        get
        {
            var m = LiveMesh;
            var v = m?.Version ?? -1;
            if (m != seenMesh || v != seenVersion)
            {
                seenMesh = m;
                seenVersion = v;
                contentStamp++;
            }
            return contentStamp;
        }
    }

    /// <summary>The mesh in use now, if it is alive.</summary>
    private Mesh? LiveMesh
    {
        get
        {
            // The fallback applies only to a null reference: a destroyed shared mesh yields no
            // mesh, not the MeshFilter's.
            var m = sharedMesh ?? GetComponent<MeshFilter>()?.Mesh;
            return m is { IsDestroyed: false } ? m : null;
        }
    }

    private protected override bool UpdateGeometry(Transform t, out Vector3 min, out Vector3 max)
    {
        worldVertices.Clear();
        // On failure the bounds collapse to the object's position.
        min = max = t.Position;
        var mesh = LiveMesh;
        geoMesh = null;
        if (mesh is null || !Valid(mesh))
            return false;
        geoMesh = mesh;
        var m = t.LocalToWorldMatrix;
        // A mirroring scale such as (-1, 1, 1) has determinant -1 and reverses the winding, so ray
        // tests must flip the front.
        frontSign = Determinant3(m) < 0 ? -1f : 1f;
        var verts = mesh.Vertices;
        if (worldVertices.Capacity < verts.Length)
            worldVertices.Capacity = verts.Length;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var v in verts)
        {
            var w = Vector3.Transform(v, m);
            worldVertices.Add(w);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        // One sum tests six values: a non-finite bound leaves the total non-finite.
        return mesh.Triangles.Length >= 3 && float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z);
    }

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = maxDistance;
        normal = default;
        var found = false;
        var tris = geoMesh!.Triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            // The best distance so far is the next limit: with hits at 7, 4 and 5, the 5 is
            // rejected. At equal distances the later triangle wins.
            if (PhysicsGeometry.RayTriangle(ray.Origin, ray.Direction, worldVertices[tris[i]], worldVertices[tris[i + 1]],
                    worldVertices[tris[i + 2]], frontSign, distance, out var t, out var n))
            {
                distance = t;
                normal = n;
                found = true;
            }
        }
        return found;
    }

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        var r2 = radius * radius;
        var tris = geoMesh!.Triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = worldVertices[tris[i]];
            var b = worldVertices[tris[i + 1]];
            var c = worldVertices[tris[i + 2]];
            var lo = Vector3.Min(a, Vector3.Min(b, c));
            var hi = Vector3.Max(a, Vector3.Max(b, c));
            // Cheap bounds test before the costlier closest-point search. Only the surface counts,
            // so a sphere wholly inside a closed mesh, touching no triangle, does not overlap.
            if (!PhysicsGeometry.SphereAabb(center, radius, lo, hi))
                continue;
            if (Vector3.DistanceSquared(center, PhysicsGeometry.ClosestPointOnTriangle(center, a, b, c)) <= r2)
                return true;
        }
        return false;
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var mesh = LiveMesh;
        if (mesh is null || !Valid(mesh) || mesh.Triangles.Length < 3)
            return;
        var verts = mesh.Vertices;
        if (scratch.Length < verts.Length)
            scratch = new JVector[verts.Length];
        for (var i = 0; i < verts.Length; i++)
            scratch[i] = Vector3.Transform(verts[i], frame.ToBody).ToJ();
        var tris = mesh.Triangles;
        // A mirroring frame turns the winding inside out; flip it back so the drawn side stays the solid front.
        var triangleMesh = Determinant3(frame.ToBody) < 0
            ? Flipped(scratch.AsSpan(0, verts.Length), tris)
            : new TriangleMesh(scratch.AsSpan(0, verts.Length), tris, true);
        into.EnsureCapacity(into.Count + triangleMesh.Indices.Length);
        for (var i = 0; i < triangleMesh.Indices.Length; i++)
            into.Add(new TriangleShape(triangleMesh, i));
    }

    private static TriangleMesh Flipped(ReadOnlySpan<JVector> verts, ReadOnlySpan<int> tris)
    {
        var flipped = new int[tris.Length];
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            // Swapping the last two corners reverses the winding, (0, 1, 2) to (0, 2, 1), in a
            // copy that leaves the mesh's own list untouched.
            flipped[i] = tris[i];
            flipped[i + 1] = tris[i + 2];
            flipped[i + 2] = tris[i + 1];
        }
        return new TriangleMesh(verts, flipped, true);
    }

    /// <summary>Checks the triangle list against the vertices; a broken mesh is reported once per version and ignored.</summary>
    private bool Valid(Mesh mesh)
    {
        var tris = mesh.Triangles;
        var n = mesh.VertexCount;
        string? problem = null;
        if (tris.Length % 3 != 0)
            problem = $"its triangle list has {tris.Length} indices, not a multiple of 3";
        else
        {
            foreach (var idx in tris)
            {
                // The unsigned cast catches negatives too: -1 becomes 4294967295, beyond any
                // vertex count.
                if ((uint)idx >= (uint)n)
                {
                    problem = $"a triangle uses vertex {idx} but the mesh has {n} vertices";
                    break;
                }
            }
        }
        if (problem is null)
            return true;
        // Both geometry refreshes and shape builds come through here, so remembering mesh and
        // version stops repeated log entries.
        if (reportedMesh != mesh || reportedVersion != mesh.Version)
        {
            reportedMesh = mesh;
            reportedVersion = mesh.Version;
            Log.Error($"mesh collider on '{Name}' ignores mesh '{mesh.Name}': {problem}", this);
        }
        return false;
    }

    /// <summary>
    /// Determinant of the upper-left 3×3 part, ignoring translation. Its sign reveals mirroring:
    /// scale (-1, -1, 1) gives +1, merely a half turn.
    /// </summary>
    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) -
        m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) +
        m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
}
