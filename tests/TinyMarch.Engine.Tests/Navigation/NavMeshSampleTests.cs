/*
 * Checks ground sampling and the debug polygons of the navigation mesh on small terrain-like
 * blocks with flat tops at y = 0 and walls below. Each test starts its own runtime first, then
 * adds ground through the shared helpers, and then queries the static NavMesh directly. No test
 * ticks the runtime, so the queries themselves have to take in the newly added sources.
 */
using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Navigation;
using static TinyMarch.Engine.Tests.Navigation.NavTestGround;

namespace TinyMarch.Engine.Tests.Navigation;

public class NavMeshSampleTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    /// <summary>
    /// Each row holds a label, the query point, whether ground is found, and the expected point; on
    /// a miss that point is default and is not compared. The corner case is 0.3 off in x and z,
    /// about 0.42 in all, so it is still within 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, bool, Vector3> Samples => new()
    {
        { "on the ground", new(0.3f, 0, 0.5f), true, new(0.3f, 0, 0.5f) },
        { "0.4 above", new(0.3f, 0.4f, 0.5f), true, new(0.3f, 0, 0.5f) },
        { "0.6 above", new(0.3f, 0.6f, 0.5f), false, default },
        { "0.45 beside an edge", new(-0.45f, 0, 0.5f), true, new(0, 0, 0.5f) },
        { "0.55 beside an edge", new(-0.55f, 0, 0.5f), false, default },
        { "diagonally off a corner", new(1.1f, 0, 1.1f), true, new(0.8f, 0, 0.8f) },
        { "exactly 0.5 above", new(0.3f, 0.5f, 0.5f), true, new(0.3f, 0, 0.5f) },
        // Next to a wall, below the top: the wall is not walkable, so the nearest point is the top's edge.
        { "just off a wall", new(-0.05f, -0.3f, 0.4f), true, new(0, 0, 0.4f) },
        { "beside a wall, too far below the top", new(-0.05f, -0.6f, 0.4f), false, default },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sample_finds_the_nearest_ground_within_half_a_unit(string what, Vector3 p, bool found, Vector3 expected)
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        // This tile spans z = 2.4 to 3.2, more than 0.5 from every sample point, so it must never
        // supply the answer.
        AddQuad(0, 3);

        var ok = NavMesh.SamplePosition(p, out var hit, 0.5f, NavMesh.AllAreas);

        Assert.Equal(found, ok);
        Assert.Equal(found, hit.Hit);
        if (found)
        {
            Assert.True(Vector3.Distance(expected, hit.Position) < 1e-4f, $"{what}: {hit.Position}");
            Assert.Equal(Vector3.Distance(p, hit.Position), hit.Distance, 4);
        }
    }

    [Fact]
    public void Walls_are_ignored_and_a_fan_merges_back_into_its_outline()
    {
        using var rt = NewRuntime();
        AddQuad(0, 0);
        // A terrain outline with a cut corner: five points on the border, fanned into three triangles.
        Add(Block(new(0, 0), new(Side, 0), new(Side, 0.4f), new(0.4f, Side), new(0, Side)), new Vector3(Side, 0, 0));

        var vertices = new List<Vector3>();
        var counts = new List<int>();
        NavMesh.GetDebugPolygons(vertices, counts);

        // The five-point top is three triangles that must come back as one polygon. Sorting the
        // counts keeps the check free of polygon order.
        Assert.Equal(new[] { 4, 5 }, counts.Order());
        Assert.All(vertices, v => Assert.Equal(0f, v.Y));
        // The tiles share the whole edge at x = 0.8, so they form one island.
        Assert.Equal(1, NavMesh.IslandCount);
    }

    [Fact]
    public void The_lattice_holds_the_terrain_outline_points_exactly()
    {
        using var rt = NewRuntime();
        // Outline points of the terrain sit on multiples of 0.8/12; they snap without moving.
        var s = Side / 12f;
        Add(Block(new(0, 0), new(5 * s, 0), new(5 * s, 7 * s), new(0, 11 * s)), new Vector3(3 * Side, 0, 2 * Side));

        var vertices = new List<Vector3>();
        NavMesh.GetDebugPolygons(vertices, new List<int>());

        // The corner expected here is about (2.733, 2.067), and the tolerance allows only float
        // rounding.
        Assert.Contains(vertices, v => Math.Abs(v.X - (3 * Side + 5 * s)) < 1e-6f && Math.Abs(v.Z - (2 * Side + 7 * s)) < 1e-6f);
    }
}
