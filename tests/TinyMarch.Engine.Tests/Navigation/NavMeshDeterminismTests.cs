using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Navigation;
using static TinyMarch.Engine.Tests.Navigation.NavTestGround;

namespace TinyMarch.Engine.Tests.Navigation;

/// <summary>The same ground gives the same paths however its tiles came to be, and path ends snap only nearby.</summary>
public class NavMeshDeterminismTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    private static List<Vector3[]> Paths(List<(Vector3 From, Vector3 To)> queries)
    {
        var result = new List<Vector3[]>();
        var path = new NavMeshPath();
        foreach (var (from, to) in queries)
        {
            NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
            result.Add([.. path.Corners, new Vector3((float)path.Status)]);
        }
        return result;
    }

    [Theory]
    [InlineData(11, 0.0)]
    [InlineData(12, 0.1)]
    [InlineData(13, 0.25)]
    public void A_painted_terrain_and_a_fresh_build_of_the_same_grid_give_identical_paths(int seed, double blocked)
    {
        var rng = new Random(seed);
        const int size = 10;
        var free = GridReference.RandomGrid(rng, size, size, blocked);
        var cells = new List<(int X, int Z)>();
        for (var x = 0; x < size; x++)
            for (var z = 0; z < size; z++)
                if (free[x, z])
                    cells.Add((x, z));
        var queries = new List<(Vector3, Vector3)>();
        for (var i = 0; i < 150; i++)
        {
            // Ends on cell centres, edges and corners as well as anywhere, where ties are likeliest.
            Vector3 End()
            {
                var (x, z) = cells[rng.Next(cells.Count)];
                return rng.Next(3) switch
                {
                    0 => Centre(x, z),
                    1 => new Vector3(x * Side, 0, (z + 0.5f) * Side),
                    _ => new Vector3((x + (float)rng.NextDouble()) * Side, 0, (z + (float)rng.NextDouble()) * Side),
                };
            }
            queries.Add((End(), End()));
        }

        List<Vector3[]> fresh;
        using (var rt = NewRuntime())
        {
            var shared = Quad();
            foreach (var (x, z) in cells)
                AddQuad(x, z, shared);
            fresh = Paths(queries);
        }

        List<Vector3[]> painted;
        using (var rt = NewRuntime())
        {
            // Laid down in another order, a stroke's worth of quads taken away and laid again, some moved and back.
            var shared = Quad();
            var sources = new Dictionary<(int, int), NavMeshSource>();
            foreach (var c in cells.OrderBy(_ => rng.Next()))
                sources[c] = AddQuad(c.X, c.Z, shared);
            rt.Tick(1f / 60f);
            foreach (var c in cells.OrderBy(_ => rng.Next()).Take(cells.Count / 3).ToList())
            {
                sources[c].Enabled = false;
                rt.Tick(1f / 60f);
                sources[c].Enabled = true;
            }
            foreach (var c in cells.OrderBy(_ => rng.Next()).Take(cells.Count / 4).ToList())
            {
                sources[c].Transform.LocalPosition = new Vector3(100, 0, 100);
                NavMesh.SamplePosition(Vector3.Zero, out _, 1, NavMesh.AllAreas);
                sources[c].Transform.LocalPosition = new Vector3(c.X * Side, 0, c.Z * Side);
            }
            rt.Tick(1f / 60f);
            painted = Paths(queries);
        }

        for (var i = 0; i < queries.Count; i++)
            Assert.True(fresh[i].SequenceEqual(painted[i]),
                $"query {i} from {queries[i].Item1} to {queries[i].Item2}: fresh {string.Join(" ", fresh[i])}, painted {string.Join(" ", painted[i])}");
    }

    [Fact]
    public void Path_ends_never_snap_farther_than_the_query_box()
    {
        using var rt = NewRuntime();
        // A thin diagonal sliver: its bounds cover the whole square from (0, 0) to (4, 4), the ground does not.
        Add(Block(new(0, 0), new(0.3f, 0), new(4, 4)), Vector3.Zero);
        AddQuad(8, 8);
        var extents = NavMesh.QueryExtents;
        var path = new NavMeshPath();

        // Inside the sliver's bounds but two units from it: nothing to stand on.
        Assert.False(NavMesh.CalculatePath(new Vector3(3.5f, 0, 0.5f), new Vector3(2, 0, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);

        // Near enough the sliver: the end is taken onto it, never farther than the box.
        var from = new Vector3(2.3f, 0, 1.7f);
        Assert.True(NavMesh.CalculatePath(from, new Vector3(3.9f, 0, 3.9f), NavMesh.AllAreas, path));
        var start = path.Corners[0];
        Assert.InRange(MathF.Abs(start.X - from.X), 0, extents.X);
        Assert.InRange(MathF.Abs(start.Z - from.Z), 0, extents.Z);
        Assert.True(NavMesh.SamplePosition(from, out var hit, 0.5f, NavMesh.AllAreas));
        Assert.Equal(hit.Position, start);
        Assert.True(hit.Distance <= 0.5f);
    }
}
