/*
 * Pins the geometry a farm quad produces and the components that go with each of its states. The
 * grid points a quad covers give either outlines, from which it builds a mesh of its own, or the
 * full state, which shows a shared tile, or the empty state, which shows nothing. Tests draw the
 * ground as text with the bottom row last, build a group and inspect the quad, sometimes editing
 * the grid, marking the quad and ticking once to see it change state. In calls to Quad the
 * arguments are layer, x and y.
 */
using System.Numerics;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Physics;
using TinyMarch.Game.Terrain;
using static TinyMarch.Game.Tests.Terrain.TerrainFixture;

namespace TinyMarch.Game.Tests.Terrain;

public class FarmQuadMeshTests
{
    /// <summary>
    /// Ground at the four points next to the tile's origin. They come out as an outline of three
    /// points, not four.
    /// </summary>
    private static readonly string[] CornerTriangle =
        [".......", ".......", ".......", ".......", ".......", "##.....", "##....."];

    /// <summary>
    /// The empty middle column splits the tile into two strips, each with an outline of its own.
    /// </summary>
    private static readonly string[] Channel =
        ["###.###", "###.###", "###.###", "###.###", "###.###", "###.###", "###.###"];

    [Fact]
    public void A_triangle_outline_gives_three_top_vertices_and_three_walls()
    {
        using var rt = NewRuntime();
        var quad = Quad(Build(rt, NewGroup(1, 1, 1, Picture(CornerTriangle))), 0, 0, 0);

        Assert.Equal(FarmQuad.QuadState.mesh, quad.quadState);
        var mesh = quad.mesh!;
        Assert.Same(mesh, quad.meshFilter!.Mesh);
        // Tops and walls share no vertices, as their normals differ: 3 for the top and 4 for each
        // of 3 walls make 15. The indices are one top triangle plus two for each wall, 3 * (1 + 6)
        // = 21.
        Assert.Equal(3 + 12, mesh.VertexCount);
        Assert.Equal(3 * (1 + 6), mesh.Triangles.Length);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);

        var outline = quad.triGroup[0]!;
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector3(outline[i].X, 0, outline[i].Y), mesh.Vertices[i]);
            Assert.Equal(Vector3.UnitY, mesh.Normals[i]);
            Assert.Equal(new Vector2(0, 0.75f), mesh.UV[i]);
        }
        // The outline runs anticlockwise seen from above, so the top swaps the last two indices to
        // face up.
        Assert.Equal([0, 2, 1], mesh.Triangles[..3].ToArray());
        for (var e = 0; e < 3; e++)
        {
            var p = outline[e];
            // The modulo closes the outline: the last wall runs from point 2 back to point 0.
            var q = outline[(e + 1) % 3];
            var v = 3 + 4 * e;
            Assert.Equal(
                [new Vector3(p.X, -0.8f, p.Y), new Vector3(q.X, -0.8f, q.Y), new Vector3(p.X, 0, p.Y), new Vector3(q.X, 0, q.Y)],
                mesh.Vertices.Slice(v, 4).ToArray());
            // The normal is the edge turned outwards and keeps the edge's length. An edge from (0,
            // 0) to (a, 0) gives (0, 0, -a), so code that needs unit normals has to normalise it.
            Assert.All(mesh.Normals.Slice(v, 4).ToArray(), n => Assert.Equal(new Vector3(q.Y - p.Y, 0, p.X - q.X), n));
            Assert.Equal([new Vector2(0, 0), new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(1, 0.5f)], mesh.UV.Slice(v, 4).ToArray());
            // Vertices v and v + 1 are the wall's foot and v + 2 and v + 3 its upper edge. Going
            // foot, upper, next foot makes the face turn the same way as its normal.
            Assert.Equal([v, v + 2, v + 1, v + 2, v + 3, v + 1], mesh.Triangles.Slice(3 + 6 * e, 6).ToArray());
        }
        Assert.Equal(new Vector3(0, -0.8f, 0), mesh.Bounds.Min);
        // Point 1 lies furthest along x and point 2 furthest along z, so the largest corner takes
        // one coordinate from each.
        Assert.Equal(new Vector3(outline[1].X, 0, outline[2].Y), mesh.Bounds.Max);
    }

    [Fact]
    public void Two_outlines_put_both_tops_before_both_walls()
    {
        using var rt = NewRuntime();
        var quad = Quad(Build(rt, NewGroup(1, 1, 1, Picture(Channel))), 0, 0, 0);
        var mesh = quad.mesh!;

        Assert.Equal(4, quad.triGroup[0]!.Count);
        Assert.Equal(4, quad.triGroup[1]!.Count);
        // Each strip has 4 top vertices and 4 walls of 4, giving 4 + 4 + 16 + 16 = 40. In
        // triangles that is 2 for each top and 8 for each set of walls.
        Assert.Equal(4 + 4 + 16 + 16, mesh.VertexCount);
        Assert.Equal(3 * (2 + 2 + 8 + 8), mesh.Triangles.Length);
        Assert.Equal(new Vector3(quad.triGroup[1]![0].X, 0, quad.triGroup[1]![0].Y), mesh.Vertices[4]);
        // The first top takes 2 triangles, or 6 indices, so the second starts at index 6 and
        // counts from vertex 4. Vertex 8 is then the foot of the first wall.
        Assert.Equal([4, 6, 5], mesh.Triangles.Slice(6, 3).ToArray());
        Assert.Equal(-0.8f, mesh.Vertices[8].Y);
    }

    public static TheoryData<string, string[]> Shapes => new()
    {
        { "corner triangle", CornerTriangle },
        { "channel", Channel },
        { "cut corner", ["#######", "#######", "#######", "#######", "######.", "#######", "####.##"] },
        { "two opposite corners", ["....###", "....###", "....###", ".......", "###....", "###....", "###...."] },
        { "full tile", ["#######", "#######", "#######", "#######", "#######", "#######", "#######"] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Tops_run_clockwise_from_above_and_every_face_turns_towards_its_normal(string shape, string[] picture)
    {
        using var rt = NewRuntime();
        var quad = Quad(Build(rt, NewGroup(1, 1, 1, Picture(picture))), 0, 0, 0);
        // Read through the filter, not from the quad's own mesh, because the full tile shows the
        // shared mesh and leaves its own without vertices.
        var mesh = quad.meshFilter!.Mesh!;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;

        // With no triangles the loop below would check nothing and still pass.
        Assert.True(t.Length > 0, shape);
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // With +x to the right and +z up the page, a clockwise triangle has a negative signed area.
            if (n[t[i]] == Vector3.UnitY)
                Assert.True((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X) < 0, $"{shape}: top triangle {i / 3}");
            // Clockwise towards the viewer, in this left-handed world, is a face whose cross product points at the viewer.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n[t[i]]) > 0, $"{shape}: triangle {i / 3} faces away from its normal");
        }
    }

    [Fact]
    public void Full_quads_share_one_tile_per_kind_and_build_no_mesh_of_their_own()
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(2, 1, 2, Filled(2, 1, 8)));
        var top = Quad(group, 0, 0, 0);
        var tile = top.meshFilter!.Mesh!;

        Assert.Equal(FarmQuad.QuadState.full, top.quadState);
        Assert.Equal("fullRectMesh", tile.Name);
        // A square top has 4 vertices and its 4 walls have 16, and the 2 + 8 triangles take 30
        // indices. Vertex 4 opens the first wall, whose normal is as long as its edge of 0.8.
        Assert.Equal(20, tile.VertexCount);
        Assert.Equal(30, tile.Triangles.Length);
        Assert.Equal(new Vector3(0, 0, -0.8f), tile.Normals[4]);
        Assert.Same(tile, Quad(group, 0, 1, 0).meshFilter!.Mesh);
        Assert.Equal(0, top.mesh!.VertexCount);
        Assert.Same(group.quadMat_gpu, top.meshRenderer!.SharedMaterial);

        // The layer below shows its quads only where the top is not full, and has a tile of its own.
        Assert.False(Quad(group, 1, 0, 0).GameObject.ActiveSelf);

        // Refreshing a quad that is still full must find the same tile again, not make another.
        top.Refresh();
        Assert.Same(tile, top.meshFilter.Mesh);

        // A later stage in the same process reuses the tile; a new runtime starts over.
        var next = Build(rt, NewGroup(1, 1, 1, Filled(1, 1, 8)));
        Assert.Same(tile, Quad(next, 0, 0, 0).meshFilter!.Mesh);
        using var rt2 = NewRuntime();
        var fresh = Build(rt2, NewGroup(1, 1, 1, Filled(1, 1, 8)));
        Assert.NotSame(tile, Quad(fresh, 0, 0, 0).meshFilter!.Mesh);
    }

    [Fact]
    public void Lower_layers_have_their_own_tile_and_no_colliders_or_navigation()
    {
        using var rt = NewRuntime();
        // Level 7 is too low for the top layer, which asks for 8, but is just enough for the layer
        // below. The top is therefore empty and the lower quad full and visible.
        var grid = Filled(1, 1, 7);
        var group = Build(rt, NewGroup(1, 1, 2, grid));
        var top = Quad(group, 0, 0, 0);
        var lower = Quad(group, 1, 0, 0);

        Assert.Equal(FarmQuad.QuadState.empty, top.quadState);
        Assert.Equal(FarmQuad.QuadState.full, lower.quadState);
        Assert.True(lower.GameObject.ActiveInHierarchy);
        Assert.Equal("fullRectMesh", lower.meshFilter!.Mesh!.Name);
        Assert.Null(lower.GetComponent<BoxCollider>());
        Assert.Null(lower.GetComponent<MeshCollider>());
        Assert.Null(lower.GetComponent<NavMeshSource>());
        Assert.Equal(9, lower.GameObject.Layer);
        Assert.Equal(8, top.GameObject.Layer);

        using var again = NewRuntime();
        // The left quad is at the top level throughout. The right one has only its shared column x
        // = 6 there, so its top is not full, while every point reaches level 7 and fills the lower
        // quad. Both kinds of tile thus exist in one runtime.
        var both = Build(again, NewGroup(2, 1, 2, Picture(
            "#######777777", "#######777777", "#######777777", "#######777777", "#######777777", "#######777777", "#######777777")));
        Assert.NotSame(Quad(both, 0, 0, 0).meshFilter!.Mesh, Quad(both, 1, 1, 0).meshFilter!.Mesh);
    }

    [Fact]
    public void A_full_top_quad_collides_with_a_box_of_its_side_and_feeds_the_navigation_mesh()
    {
        using var rt = NewRuntime();
        // A side other than 0.8 shows that the box and the tile follow the quad's scale, while the
        // depth of 0.5 does not.
        var quad = Quad(Build(rt, NewGroup(1, 1, 1, Filled(1, 1, 8), quadScale: 1.2f)), 0, 0, 0);

        Assert.True(quad.meshRenderer!.Enabled);
        Assert.True(quad.boxCollider!.Enabled);
        // The box covers the quad's own side of 1.2 and the upper 0.5 of its cliff.
        Assert.Equal(new Vector3(0.6f, -0.25f, 0.6f), quad.boxCollider.Center);
        Assert.Equal(new Vector3(1.2f, 0.5f, 1.2f), quad.boxCollider.Size);
        Assert.False(quad.meshCollider!.Enabled);
        Assert.True(quad.navTag!.Enabled);
        Assert.Equal(1.2f, quad.meshFilter!.Mesh!.Bounds.Size.X, 5);
    }

    [Fact]
    public void A_meshed_top_quad_collides_with_its_own_mesh()
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(1, 1, 1, Picture(CornerTriangle)));
        var quad = Quad(group, 0, 0, 0);

        Assert.Same(group.quadMat, quad.meshRenderer!.SharedMaterial);
        Assert.True(quad.meshRenderer.Enabled);
        Assert.False(quad.boxCollider!.Enabled);
        // The unused box is reduced to nothing as well as disabled, so no old size is left in it.
        Assert.Equal(Vector3.Zero, quad.boxCollider.Size);
        Assert.True(quad.meshCollider!.Enabled);
        Assert.Same(quad.mesh, quad.meshCollider.SharedMesh);
        Assert.True(quad.navTag!.Enabled);
    }

    [Fact]
    public void An_emptied_top_quad_switches_its_renderer_colliders_and_navigation_off_but_stays_active()
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(1, 1, 1, Filled(1, 1, 8)));
        var quad = Quad(group, 0, 0, 0);
        var material = quad.meshRenderer!.SharedMaterial;

        group.ClearGrid();
        // A quad is rebuilt only when marked, so clearing the grid has to be followed by a mark
        // and then a Tick before the state can change.
        group.layers[0].SetQuadNeedRefresh(0, 0);
        rt.Tick(1f / 60f);

        Assert.Equal(FarmQuad.QuadState.empty, quad.quadState);
        Assert.True(quad.GameObject.ActiveSelf);
        Assert.Null(quad.meshFilter!.Mesh);
        Assert.False(quad.meshRenderer.Enabled);
        // The renderer is off but keeps its material, as an empty quad is given none.
        Assert.Same(material, quad.meshRenderer.SharedMaterial);
        Assert.False(quad.boxCollider!.Enabled);
        Assert.Equal(Vector3.Zero, quad.boxCollider.Size);
        Assert.False(quad.meshCollider!.Enabled);
        Assert.False(quad.navTag!.Enabled);
    }

    [Fact]
    public void Ground_that_touches_a_side_without_a_corner_comes_out_empty()
    {
        using var rt = NewRuntime();
        // Three ground points rise from the middle of the bottom side and include none of the
        // tile's four corners. That gives no outline, so the quad counts as empty although its
        // grid is not.
        var quad = Quad(Build(rt, NewGroup(1, 1, 1, Picture(
            ".......", ".......", ".......", ".......", "...#...", "...#...", "...#..."))), 0, 0, 0);
        Assert.Equal(FarmQuad.QuadState.empty, quad.quadState);
        Assert.False(quad.meshRenderer!.Enabled);
    }

    [Fact]
    public void A_quad_under_a_full_quad_is_off_and_reappears_only_when_rebuilt_itself()
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(1, 1, 2, Filled(1, 1, 8)));
        var top = Quad(group, 0, 0, 0);
        var lower = Quad(group, 1, 0, 0);
        Assert.False(lower.GameObject.ActiveSelf);
        // Being hidden does not change the state: the lower quad knows it is full. Version 0 shows
        // that its own mesh was never written.
        Assert.Equal(FarmQuad.QuadState.full, lower.quadState);
        Assert.Equal(0, lower.mesh!.Version);

        // The top loses a corner: it is rebuilt, the quad below is not and stays off.
        group.globalGrid![0, 0] = 7;
        group.layers[0].SetQuadNeedRefresh(0, 0);
        rt.Tick(1f / 60f);
        Assert.Equal(FarmQuad.QuadState.mesh, top.quadState);
        Assert.False(lower.GameObject.ActiveSelf);

        // Level 7 at the changed point still fills the lower layer, so the quad returns as full.
        // Whoever digs into the top must mark the layer below as well to make it show.
        group.layers[1].SetQuadNeedRefresh(0, 0);
        rt.Tick(1f / 60f);
        Assert.True(lower.GameObject.ActiveSelf);
        Assert.Equal(FarmQuad.QuadState.full, lower.quadState);
    }

    [Fact]
    public void A_quad_that_gains_an_outline_keeps_it_to_itself_while_its_full_neighbour_and_later_it_have_none()
    {
        using var rt = NewRuntime();
        // The left quad full, the right one ground along its left third only.
        var group = Build(rt, NewGroup(2, 1, 1, Picture(
            "#########....", "#########....", "#########....", "#########....", "#########....", "#########....", "#########....")));
        var full = Quad(group, 0, 0, 0);
        var strip = Quad(group, 0, 1, 0);
        Assert.Equal(FarmQuad.QuadState.full, full.quadState);
        Assert.Equal(FarmQuad.QuadState.mesh, strip.quadState);
        // After a build the lists exist and are empty rather than null, which the null-forgiving
        // accesses here depend on.
        Assert.All(full.triGroup, l => Assert.Empty(l!));
        Assert.Equal(4, strip.triGroup.Sum(l => l!.Count));

        // Painted full, the strip's outlines empty; its neighbour's stay empty throughout.
        for (var x = 9; x < 13; x++)
            for (var y = 0; y < 7; y++)
                group.globalGrid![x, y] = 8;
        group.layers[0].SetQuadNeedRefresh(1, 0);
        rt.Tick(1f / 60f);
        Assert.Equal(FarmQuad.QuadState.full, strip.quadState);
        Assert.All(strip.triGroup, l => Assert.Empty(l!));
        // The neighbour was not marked, so an outline appearing in it could only come from lists
        // shared between quads.
        Assert.All(full.triGroup, l => Assert.Empty(l!));
    }

    [Fact]
    public void A_warm_rebuild_of_a_meshed_quad_allocates_nothing()
    {
        using var rt = NewRuntime();
        // A channel at the top level, and the same channel one level lower.
        var top = Quad(Build(rt, NewGroup(1, 1, 1, Picture(Channel))), 0, 0, 0);
        var lower = Quad(Build(rt, NewGroup(1, 1, 2, Picture(
            "777.777", "777.777", "777.777", "777.777", "777.777", "777.777", "777.777"))), 1, 0, 0);

        foreach (var quad in new[] { top, lower })
        {
            Assert.Equal(FarmQuad.QuadState.mesh, quad.quadState);
            // One refresh outside the measurement lets buffers grow and code compile, so the loop
            // sees only the steady cost.
            quad.Refresh();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
                quad.Refresh();
            // The counter covers this thread only and is read before the assertion runs, so
            // nothing but the 20 refreshes is measured. A single allocation in the rebuild makes
            // this fail.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(FarmQuad.QuadState.mesh, quad.quadState);
            // Both channels must give the full 4 + 4 + 16 + 16 vertices, which shows that the
            // refreshes really built the mesh.
            Assert.Equal(40, quad.mesh!.VertexCount);
        }
    }
}
