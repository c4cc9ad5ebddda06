/*
 * Checks the status, corners and length of the paths NavMesh.CalculatePath finds over small
 * grounds built from square cells of side 0.8. A test makes its runtime first, then puts ground
 * into the active scene through the NavTestGround helpers, then queries. NavMesh is static, so
 * settings such as MaxSearchNodes and the current ground reach the query without being passed to
 * it. Expected points come from the cell layout: cell n spans n * 0.8 to (n + 1) * 0.8 on its
 * axis.
 */
using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Navigation;
using static TinyMarch.Engine.Tests.Navigation.NavTestGround;

namespace TinyMarch.Engine.Tests.Navigation;

public class NavMeshPathTests
{
    private const float Tol = 1e-3f;

    /// <summary>
    /// Must come before any ground is added, because the helpers attach their objects to the active
    /// scene.
    /// </summary>
    private static Runtime NewRuntime() => new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Drops the found flag and returns a new path object per call, so a result never carries
    /// corners from an earlier query.
    /// </summary>
    private static NavMeshPath Path(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        return path;
    }

    [Fact]
    public void Separate_islands_give_a_partial_path_ending_at_the_nearest_reachable_point()
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        AddQuad(1, 0);
        AddQuad(3, 0);
        rt.Tick(1f / 60f);

        var path = new NavMeshPath();
        var found = NavMesh.CalculatePath(Centre(0, 0), Centre(3, 0), NavMesh.AllAreas, path);

        Assert.True(found);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        AssertNear(Centre(0, 0), path.Corners[0]);
        // Cells 0 and 1 end at x = 1.6 and the goal sits at x = 2.8, so the closest ground on the
        // start's island is the edge point straight towards it, at z = 0.4.
        AssertNear(new Vector3(2 * Side, 0, 0.5f * Side), path.Corners[^1]);

        // The other way round too, and never complete however often it is asked.
        for (var i = 0; i < 3; i++)
        {
            NavMesh.CalculatePath(Centre(3, 0), Centre(0, 0), NavMesh.AllAreas, path);
            Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
            AssertNear(new Vector3(3 * Side, 0, 0.5f * Side), path.Corners[^1]);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bridge_joins_the_islands(bool tickFirst)
    {
        using var rt = NewRuntime();
        // The terrain's full quads share one mesh; each tile comes from its own transform.
        var shared = Quad();
        AddQuad(0, 0, shared);
        AddQuad(2, 0, shared);
        rt.Tick(1f / 60f);
        Assert.Equal(NavMeshPathStatus.PathPartial, Path(Centre(0, 0), Centre(2, 0)).Status);
        Assert.Equal(2, NavMesh.IslandCount);

        AddQuad(1, 0, shared);
        // Without the tick, the query itself has to take in the new quad; both cases must give the
        // same path.
        if (tickFirst)
            rt.Tick(1f / 60f);

        var path = Path(Centre(0, 0), Centre(2, 0));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(2, path.CornerCount);
        AssertNear(Centre(0, 0), path.Corners[0]);
        AssertNear(Centre(2, 0), path.Corners[1]);
        Assert.Equal(2 * Side, path.Length, 3);
        Assert.Equal(1, NavMesh.IslandCount);
    }

    [Fact]
    public void Moving_or_swapping_the_bridge_rebuilds_its_tile()
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        AddQuad(2, 0);
        var bridge = AddQuad(1, 0);
        Assert.Equal(NavMeshPathStatus.PathComplete, Path(Centre(0, 0), Centre(2, 0)).Status);

        // The bridge now covers z = 2.4 to 3.2 and touches neither outer quad. No tick follows, so
        // the query has to notice the move.
        bridge.Transform.LocalPosition = new Vector3(Side, 0, 3 * Side);
        Assert.Equal(NavMeshPathStatus.PathPartial, Path(Centre(0, 0), Centre(2, 0)).Status);

        bridge.Transform.LocalPosition = new Vector3(Side, 0, 0);
        Assert.Equal(NavMeshPathStatus.PathComplete, Path(Centre(0, 0), Centre(2, 0)).Status);

        // A narrower block assigned in place of the quad still bridges, through a narrower portal.
        var filter = bridge.GetComponent<Engine.Rendering.MeshFilter>()!;
        // The centre line at z = 0.4 runs inside the block's strip from 0.2 to 0.6, so no corner
        // has cause to leave that range.
        filter.Mesh = Block(new(0, 0.2f), new(Side, 0.2f), new(Side, 0.6f), new(0, 0.6f));
        var path = Path(Centre(0, 0), Centre(2, 0));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.All(path.GetCorners(), c => Assert.InRange(c.Z, 0.2f, 0.6f));
    }

    [Fact]
    public void A_path_round_an_L_of_quads_turns_at_the_inner_corner()
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        AddQuad(1, 0);
        AddQuad(1, 1);

        var path = Path(Centre(0, 0), Centre(1, 1));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var r = NavMesh.AgentRadius;
        // The straight line crosses the missing cell; the path bends round the corner (0.8, 0.8),
        // keeping the agent radius from it on both portals it passes.
        Vector3[] expected = [Centre(0, 0), new(Side, 0, Side - r), new(Side + r, 0, Side), Centre(1, 1)];
        Assert.Equal(expected.Length, path.CornerCount);
        for (var i = 0; i < expected.Length; i++)
            AssertNear(expected[i], path.Corners[i]);
    }

    [Fact]
    public void A_path_round_an_L_in_one_mesh_turns_at_the_inner_corner()
    {
        using var rt = NewRuntime();
        Add(Quads((0, 0), (1, 0), (1, 1)), Vector3.Zero);
        // One tile merges the quads into two convex polygons; one portal touches the inner corner.
        Assert.Equal(2, NavMesh.PolygonCount);

        var path = Path(Centre(0, 0), Centre(1, 1));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(3, path.CornerCount);
        AssertNear(Centre(0, 0), path.Corners[0]);
        var turn = path.Corners[1];
        // Together the two asserts hold the turn on a ring of AgentRadius, give or take 0.001,
        // about the inner corner (0.8, 0.8). The direction is left open, since it depends on which
        // way the cut between the two polygons runs.
        Assert.True(Vector3.Distance(turn, new Vector3(Side, 0, Side)) <= NavMesh.AgentRadius + Tol, $"turn at {turn}");
        Assert.True(Vector3.Distance(turn, new Vector3(Side, 0, Side)) >= NavMesh.AgentRadius - Tol, $"turn at {turn}");
        AssertNear(Centre(1, 1), path.Corners[2]);
    }

    [Fact]
    public void A_clear_diagonal_over_many_tiles_is_one_straight_segment()
    {
        using var rt = NewRuntime();
        for (var x = 0; x < 5; x++)
            for (var z = 0; z < 5; z++)
                AddQuad(x, z);

        // The diagonal runs exactly through the inner lattice corners: they are not walls and get no inset.
        var path = Path(Centre(0, 0), Centre(4, 4));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(Vector3.Distance(Centre(0, 0), Centre(4, 4)), path.Length, 3);
    }

    [Fact]
    public void The_search_takes_the_shorter_way_round_a_hole()
    {
        using var rt = NewRuntime();
        // A 4 x 3 field with a wall of missing cells at x = 1..2, z = 0..1: the way over the top is
        // open, the way underneath is not, so the path goes up and over even though the goal lies below.
        for (var x = 0; x < 4; x++)
            for (var z = 0; z < 3; z++)
                if (!(x is 1 or 2 && z < 2))
                    AddQuad(x, z);

        var path = Path(Centre(0, 0), Centre(3, 0));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The missing cells end at z = 1.6, so a corner strictly beyond that has gone over the top
        // and kept off the edge. Pulled tight round (0.8, 1.6) and (2.4, 1.6) without any inset,
        // the route is about 4.13 long, which leaves room below 6.
        Assert.Contains(path.GetCorners(), c => c.Z > 2 * Side);
        Assert.True(path.Length < 6f, $"length {path.Length}");
    }

    [Fact]
    public void Running_out_of_search_nodes_gives_a_partial_path()
    {
        using var rt = NewRuntime();
        for (var x = 0; x < 6; x++)
            AddQuad(x, 0);
        // Set below the six quads in the row, so the search stops before it can reach the goal.
        NavMesh.MaxSearchNodes = 3;

        var path = Path(Centre(0, 0), Centre(5, 0));

        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // Three polygons opened: the last corner is where the third one ends nearest the goal.
        AssertNear(new Vector3(3 * Side, 0, 0.5f * Side), path.Corners[^1]);

        // The same ground and ends now give a complete path, which shows that the node limit cut
        // the first one short and not a gap.
        NavMesh.MaxSearchNodes = 4096;
        Assert.Equal(NavMeshPathStatus.PathComplete, Path(Centre(0, 0), Centre(5, 0)).Status);
    }

    /// <summary>
    /// Each case misses the ground by more than a query bridges: 3 above it, 2.0 past its end at x
    /// = 1.6, and 0.6 to the side. Ends_slightly_off_the_mesh_are_taken_onto_it covers offsets of
    /// 0.2 and 0.3, which are accepted.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> OffMesh => new()
    {
        { "start far above", Centre(0, 0) + new Vector3(0, 3, 0), Centre(1, 0) },
        { "goal in the water", Centre(0, 0), Centre(4, 0) },
        { "start beside the ground", new Vector3(-0.6f, 0, 0.4f), Centre(1, 0) },
    };

    [Theory]
    [MemberData(nameof(OffMesh))]
    public void An_end_off_the_mesh_makes_the_path_invalid(string what, Vector3 from, Vector3 to)
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        AddQuad(1, 0);
        var path = new NavMeshPath();
        // Fills the path with two corners first, so the failing query has to clear them for the
        // count to be 0.
        NavMesh.CalculatePath(Centre(0, 0), Centre(1, 0), NavMesh.AllAreas, path);
        Assert.Equal(2, path.CornerCount);

        var found = NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);

        Assert.False(found, what);
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Ends_slightly_off_the_mesh_are_taken_onto_it()
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        AddQuad(1, 0);

        // The goal (1.8, -0.2, 0.4) lies 0.2 past the edge and 0.2 below it, and comes back as
        // (1.6, 0, 0.4).
        var path = Path(Centre(0, 0) + new Vector3(0, 0.3f, 0), new Vector3(2 * Side + 0.2f, -0.2f, 0.4f));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        AssertNear(Centre(0, 0), path.Corners[0]);
        AssertNear(new Vector3(2 * Side, 0, 0.4f), path.Corners[^1]);
    }

    [Fact]
    public void An_area_mask_without_the_walkable_area_finds_nothing()
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        var path = new NavMeshPath();

        // Only the mask differs between the two queries: 0 admits no area, while 1 has the bit
        // these quads belong to. Start and goal coincide, so the valid path is a single corner.
        Assert.False(NavMesh.CalculatePath(Centre(0, 0), Centre(0, 0), 0, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.True(NavMesh.CalculatePath(Centre(0, 0), Centre(0, 0), 1, path));
        Assert.Equal(1, path.CornerCount);
    }

    [Fact]
    public void A_path_query_after_warm_up_allocates_nothing()
    {
        using var rt = NewRuntime();
        var shared = Quad();
        // Columns 1, 4 and 7 keep only rows 3 and 7, which forces paths to wind through those
        // gaps.
        for (var x = 0; x < 8; x++)
            for (var z = 0; z < 8; z++)
                if (x % 3 != 1 || z % 4 == 3)
                    AddQuad(x, z, shared);
        AddQuad(12, 0, shared);
        rt.Tick(1f / 60f);
        var path = new NavMeshPath();
        // Mixes outcomes so that different branches are measured: cells on the field, a missing
        // cell at (7, 0), the separate island at (12, 0) and a point far off the ground.
        Vector3[] goals = [Centre(7, 7), Centre(7, 0), Centre(12, 0), Centre(3, 5), new(-5, 0, -5)];
        foreach (var goal in goals)
        {
            NavMesh.CalculatePath(Centre(0, 0), goal, NavMesh.AllAreas, path);
            NavMesh.SamplePosition(goal, out _, 0.5f, NavMesh.AllAreas);
        }

        // A round of queries in steady state allocates nothing. The runtime's own first-time work (a method
        // compiled again while the round runs, on a loaded machine) can land in one round, never in every one, so
        // a few rounds are measured and the last must be clean; an allocating query dirties every round.
        long allocated = -1;
        // Starting from -1 lets the first round run, and the loop stops at the first round that
        // measures 0.
        for (var round = 0; round < 4 && allocated != 0; round++)
        {
            // The counter covers this thread only, so work on other threads does not disturb the
            // figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                foreach (var goal in goals)
                {
                    NavMesh.CalculatePath(Centre(0, 0), goal, NavMesh.AllAreas, path);
                    NavMesh.SamplePosition(goal, out _, 0.5f, NavMesh.AllAreas);
                }
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        NavMesh.CalculatePath(Centre(0, 0), Centre(7, 7), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void A_long_winding_path_grows_the_corner_buffer()
    {
        using var rt = NewRuntime();
        // A serpentine: rows along x joined alternately at the right and the left end.
        const int rows = 12;
        // Rows 0, 4 and 8 link upwards at x = 3, and rows 2, 6 and 10 at x = 0. The last link, in
        // row 11, is a dead end beyond the goal.
        for (var z = 0; z < rows; z += 2)
        {
            for (var x = 0; x < 4; x++)
                AddQuad(x, z);
            if (z + 1 < rows)
                AddQuad(z % 4 == 0 ? 3 : 0, z + 1);
        }

        // Row 10 is entered from the right through the link in row 9, so with 12 rows the goal at
        // x = 0 is its far end.
        var path = Path(Centre(0, 0), Centre(z: rows - 2, x: rows % 4 == 0 ? 0 : 3));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Five links are crossed, each with two inner corners. At two turns per corner, as in the
        // L of separate quads, that makes 20 turns and two ends, well over 16.
        Assert.True(path.CornerCount > 16, $"{path.CornerCount} corners");
        // A lost or misplaced corner would make a segment cut across missing cells, so each
        // midpoint has to lie within 0.01 of the mesh.
        for (var i = 1; i < path.CornerCount; i++)
            Assert.True(NavMesh.SamplePosition((path.Corners[i - 1] + path.Corners[i]) * 0.5f, out var hit, 0.01f, NavMesh.AllAreas), $"segment {i} leaves the ground");
    }
}
