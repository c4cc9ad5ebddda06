using System.Numerics;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tests.Navigation;

/// <summary>Builds walkable ground the way the terrain does: blocks with a flat top at y = 0 and walls below.</summary>
internal static class NavTestGround
{
    public const float Side = 0.8f;
    public const float CliffHeight = 0.8f;

    /// <summary>
    /// A block mesh over a convex outline given counter-clockwise seen from above (+x right, +z up the page):
    /// the top as a fan (clockwise from above, so it faces up) and one wall per outline edge.
    /// </summary>
    public static Mesh Block(params Vector2[] outline)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var p in outline)
            verts.Add(new Vector3(p.X, 0, p.Y));
        for (var i = 0; i + 2 < outline.Length; i++)
        {
            tris.Add(0);
            tris.Add(i + 2);
            tris.Add(i + 1);
        }
        for (var i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            var v = verts.Count;
            verts.Add(new Vector3(p.X, -CliffHeight, p.Y));
            verts.Add(new Vector3(q.X, -CliffHeight, q.Y));
            verts.Add(new Vector3(p.X, 0, p.Y));
            verts.Add(new Vector3(q.X, 0, q.Y));
            tris.AddRange([v, v + 2, v + 1, v + 2, v + 3, v + 1]);
        }
        var mesh = new Mesh("block");
        mesh.SetVertices(verts);
        mesh.SetTriangles(tris);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A full quad's block: the square of side 0.8 from its object's origin along +x and +z.</summary>
    public static Mesh Quad() => Block(new(0, 0), new(Side, 0), new(Side, Side), new(0, Side));

    /// <summary>One block mesh holding several quads, given by their cell coordinates.</summary>
    public static Mesh Quads(params (int X, int Z)[] cells)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var quad = Quad();
        foreach (var (x, z) in cells)
        {
            var offset = new Vector3(x * Side, 0, z * Side);
            var v = verts.Count;
            foreach (var p in quad.Vertices)
                verts.Add(p + offset);
            foreach (var t in quad.Triangles)
                tris.Add(v + t);
        }
        var mesh = new Mesh("quads");
        mesh.SetVertices(verts);
        mesh.SetTriangles(tris);
        return mesh;
    }

    /// <summary>Attaches an object showing <paramref name="mesh"/> at <paramref name="position"/> and marks it walkable.</summary>
    public static NavMeshSource Add(Mesh mesh, Vector3 position, string name = "ground")
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var source = go.AddComponent<NavMeshSource>();
        SceneManager.ActiveScene.Add(go);
        return source;
    }

    /// <summary>A full quad as its own source at cell (x, z).</summary>
    public static NavMeshSource AddQuad(int x, int z, Mesh? shared = null) =>
        Add(shared ?? Quad(), new Vector3(x * Side, 0, z * Side), $"Quad[{x},{z}]");

    /// <summary>The centre of cell (x, z) on the ground.</summary>
    public static Vector3 Centre(float x, float z) => new((x + 0.5f) * Side, 0, (z + 0.5f) * Side);
}
