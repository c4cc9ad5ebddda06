using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Navigation;
using static TinyMarch.Engine.Tests.Navigation.NavTestGround;

namespace TinyMarch.Engine.Tests.Navigation;

/// <summary>The search regions rebuilt round each change walk the same as regions joined afresh over the whole mesh.</summary>
public class NavSearchRegionTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    private static Vector3[] PathOf(Vector3 from, Vector3 to, NavMeshPath path)
    {
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        return [.. path.Corners, new Vector3((float)path.Status)];
    }

    [Theory]
    [InlineData(21, 0.1f, 0.15)]
    [InlineData(22, 0f, 0.3)]
    [InlineData(23, 0.1f, 0.0)]
    public void Regions_rebuilt_round_each_change_give_the_paths_of_a_full_rebuild(int seed, float radius, double blocked)
    {
        var rng = new Random(seed);
        // 24 × 24 cells of 0.8 span three blocks each way, so edits fall inside blocks and on their borders.
        const int size = 24;
        var free = GridReference.RandomGrid(rng, size, size, blocked);
        using var rt = NewRuntime();
        NavMesh.AgentRadius = radius;
        var shared = Quad();
        var sources = new Dictionary<(int, int), NavMeshSource>();
        var cells = new List<(int X, int Z)>();
        for (var x = 0; x < size; x++)
            for (var z = 0; z < size; z++)
            {
                cells.Add((x, z));
                sources[(x, z)] = AddQuad(x, z, shared);
                sources[(x, z)].Enabled = free[x, z];
            }
        // Row 0 gives way to two large flat rectangles side by side below the grid, lying in the blocks below it:
        // whether they join hangs on the corner where they meet the cells of row 1.
        for (var x = 0; x < size; x++)
            sources[(x, 0)].Enabled = false;
        cells.RemoveAll(c => c.Z == 0);
        var half = size / 2 * Side;
        var slab = Block(new(0, 0), new(half, 0), new(half, 3 * Side), new(0, 3 * Side));
        Add(slab, new Vector3(0, 0, -2 * Side), "slab");
        Add(slab, new Vector3(half, 0, -2 * Side), "slab");
        // A few triangles standing on cells of their own, regions that are never rectangles.
        var triangle = Block(new(0, 0), new(Side, 0), new(0, Side));
        var triangles = new List<NavMeshSource>();
        for (var i = 0; i < 6; i++)
        {
            var (x, z) = cells[rng.Next(cells.Count)];
            sources[(x, z)].Enabled = false;
            triangles.Add(Add(triangle, new Vector3(x * Side, 0, z * Side), "triangle"));
        }
        rt.Tick(1f / 60f);

        var query = rt.NavMeshWorld.Query;
        var path = new NavMeshPath();
        Vector3 AnyPoint() => new((float)rng.NextDouble() * size * Side, 0, (float)rng.NextDouble() * size * Side);
        var queries = Enumerable.Range(0, 40).Select(_ => (AnyPoint(), AnyPoint())).ToList();
        PathOf(queries[0].Item1, queries[0].Item2, path);
        var localBefore = query.RegionBuilds.Local;

        for (var round = 0; round < 6; round++)
        {
            // Several changes, each followed by a query, so each is joined in locally on top of the last.
            for (var edit = 0; edit < 5; edit++)
            {
                if (edit == 0)
                    sources[(size / 2, 1)].Enabled = !sources[(size / 2, 1)].Enabled;
                // Once, a coarser lattice: every tile is rebuilt and every block key changes.
                if (round == 3 && edit == 2)
                    NavMesh.VertexQuantum *= 2;
                var (x, z) = cells[rng.Next(cells.Count)];
                var s = sources[(x, z)];
                switch (rng.Next(3))
                {
                    case 0:
                        s.Enabled = !s.Enabled;
                        break;
                    case 1:
                        // A square of cells laid or lifted at once, as a stroke does.
                        var on = rng.Next(2) == 0;
                        for (var dx = 0; dx < 3; dx++)
                            for (var dz = 0; dz < 3; dz++)
                                if (z + dz > 0 && sources.TryGetValue((x + dx, z + dz), out var t))
                                    t.Enabled = on;
                        break;
                    default:
                        var tri = triangles[rng.Next(triangles.Count)];
                        tri.Transform.LocalPosition = new Vector3(x * Side, 0, z * Side);
                        s.Enabled = false;
                        break;
                }
                rt.Tick(1f / 60f);
                var (from, to) = queries[rng.Next(queries.Count)];
                PathOf(from, to, path);
            }
            var local = queries.Select(q => PathOf(q.Item1, q.Item2, path)).ToList();
            var localRegions = query.DescribeRegions();
            query.InvalidateRegions();
            var full = queries.Select(q => PathOf(q.Item1, q.Item2, path)).ToList();
            var fullRegions = query.DescribeRegions();
            Assert.Equal(fullRegions, localRegions);
            for (var i = 0; i < queries.Count; i++)
                Assert.True(local[i].SequenceEqual(full[i]),
                    $"round {round}, query {i} from {queries[i].Item1} to {queries[i].Item2}: rebuilt locally {string.Join(" ", local[i])}, in full {string.Join(" ", full[i])}");
        }
        Assert.True(query.RegionBuilds.Local > localBefore, "the changes were never joined in locally");
    }
}
