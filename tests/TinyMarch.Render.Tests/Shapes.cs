using System.Numerics;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Render.Tests;

/// <summary>Small test geometry, wound the game's way: clockwise as seen from the side that shows.</summary>
internal static class Shapes
{
    /// <summary>A quad a-b-c-d, given clockwise as seen from its visible side.</summary>
    public static void AddQuad(List<Vector3> v, List<int> t, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var i = v.Count;
        v.Add(a);
        v.Add(b);
        v.Add(c);
        v.Add(d);
        t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
    }

    public static Mesh Build(string name, List<Vector3> v, List<int> t)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(v);
        mesh.SetTriangles(t);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The grass top of a block: x0…x1 by z0…z1 at height y, facing up.</summary>
    public static Mesh Top(float x0, float x1, float z0, float z1, float y)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        AddQuad(v, t, new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), new(x0, y, z0));
        return Build("top", v, t);
    }

    /// <summary>A flat grid facing up over x0…x1 by z0…z1 at height y, in cells of about <paramref name="cell"/>, as water tiles are made.</summary>
    public static Mesh Grid(float x0, float x1, float z0, float z1, float y, float cell)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        var nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cell));
        var nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cell));
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < nz; j++)
            {
                float a = x0 + (x1 - x0) * i / nx, b = x0 + (x1 - x0) * (i + 1) / nx;
                float c = z0 + (z1 - z0) * j / nz, d = z0 + (z1 - z0) * (j + 1) / nz;
                AddQuad(v, t, new(a, y, d), new(b, y, d), new(b, y, c), new(a, y, c));
            }
        }
        return Build("grid", v, t);
    }

    /// <summary>The four earth walls of a block, facing out.</summary>
    public static Mesh Walls(float x0, float x1, float z0, float z1, float y0, float y1)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // Seen from outside each wall: top-left, top-right, bottom-right, bottom-left.
        AddQuad(v, t, new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), new(x0, y0, z0)); // front, facing -z
        AddQuad(v, t, new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), new(x1, y0, z1)); // back, facing +z
        AddQuad(v, t, new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), new(x0, y0, z1)); // left, facing -x
        AddQuad(v, t, new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), new(x1, y0, z0)); // right, facing +x
        return Build("walls", v, t);
    }

    /// <summary>
    /// Adds an ellipsoid; each triangle is wound so its cross product points out of the surface, which makes it run
    /// clockwise as seen from outside in this left-handed world.
    /// </summary>
    public static void AddEllipsoid(List<Vector3> v, List<int> t, Vector3 centre, Vector3 radii, int rings = 10, int segments = 16)
    {
        var first = v.Count;
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = MathF.Tau * s / segments;
                var unit = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                v.Add(centre + unit * radii);
            }
        }
        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = first + r * stride + s;
                var b = a + 1;
                var c = a + stride;
                var d = c + 1;
                Wound(v, t, centre, a, b, c);
                Wound(v, t, centre, b, d, c);
            }
        }
    }

    private static void Wound(List<Vector3> v, List<int> t, Vector3 centre, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.LengthSquared() < 1e-12f)
            return;
        var outward = (v[a] + v[b] + v[c]) / 3f - centre;
        if (Vector3.Dot(n, outward) >= 0)
            t.AddRange(new[] { a, b, c });
        else
            t.AddRange(new[] { a, c, b });
    }

    /// <summary>A tiny about 0.45 tall standing on y = 0: a round body and a head.</summary>
    public static Mesh Tiny()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        AddEllipsoid(v, t, new Vector3(0, 0.15f, 0), new Vector3(0.11f, 0.15f, 0.1f));
        AddEllipsoid(v, t, new Vector3(0, 0.355f, 0), new Vector3(0.095f, 0.095f, 0.095f));
        var mesh = new Mesh("tiny");
        mesh.SetVertices(v);
        mesh.SetTriangles(t);
        // Smooth normals: straight out of each ellipsoid.
        var normals = new List<Vector3>(v.Count);
        var half = v.Count / 2;
        for (var i = 0; i < v.Count; i++)
        {
            var (c, r) = i < half ? (new Vector3(0, 0.15f, 0), new Vector3(0.11f, 0.15f, 0.1f)) : (new Vector3(0, 0.355f, 0), new Vector3(0.095f));
            normals.Add(Vector3.Normalize((v[i] - c) / (r * r)));
        }
        mesh.SetNormals(normals);
        mesh.RecalculateBounds();
        return mesh;
    }

    public static GameObject Object(string name, Mesh mesh, Material material, Vector3? position = null)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (position is { } p)
            go.Transform.LocalPosition = p;
        return go;
    }

    public static Material Lit(string hex) => new("Lit") { Color = Color.Hex(hex) };
    public static Material Unlit(string hex) => new("Unlit") { Color = Color.Hex(hex) };

    /// <summary>A main camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Camera Camera(Vector3 position, Vector3 target, float fov = 50f)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.LocalPosition = position;
        go.Transform.LookAt(target);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>Where a camera pitched down by <paramref name="pitch"/> degrees sits to look at <paramref name="target"/> from <paramref name="distance"/>.</summary>
    public static Vector3 Pitched(Vector3 target, float pitch, float distance)
    {
        var r = pitch * MathF.PI / 180f;
        return target + new Vector3(0, MathF.Sin(r), -MathF.Cos(r)) * distance;
    }
}
