using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Navigation;
using static TinyMarch.Engine.Tests.Navigation.NavTestGround;

namespace TinyMarch.Engine.Tests.Navigation;

/// <summary>The navmesh's paths against an exact reference built from the grid alone, on random terrains.</summary>
public class NavMeshExactPathTests
{
    private const double RelativeBound = 1e-4;

    private static Runtime NewRuntime() => new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    /// <summary>Adds one quad source per free cell, in a shuffled order.</summary>
    private static void Build(bool[,] free, Random rng)
    {
        var cells = new List<(int, int)>();
        for (var x = 0; x < free.GetLength(0); x++)
            for (var z = 0; z < free.GetLength(1); z++)
                if (free[x, z])
                    cells.Add((x, z));
        var shared = Quad();
        foreach (var (x, z) in cells.OrderBy(_ => rng.Next()))
            AddQuad(x, z, shared);
    }

    public static TheoryData<int, float, int, double> Terrains => new()
    {
        // seed, agent radius, grid size, share of blocked cells
        { 1, 0f, 8, 0.3 },
        { 2, 0f, 10, 0.35 },
        { 3, 0f, 12, 0.2 },
        { 4, 0f, 8, 0.0 },
        { 5, 0.1f, 8, 0.3 },
        { 6, 0.1f, 10, 0.35 },
        { 7, 0.1f, 12, 0.2 },
        { 8, 0.25f, 9, 0.25 },
    };

    [Theory]
    [MemberData(nameof(Terrains))]
    public void Complete_paths_are_the_shortest_and_stay_on_the_ground(int seed, float radius, int size, double blocked)
    {
        using var rt = NewRuntime();
        var rng = new Random(seed);
        var free = GridReference.RandomGrid(rng, size, size, blocked);
        Build(free, rng);
        NavMesh.AgentRadius = radius;
        var reference = new GridReference(free, Side, radius);
        var path = new NavMeshPath();
        var compared = 0;
        for (var q = 0; q < 60; q++)
        {
            var a = GridReference.RandomPointIn(rng, free, Side);
            var b = GridReference.RandomPointIn(rng, free, Side);
            var exact = reference.ShortestLength(a.X, a.Z, b.X, b.Z);
            NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
            if (double.IsPositiveInfinity(exact))
            {
                Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
                continue;
            }
            compared++;
            Assert.True(path.Status == NavMeshPathStatus.PathComplete, $"query {q} from {a} to {b}: {path.Status}");
            var ratio = path.Length / exact;
            Assert.True(Math.Abs(ratio - 1) <= RelativeBound + 1e-5 / exact,
                $"query {q} from {a} to {b}: length {path.Length}, exact {exact} (ratio {ratio}); corners {string.Join(" ", path.GetCorners())}; exact corners {string.Join(" ", reference.LastCorners)}");
            var c = path.Corners;
            Assert.Equal(a, c[0]);
            Assert.Equal(b, c[^1]);
            for (var i = 1; i < c.Length; i++)
                Assert.True(reference.Visible(c[i - 1].X, c[i - 1].Z, c[i].X, c[i].Z),
                    $"query {q}: the segment {c[i - 1]} to {c[i]} leaves the walkable region");
        }
        Assert.True(compared >= 10, $"only {compared} of the queries had a complete path");
    }

    [Fact]
    public void The_reference_knows_a_detour_from_a_straight_line()
    {
        // A wall of blocked cells between the two points: the reference must go round it.
        var free = new bool[3, 3];
        for (var x = 0; x < 3; x++)
            for (var z = 0; z < 3; z++)
                free[x, z] = !(x == 1 && z < 2);
        var reference = new GridReference(free, 1, 0);
        Assert.False(reference.Visible(0.5, 0.5, 2.5, 0.5));
        var expected = 2 * Math.Sqrt(0.5 * 0.5 + 1.5 * 1.5) + 1;
        Assert.Equal(expected, reference.ShortestLength(0.5, 0.5, 2.5, 0.5), 9);
    }
}
