/*
 * Builds meshes from simple solids and flat shapes by appending to parallel lists, which ToMesh
 * then writes into a Mesh. Each shape method notes the current vertex count, adds its vertices
 * through AddVertex, and joins them by index through AddTriangle, which settles the winding from
 * an outward direction. Shapes therefore accumulate in one builder until Clear is called, and
 * ToMesh leaves the lists filled. To place a part, record VertexCount before adding it and pass
 * that number to Transform afterwards.
 */
using System.Numerics;

namespace TinyMarch.Game.Models;

/// <summary>
/// Collects vertices, normals, colours and triangles for the models made in code. Triangles are wound
/// clockwise seen from the side their normal faces, which is the visible side in our left-handed world.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Vertices, Normals, Colors and UVs run in step: entry i of each describes the same vertex,
    /// and Triangles holds indices into them, three per triangle. Add through AddVertex to keep
    /// them equal in length.
    /// </summary>
    public readonly List<Vector3> Vertices = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Color> Colors = new();
    public readonly List<Vector2> UVs = new();
    public readonly List<int> Triangles = new();

    /// <summary>Colour given to the vertices added next.</summary>
    public Color Tint = Color.White;

    public int VertexCount => Vertices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Normals.Clear();
        Colors.Clear();
        UVs.Clear();
        Triangles.Clear();
        // The tint falls back to white here, so set a colour after Clear, not before it.
        Tint = Color.White;
    }

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv = default)
    {
        Vertices.Add(p);
        Normals.Add(n);
        // The tint is stored at this moment; changing Tint later leaves earlier vertices as they
        // are.
        Colors.Add(Tint);
        UVs.Add(uv);
        return Vertices.Count - 1;
    }

    /// <summary>Adds a triangle, turned if needed so that it faces <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        // Only the sign against outward matters, so outward need not be unit length. For a =
        // (0,0,0), b = (1,0,0), c = (0,0,1) the cross product is (0,-1,0); with outward up the dot
        // is -1, and b and c swap.
        var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
        if (Vector3.Dot(n, outward) < 0)
            (b, c) = (c, b);
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }

    /// <summary>An ellipsoid: a sphere of radius 1 scaled by <paramref name="radii"/>, optionally cut below <paramref name="minY"/> (in unit-sphere terms).</summary>
    public void AddEllipsoid(Vector3 center, Vector3 radii, int segments = 10, int rings = 7, float minY = -1f)
    {
        var start = VertexCount;
        // The angle from the top pole at which the surface stops: minY = -1 gives pi, a whole
        // ellipsoid, and minY = 0 gives pi/2, the upper half.
        var lowest = MathF.Acos(Math.Clamp(minY, -1f, 1f));
        for (var r = 0; r <= rings; r++)
        {
            var theta = lowest * r / rings;
            var y = MathF.Cos(theta);
            var s = MathF.Sin(theta);
            // The last column repeats the first one's position so that u can run on to 1 at the
            // seam; 10 segments make 11 vertices per ring.
            for (var k = 0; k <= segments; k++)
            {
                var phi = MathF.Tau * k / segments;
                var unit = new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
                var p = center + unit * radii;
                // Dividing by the radii tilts the normal to stay perpendicular to the stretched
                // surface, and the floor of 1e-4 avoids dividing by zero when a radius is 0.
                var n = Vector3.Normalize(unit / Vector3.Max(radii, new Vector3(1e-4f)));
                AddVertex(p, n, new Vector2((float)k / segments, (float)r / rings));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
            for (var k = 0; k < segments; k++)
            {
                int a = start + r * row + k, b = a + 1, c = a + row, d = c + 1;
                var mid = (Vertices[a] + Vertices[d]) * 0.5f - center;
                // In the top row a and b both sit on the pole, so this triangle would have no
                // area.
                if (r > 0)
                    AddTriangle(a, b, c, mid);
                AddTriangle(b, d, c, mid);
            }
        // A cut leaves a hole, closed by a disc of the ellipsoid's width at that height: minY =
        // 0.5 gives 0.866 of radii X and Z.
        if (minY > -1f)
            AddDisc(center + new Vector3(0, minY * radii.Y, 0), new Vector2(MathF.Sin(lowest) * radii.X, MathF.Sin(lowest) * radii.Z), -Vector3.UnitY, segments);
    }

    /// <summary>A capsule standing on the y axis from <paramref name="bottom"/>, total height <paramref name="height"/>.</summary>
    public void AddCapsule(Vector3 bottom, float radius, float height, int segments = 10, int capRings = 3)
    {
        // A height under twice the radius leaves no straight part, and the result is a sphere 2 *
        // radius tall. With radius 0.5 and height 2, body is 1 and the cap centres lie 0.5 and 1.5
        // above bottom.
        var body = MathF.Max(height - 2 * radius, 0);
        var c0 = bottom + new Vector3(0, radius, 0);
        var c1 = c0 + new Vector3(0, body, 0);
        var start = VertexCount;
        var cap = Math.Max(capRings, 1);
        // Rings from the top pole down to the bottom pole, the two hemispheres joined by the straight part.
        for (var r = 0; r <= 2 * cap + 1; r++)
        {
            // Both halves include the equator, once around c1 and once around c0, and the row
            // between those two rings is the straight wall. With cap = 3, rings 0 to 3 form the
            // top and rings 4 to 7 the bottom.
            float theta;
            Vector3 c;
            if (r <= cap)
            {
                theta = MathF.PI / 2 * r / cap;
                c = c1;
            }
            else
            {
                theta = MathF.PI / 2 + MathF.PI / 2 * (r - cap - 1) / cap;
                c = c0;
            }
            var y = MathF.Cos(theta);
            var s = MathF.Sin(theta);
            for (var k = 0; k <= segments; k++)
            {
                var phi = MathF.Tau * k / segments;
                var unit = new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
                AddVertex(c + unit * radius, unit);
            }
        }
        var row = segments + 1;
        var axis = (c0 + c1) * 0.5f;
        for (var r = 0; r < 2 * cap + 1; r++)
            for (var k = 0; k < segments; k++)
            {
                int a = start + r * row + k, b = a + 1, c = a + row, d = c + 1;
                var mid = (Vertices[a] + Vertices[d]) * 0.5f - axis;
                if (r > 0)
                    AddTriangle(a, b, c, mid);
                // In the last row c and d meet at the bottom pole, so the triangle b, d, c is left
                // out there, as a, b, c is at the top.
                if (r < 2 * cap)
                    AddTriangle(b, d, c, mid);
            }
    }

    /// <summary>A flat disc (an ellipse of radii x, z) facing <paramref name="facing"/> (up or down).</summary>
    public void AddDisc(Vector3 center, Vector2 radii, Vector3 facing, int segments = 16)
    {
        var c = AddVertex(center, facing, new Vector2(0.5f, 0.5f));
        var first = VertexCount;
        for (var k = 0; k < segments; k++)
        {
            var phi = MathF.Tau * k / segments;
            var (sin, cos) = MathF.SinCos(phi);
            AddVertex(center + new Vector3(cos * radii.X, 0, sin * radii.Y), facing, new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
        }
        // The rim has no repeated vertex, so the modulo joins the last segment back to the first.
        for (var k = 0; k < segments; k++)
            AddTriangle(c, first + k, first + (k + 1) % segments, facing);
    }

    /// <summary>A flat ring on the ground plane, facing up.</summary>
    public void AddRing(Vector3 center, float innerRadius, float outerRadius, int segments = 48)
    {
        var first = VertexCount;
        for (var k = 0; k <= segments; k++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * k / segments);
            AddVertex(center + new Vector3(cos * innerRadius, 0, sin * innerRadius), Vector3.UnitY, new Vector2((float)k / segments, 0));
            AddVertex(center + new Vector3(cos * outerRadius, 0, sin * outerRadius), Vector3.UnitY, new Vector2((float)k / segments, 1));
        }
        for (var k = 0; k < segments; k++)
        {
            // Vertices come in pairs, inner then outer, so a and b are one spoke and c and d the
            // next. The extra spoke at k = segments closes the ring without a modulo.
            int a = first + 2 * k, b = a + 1, c = a + 2, d = a + 3;
            AddTriangle(a, b, c, Vector3.UnitY);
            AddTriangle(b, d, c, Vector3.UnitY);
        }
    }

    /// <summary>An upright cylinder from <paramref name="bottom"/>, open or capped.</summary>
    public void AddCylinder(Vector3 bottom, float radius, float height, int segments = 8, bool caps = true)
    {
        var first = VertexCount;
        for (var k = 0; k <= segments; k++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * k / segments);
            var n = new Vector3(cos, 0, sin);
            AddVertex(bottom + n * radius, n);
            AddVertex(bottom + n * radius + new Vector3(0, height, 0), n);
        }
        for (var k = 0; k < segments; k++)
        {
            int a = first + 2 * k, b = a + 1, c = a + 2, d = a + 3;
            // Points from the cylinder's middle to the middle of this wall panel, which is enough
            // for AddTriangle to pick the outer side.
            var outward = (Vertices[a] + Vertices[d]) * 0.5f - (bottom + new Vector3(0, height * 0.5f, 0));
            AddTriangle(a, b, c, outward);
            AddTriangle(b, d, c, outward);
        }
        if (!caps)
            return;
        // The caps bring their own vertices with vertical normals; sharing the wall's, whose
        // normals are horizontal, would shade the rim as if it were rounded.
        AddDisc(bottom + new Vector3(0, height, 0), new Vector2(radius), Vector3.UnitY, segments);
        AddDisc(bottom, new Vector2(radius), -Vector3.UnitY, segments);
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>, one flat face per side.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u must not be parallel to n, or the cross product below would be zero; the top and
            // bottom faces therefore take X instead of Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var fc = center + n * h;
            var hu = u * h;
            var hv = v * h;
            // Four fresh vertices per face keep each normal flat, so a box adds 24 vertices and 12
            // triangles.
            var first = VertexCount;
            AddVertex(fc - hu - hv, n, new Vector2(0, 0));
            AddVertex(fc + hu - hv, n, new Vector2(1, 0));
            AddVertex(fc + hu + hv, n, new Vector2(1, 1));
            AddVertex(fc - hu + hv, n, new Vector2(0, 1));
            AddTriangle(first, first + 1, first + 2, n);
            AddTriangle(first, first + 2, first + 3, n);
        }
    }

    /// <summary>A flat rectangle on the ground plane from (0, 0) to (<paramref name="width"/>, <paramref name="depth"/>), facing up, split into cells.</summary>
    public void AddGroundGrid(float width, float depth, int cellsX, int cellsZ, float y = 0)
    {
        // Both cell counts are divisors below and must be at least 1. Neighbouring cells share
        // corners: 2 by 3 cells make 3 * 4 = 12 vertices, and one step in depth is cellsX + 1
        // indices.
        var first = VertexCount;
        for (var j = 0; j <= cellsZ; j++)
            for (var i = 0; i <= cellsX; i++)
                AddVertex(new Vector3(width * i / cellsX, y, depth * j / cellsZ), Vector3.UnitY, new Vector2((float)i / cellsX, (float)j / cellsZ));
        var row = cellsX + 1;
        for (var j = 0; j < cellsZ; j++)
            for (var i = 0; i < cellsX; i++)
            {
                int a = first + j * row + i, b = a + 1, c = a + row, d = c + 1;
                AddTriangle(a, b, c, Vector3.UnitY);
                AddTriangle(b, d, c, Vector3.UnitY);
            }
    }

    /// <summary>Moves, turns and scales every vertex added since <paramref name="from"/>.</summary>
    public void Transform(int from, Matrix4x4 m)
    {
        // Runs to the end of the list, so call it before adding parts that should stay put.
        for (var i = from; i < Vertices.Count; i++)
        {
            Vertices[i] = Vector3.Transform(Vertices[i], m);
            // TransformNormal ignores the translation. Scaling can change the length, hence the
            // normalising, and a normal squashed to almost nothing keeps its old value rather than
            // becoming NaN.
            var n = Vector3.TransformNormal(Normals[i], m);
            Normals[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Normals[i];
        }
    }

    /// <summary>Writes everything into <paramref name="mesh"/> and recalculates its bounds.</summary>
    public Mesh ToMesh(Mesh mesh)
    {
        mesh.Clear();
        mesh.SetVertices(Vertices);
        mesh.SetNormals(Normals);
        mesh.SetUVs(0, UVs);
        // The span looks straight into the list's storage, so Colors must not gain or lose entries
        // while it is in use.
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Colors));
        mesh.SetTriangles(Triangles);
        mesh.RecalculateBounds();
        return mesh;
    }

    public Mesh ToMesh(string name) => ToMesh(new Mesh(name));
}
