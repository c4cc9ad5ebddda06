using System.Numerics;
using TinyMarch.Engine;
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
