/*
 * Checks how the navigation mesh follows its sources: removal, re-enabling, moving, refilled
 * meshes, linking between neighbours, a changed vertex quantum and broken triangles. Ground is
 * laid in cells of 0.8, and the outcome is read from path status, polygon count, version and
 * short-range samples. Most tests change a source and query straight away without a tick, so they
 * also hold the mesh to being up to date at the next query.
 */
using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using static TinyMarch.Engine.Tests.Navigation.NavTestGround;

namespace TinyMarch.Engine.Tests.Navigation;

public class NavMeshSourceTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    /// <summary>
    /// Uses a new path for each call, so no status carries over from an earlier query.
    /// </summary>
    private static NavMeshPathStatus Status(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        return path.Status;
    }

    public enum Removal
    {
        DisableSource,
        DeactivateObject,
        ClearMesh,
        UnsetMesh,
        DestroySourceNow,
        DestroyObjectNow,
    }

    [Theory]
    [InlineData(Removal.DisableSource)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.ClearMesh)]
    [InlineData(Removal.UnsetMesh)]
    [InlineData(Removal.DestroySourceNow)]
    [InlineData(Removal.DestroyObjectNow)]
    public void A_removed_source_leaves_the_mesh_by_the_next_query(Removal how)
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        // The middle of three tiles in a row is the only link between the outer two, so losing it
        // turns a complete path into a partial one.
        var bridge = AddQuad(1, 0);
        AddQuad(2, 0);
        // Builds the mesh with all three tiles first, so the removal has to take out a tile that
        // is already there.
        rt.Tick(1f / 60f);
        Assert.Equal(3, NavMesh.PolygonCount);
        Assert.Equal(NavMeshPathStatus.PathComplete, Status(Centre(0, 0), Centre(2, 0)));

        switch (how)
        {
            case Removal.DisableSource: bridge.Enabled = false; break;
            case Removal.DeactivateObject: bridge.GameObject.SetActive(false); break;
            case Removal.ClearMesh: bridge.GetComponent<MeshFilter>()!.Mesh!.Clear(); break;
            case Removal.UnsetMesh: bridge.GetComponent<MeshFilter>()!.Mesh = null; break;
            case Removal.DestroySourceNow: EngineObject.DestroyImmediate(bridge); break;
            case Removal.DestroyObjectNow: EngineObject.DestroyImmediate(bridge.GameObject); break;
        }

        // There is no tick after the removal; the query itself must notice it.
        Assert.Equal(NavMeshPathStatus.PathPartial, Status(Centre(0, 0), Centre(2, 0)));
        Assert.Equal(2, NavMesh.PolygonCount);
        // The neighbours' edges are 0.4 from this centre, so a radius of 0.3 can only find ground
        // left behind by the removed tile.
        Assert.False(NavMesh.SamplePosition(Centre(1, 0), out _, 0.3f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_source_enabled_again_walks_again()
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        var bridge = AddQuad(1, 0);
        AddQuad(2, 0);

        bridge.Enabled = false;
        rt.Tick(1f / 60f);
        Assert.Equal(NavMeshPathStatus.PathPartial, Status(Centre(0, 0), Centre(2, 0)));
        // Re-enabling is also followed directly by a query, with no tick between.
        bridge.Enabled = true;
        Assert.Equal(NavMeshPathStatus.PathComplete, Status(Centre(0, 0), Centre(2, 0)));
    }

    [Fact]
    public void Tiles_are_rebuilt_only_when_their_source_changes()
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        var other = AddQuad(1, 0);
        // Sources with nothing to walk on keep their stamps too.
        Add(new Mesh("empty"), new Vector3(5, 0, 5), "empty");
        // A source without any MeshFilter, next to the one above whose mesh is empty.
        var bare = new GameObject("bare");
        bare.AddComponent<NavMeshSource>();
        SceneManager.ActiveScene.Add(bare);
        rt.Tick(1f / 60f);
        var version = NavMesh.Version;

        for (var i = 0; i < 3; i++)
            rt.Tick(1f / 60f);
        // A path query must leave the version alone just as idle ticks do.
        Status(Centre(0, 0), Centre(1, 0));
        Assert.Equal(version, NavMesh.Version);

        // Writing the position counts as a change even when the value is the same, so the version
        // must move.
        other.Transform.LocalPosition = other.Transform.LocalPosition;
        // Reading the version right after the change already shows the rebuild; the tick below
        // must not add another.
        Assert.NotEqual(version, NavMesh.Version);
        version = NavMesh.Version;
        rt.Tick(1f / 60f);
        Assert.Equal(version, NavMesh.Version);
    }

    [Fact]
    public void Refilling_a_mesh_rebuilds_every_tile_that_shows_it()
    {
        using var rt = NewRuntime();
        var shared = Quad();
        AddQuad(0, 0, shared);
        AddQuad(1, 0, shared);
        rt.Tick(1f / 60f);
        // z = 0.7 lies on the full quad but 0.3 beyond the strip that replaces it, well outside
        // the sample radius of 0.05.
        Assert.True(NavMesh.SamplePosition(new Vector3(1.0f, 0, 0.7f), out _, 0.05f, NavMesh.AllAreas));

        // The shared tile becomes a strip along z = 0..0.4: both tiles shrink.
        var strip = Block(new(0, 0), new(Side, 0), new(Side, 0.4f), new(0, 0.4f));
        // The same Mesh object is refilled, so neither source is touched and the change must be
        // found through the mesh.
        shared.SetVertices(strip.Vertices);
        shared.SetTriangles(strip.Triangles);

        Assert.False(NavMesh.SamplePosition(new Vector3(1.0f, 0, 0.7f), out _, 0.05f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(0.2f, 0, 0.7f), out _, 0.05f, NavMesh.AllAreas));
        // Both strips still share the edge x = 0.8 from z = 0 to 0.4, so they remain linked.
        Assert.Equal(NavMeshPathStatus.PathComplete, Status(new Vector3(0.2f, 0, 0.2f), new Vector3(1.4f, 0, 0.2f)));
    }

    /// <summary>
    /// Each offset places a second tile against the first one's edge at x = 0.8. The sliver shares
    /// only z = 0.733 to 0.8, about 0.067 long, and still links; a shared corner has no length and
    /// does not.
    /// </summary>
    public static TheoryData<string, Vector3, NavMeshPathStatus> Neighbours => new()
    {
        { "full edge", new(Side, 0, 0), NavMeshPathStatus.PathComplete },
        { "half the edge", new(Side, 0, 0.4f), NavMeshPathStatus.PathComplete },
        { "a sliver of the edge", new(Side, 0, Side - Side / 12f), NavMeshPathStatus.PathComplete },
        { "corner to corner", new(Side, 0, Side), NavMeshPathStatus.PathPartial },
        { "a gap of one lattice step", new(Side + 0.8f / 1200f, 0, 0), NavMeshPathStatus.PathPartial },
        { "same edge one block higher", new(Side, CliffHeight, 0), NavMeshPathStatus.PathPartial },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void Tiles_link_only_where_their_edges_overlap(string what, Vector3 offset, NavMeshPathStatus expected)
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        Add(Quad(), offset);

        var path = new NavMeshPath();
        NavMesh.CalculatePath(Centre(0, 0), offset + new Vector3(0.5f * Side, 0, 0.5f * Side), NavMesh.AllAreas, path);

        Assert.True(expected == path.Status, what);
        // A partial path never reaches the second tile, so there is no crossing to check.
        if (expected != NavMeshPathStatus.PathComplete)
            return;
        // The path crosses x = 0.8 inside the overlap of the two edges.
        var lo = Math.Max(0f, offset.Z);
        // With an offset of 0.4 in z, the edges overlap from lo = 0.4 to hi = 0.8.
        var hi = Math.Min(Side, offset.Z + Side);
        var corners = path.GetCorners();
        for (var i = 1; i < corners.Length; i++)
        {
            var (a, b) = (corners[i - 1], corners[i]);
            // A positive product means both corners lie on the same side of x = 0.8, so this
            // segment does not cross the edge.
            if ((a.X - Side) * (b.X - Side) > 0)
                continue;
            // Interpolates z where the segment meets x = 0.8. A straight segment from (0.4, 0.4)
            // to (1.2, 0.8) is halfway there, giving z = 0.6.
            var z = a.Z + (b.Z - a.Z) * ((Side - a.X) / (b.X - a.X));
            Assert.InRange(z, lo - 1e-4f, hi + 1e-4f);
        }
    }

    [Fact]
    public void A_changed_quantum_rebuilds_every_tile()
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        // A neighbour 0.001 away: a gap on the fine lattice, closed once points snap to 0.01.
        Add(Quad(), new Vector3(Side + 0.001f, 0, 0));
        Assert.Equal(NavMeshPathStatus.PathPartial, Status(Centre(0, 0), Centre(1, 0)));

        // With steps of 0.01, both 0.8 and 0.801 snap to 0.80, so the two edges coincide.
        NavMesh.VertexQuantum = 0.01f;

        Assert.Equal(NavMeshPathStatus.PathComplete, Status(Centre(0, 0), Centre(1, 0)));
    }

    [Fact]
    public void Bad_triangle_indices_are_reported_and_skipped()
    {
        using var rt = NewRuntime();
        var mesh = Quad();
        var tris = mesh.Triangles.ToArray();
        // The block has 20 vertices, so 999 is out of range. It spoils the first of the two top
        // triangles and leaves the other as the single polygon expected below.
        tris[0] = 999;
        mesh.SetTriangles(tris);
        var source = Add(mesh, Vector3.Zero, "broken");

        Assert.Equal(1, NavMesh.PolygonCount);
        // The report must name the object, so that the broken mesh can be found.
        Assert.True(Engine.Platform.Log.Contains("'broken'"));
        Assert.NotNull(source);
    }
}
