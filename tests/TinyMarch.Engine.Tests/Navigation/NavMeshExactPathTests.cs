using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Navigation;
using static TinyMarch.Engine.Tests.Navigation.NavTestGround;

namespace TinyMarch.Engine.Tests.Navigation;

/// <summary>The navmesh's paths against an exact reference built from the grid alone, on random terrains.</summary>
public class NavMeshExactPathTests
{
    /// <summary>
    /// Multiplied out, the check below allows a difference of 1e-4 * exact + 1e-5 either way, about
    /// 0.00101 at an exact length of 10. A path that is too short fails just as one that is too
    /// long does, since it must have cut through something.
    /// </summary>
    private const double RelativeBound = 1e-4;

    /// <summary>A path's length is the exact one within the relative bound (and a hundred-thousandth of a unit).</summary>
    private static void AssertNearExact(double length, double exact, string message) =>
        Assert.True(Math.Abs(length / exact - 1) <= RelativeBound + 1e-5 / exact, message);

    private static Runtime NewRuntime() => new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    /// <summary>Adds one quad source per free cell, in a shuffled order.</summary>
    private static void Build(bool[,] free, Random rng)
    {
        // The cells are listed in a fixed order first, so that the shuffle depends on the seed
        // alone. It draws one number per free cell from the caller's generator, so changing it
        // also changes the query points drawn afterwards.
        var cells = new List<(int, int)>();
        for (var x = 0; x < free.GetLength(0); x++)
            for (var z = 0; z < free.GetLength(1); z++)
                if (free[x, z])
                    cells.Add((x, z));
        var shared = Quad();
        foreach (var (x, z) in cells.OrderBy(_ => rng.Next()))
            AddQuad(x, z, shared);
    }

    /// <summary>
    /// Seeds 5 to 7 repeat the sizes and blocked shares of seeds 1 to 3 with a radius of 0.1
    /// instead of 0, so the inset at wall corners is tried on comparable, though not identical,
    /// ground.
    /// </summary>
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

    /// <summary>
    /// Length and visibility are both needed: the length shows that no shorter way was missed, and
    /// the visibility check that the path did not earn its length by clipping a blocked cell.
    /// </summary>
    [Theory]
    [MemberData(nameof(Terrains))]
    public void Complete_paths_are_the_shortest_and_stay_on_the_ground(int seed, float radius, int size, double blocked)
    {
        using var rt = NewRuntime();
        var rng = new Random(seed);
        var free = GridReference.RandomGrid(rng, size, size, blocked);
        Build(free, rng);
        // The navmesh and the reference must get the same radius. Otherwise they would turn at
        // different distances from the wall corners and the lengths would disagree.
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
            // No route between the cells: both ends still stand on ground, so the answer is
            // partial and not invalid. Leaving here also keeps the infinite length out of the
            // ratio below.
            if (double.IsPositiveInfinity(exact))
            {
                Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
                continue;
            }
            compared++;
            Assert.True(path.Status == NavMeshPathStatus.PathComplete, $"query {q} from {a} to {b}: {path.Status}");
            AssertNearExact(path.Length, exact,
                $"query {q} from {a} to {b}: length {path.Length}, exact {exact} (ratio {path.Length / exact}); corners {string.Join(" ", path.GetCorners())}; exact corners {string.Join(" ", reference.LastCorners)}");
            // Both points were drawn inside free cells, so the path must begin and end on them
            // exactly, without any tolerance for snapping.
            var c = path.Corners;
            Assert.Equal(a, c[0]);
            Assert.Equal(b, c[^1]);
            for (var i = 1; i < c.Length; i++)
                Assert.True(reference.Visible(c[i - 1].X, c[i - 1].Z, c[i].X, c[i].Z),
                    $"query {q}: the segment {c[i - 1]} to {c[i]} leaves the walkable region");
        }
        // Unreachable pairs skip the length check, so without this floor a badly split grid could
        // pass with next to nothing compared.
        Assert.True(compared >= 10, $"only {compared} of the queries had a complete path");
    }

    [Theory]
    [InlineData(41, 0f, 0.1)]
    [InlineData(42, 0.1f, 0.15)]
    [InlineData(43, 0.1f, 0.05)]
    public void Long_paths_through_a_maze_stay_the_shortest_once_the_distance_tables_are_learnt(int seed, float radius, double blocked)
    {
        using var rt = NewRuntime();
        var rng = new Random(seed);
        // Walls across the field every fifth row, open at alternate ends, and blocked cells scattered between:
        // long ways round that the straight-line estimate does not see, where the search learns its tables.
        const int nx = 14, nz = 22;
        var free = GridReference.RandomGrid(rng, nx, nz, blocked);
        for (var z = 4; z < nz; z += 5)
            for (var x = 0; x < nx; x++)
                free[x, z] = (z / 5 % 2 == 0) ? x >= nx - 2 : x < 2;
        var sources = new NavMeshSource[nx, nz];
        var shared = Quad();
        for (var x = 0; x < nx; x++)
            for (var z = 0; z < nz; z++)
            {
                sources[x, z] = AddQuad(x, z, shared);
                sources[x, z].Enabled = free[x, z];
            }
        NavMesh.AgentRadius = radius;
        var query = rt.NavMeshWorld.Query;
        var path = new NavMeshPath();
        var learnt = query.TablesBuilt;
        for (var round = 0; round < 3; round++)
        {
            if (round > 0)
            {
                // The mesh changes: the tables learnt for the old one must not steer the search.
                for (var k = 0; k < 6; k++)
                {
                    int x = rng.Next(nx), z = rng.Next(nz);
                    if (z % 5 == 4)
                        continue;
                    free[x, z] = !free[x, z];
                    sources[x, z].Enabled = free[x, z];
                }
                rt.Tick(1f / 60f);
            }
            var reference = new GridReference(free, Side, radius);
            var learntAt = -1;
            for (var q = 0; q < 120; q++)
            {
                if (learntAt < 0 && query.TablesBuilt > learnt)
                    learntAt = q;
                // Most queries end near the two ends of the maze, the rest anywhere.
                var a = q % 3 == 0 ? GridReference.RandomPointIn(rng, free, Side) : NearEnd(rng, free, 0);
                var b = q % 3 == 1 ? GridReference.RandomPointIn(rng, free, Side) : NearEnd(rng, free, nz - 1);
                var exact = reference.ShortestLength(a.X, a.Z, b.X, b.Z);
                NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
                if (double.IsPositiveInfinity(exact))
                {
                    Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
                    continue;
                }
                Assert.True(path.Status == NavMeshPathStatus.PathComplete, $"round {round}, query {q} from {a} to {b}: {path.Status}");
                AssertNearExact(path.Length, exact,
                    $"round {round}, query {q} from {a} to {b}: length {path.Length}, exact {exact}; corners {string.Join(" ", path.GetCorners())}; exact corners {string.Join(" ", reference.LastCorners)}");
                var c = path.Corners;
                for (var i = 1; i < c.Length; i++)
                    Assert.True(reference.Visible(c[i - 1].X, c[i - 1].Z, c[i].X, c[i].Z), $"round {round}, query {q}: the segment {c[i - 1]} to {c[i]} leaves the walkable region");
                // A frame between queries, as in play: the tables are learnt a slice a frame.
                rt.Tick(1f / 60f);
            }
            // The tables are learnt once the searches have spent what learning takes; enough queries come after.
            Assert.True(learntAt >= 0 && learntAt <= 90, $"round {round}: the distance tables were learnt {(learntAt < 0 ? "never" : $"only before query {learntAt}")}");
            learnt = query.TablesBuilt;
        }
    }

    [Fact]
    public void A_change_while_the_tables_are_learnt_drops_them_and_the_paths_stay_the_shortest()
    {
        using var rt = NewRuntime();
        var rng = new Random(44);
        const int nx = 14, nz = 22;
        var free = GridReference.RandomGrid(rng, nx, nz, 0.1);
        for (var z = 4; z < nz; z += 5)
            for (var x = 0; x < nx; x++)
                free[x, z] = (z / 5 % 2 == 0) ? x >= nx - 2 : x < 2;
        var sources = new NavMeshSource[nx, nz];
        var shared = Quad();
        for (var x = 0; x < nx; x++)
            for (var z = 0; z < nz; z++)
            {
                sources[x, z] = AddQuad(x, z, shared);
                sources[x, z].Enabled = free[x, z];
            }
        NavMesh.AgentRadius = 0f;
        var query = rt.NavMeshWorld.Query;
        // Slices small enough that learning spans many frames, so a change can come in the middle of it.
        query.LearnSliceExpansions = 40;
        var path = new NavMeshPath();
        var learnt = query.TablesBuilt;

        void LongQueries(int count, GridReference reference, string when)
        {
            for (var q = 0; q < count; q++)
            {
                var a = NearEnd(rng, free, 0);
                var b = NearEnd(rng, free, nz - 1);
                var exact = reference.ShortestLength(a.X, a.Z, b.X, b.Z);
                NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
                if (double.IsPositiveInfinity(exact))
                    Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
                else
                    AssertNearExact(path.Length, exact, $"{when}, query {q} from {a} to {b}: length {path.Length}, exact {exact}");
                rt.Tick(1f / 60f);
            }
        }

        var before = new GridReference(free, Side, 0f);
        for (var q = 0; q < 200 && !query.Learning; q++)
            LongQueries(1, before, "before the change");
        Assert.True(query.Learning, "the long searches never set the learning going");

        // A wall opens across the middle: the half-learnt tables are for a mesh that is gone.
        for (var x = 2; x < nx - 2; x++)
        {
            free[x, 9] = true;
            sources[x, 9].Enabled = true;
        }
        rt.Tick(1f / 60f);
        Assert.False(query.Learning);
        Assert.Equal(learnt, query.TablesBuilt);

        var after = new GridReference(free, Side, 0f);
        for (var q = 0; q < 300 && query.TablesBuilt == learnt; q++)
            LongQueries(1, after, "after the change, learning again");
        Assert.True(query.TablesBuilt > learnt, "the tables were never learnt for the changed mesh");
        LongQueries(20, after, "with the tables of the changed mesh");
    }

    /// <summary>
    /// A maze over several blocks of search regions, so a change leaves most of the tables' regions as they were:
    /// after each change the first long paths are bounded by the tables learnt before it, and must stay the
    /// shortest. The changes shorten the way (a gap opened in a wall the way went round), lengthen it (a gap
    /// closed), come as a stroke of one cell a frame with no search between (more boxes than are kept), and come
    /// while the tables are being learnt again.
    /// </summary>
    [Theory]
    [InlineData(51, 0f)]
    [InlineData(52, 0.1f)]
    public void Long_paths_after_a_change_stay_the_shortest_with_the_tables_learnt_before_it(int seed, float radius)
    {
        using var rt = NewRuntime();
        var rng = new Random(seed);
        const int nx = 32, nz = 48;
        var free = GridReference.RandomGrid(rng, nx, nz, 0.03);
        for (var z = 7; z < nz; z += 8)
            for (var x = 0; x < nx; x++)
                free[x, z] = (z / 8 % 2 == 0) ? x >= nx - 2 : x < 2;
        var sources = new NavMeshSource[nx, nz];
        var shared = Quad();
        for (var x = 0; x < nx; x++)
            for (var z = 0; z < nz; z++)
            {
                sources[x, z] = AddQuad(x, z, shared);
                sources[x, z].Enabled = free[x, z];
            }
        NavMesh.AgentRadius = radius;
        var query = rt.NavMeshWorld.Query;
        var path = new NavMeshPath();
        var reference = new GridReference(free, Side, radius);

        void Set(int x, int z, bool on)
        {
            free[x, z] = on;
            sources[x, z].Enabled = on;
        }

        void LongQueries(int count, string when)
        {
            for (var q = 0; q < count; q++)
            {
                var a = q % 4 == 3 ? GridReference.RandomPointIn(rng, free, Side) : NearEnd(rng, free, 0);
                var b = NearEnd(rng, free, nz - 1);
                var exact = reference.ShortestLength(a.X, a.Z, b.X, b.Z);
                NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
                if (double.IsPositiveInfinity(exact))
                    Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
                else
                    AssertNearExact(path.Length, exact,
                        $"{when}, query {q} from {a} to {b}: length {path.Length}, exact {exact}; corners {string.Join(" ", path.GetCorners())}; exact corners {string.Join(" ", reference.LastCorners)}");
                rt.Tick(1f / 60f);
            }
        }

        void AfterChange(string what)
        {
            rt.Tick(1f / 60f);
            Assert.True(query.ChangeBoxCount > 0, $"{what}: the change left no box beside the tables");
            reference = new GridReference(free, Side, radius);
            var carried = query.CarriedSearches;
            LongQueries(12, what);
            Assert.True(query.CarriedSearches > carried, $"{what}: no search used the tables learnt before the change");
        }

        for (var q = 0; q < 400 && query.TablesBuilt == 0; q++)
            LongQueries(1, "before the tables are learnt");
        Assert.True(query.TablesBuilt > 0, "the tables were never learnt");

        // A gap in the middle of the third wall: the way no longer runs to its end.
        Set(nx / 2, 23, true);
        Set(nx / 2 + 1, 23, true);
        AfterChange("a gap opened in a wall");

        Set(nx / 2, 23, false);
        Set(nx / 2 + 1, 23, false);
        AfterChange("the gap closed again");

        // A stroke: one cell a frame across the fifth wall, each frame's change followed without a search.
        for (var x = 4; x < nx - 4; x++)
        {
            Set(x, 39, true);
            rt.Tick(1f / 60f);
        }
        AfterChange("a stroke across a wall");

        // A change while the tables are learnt again (after a change of their own, so they are not fresh).
        Set(3, 30, !free[3, 30]);
        AfterChange("a cell toggled");
        for (var q = 0; q < 200 && !query.Learning; q++)
            LongQueries(1, "before learning again");
        Assert.True(query.Learning, "the long searches never set the learning going again");
        Set(nx / 2, 47, true);
        Set(1, 15, false);
        AfterChange("a change while the tables were learnt again");
    }

    /// <summary>A random free point in the two rows nearest row <paramref name="row"/>.</summary>
    private static Vector3 NearEnd(Random rng, bool[,] free, int row)
    {
        // Draws points until one falls less than two cells from the row's centre line: for row 0
        // that means z below 2.5 cells. It relies on the grid having a free cell in that band, as
        // the loop has no other way out.
        while (true)
        {
            var p = GridReference.RandomPointIn(rng, free, Side);
            if (Math.Abs(p.Z / Side - (row + 0.5f)) < 2)
                return p;
        }
    }

    /// <summary>
    /// Compares one batch call with separate queries from the same starts, then holds the complete
    /// paths to the exact reference as well, so an error common to both ways would still show.
    /// </summary>
    [Theory]
    [InlineData(21, 0f, 30)]
    [InlineData(22, 0.1f, 30)]
    [InlineData(23, 0.1f, 200)]
    public void Many_starts_to_one_goal_get_the_paths_one_query_each_would(int seed, float radius, int starts)
    {
        using var rt = NewRuntime();
        var rng = new Random(seed);
        var free = GridReference.RandomGrid(rng, 10, 10, 0.3);
        Build(free, rng);
        NavMesh.AgentRadius = radius;
        var reference = new GridReference(free, Side, radius);
        var goal = GridReference.RandomPointIn(rng, free, Side);
        var from = new Vector3[starts];
        var paths = new NavMeshPath[starts];
        for (var i = 0; i < starts; i++)
        {
            // A cluster round one point, as a camp's tinys stand, and some anywhere (other islands, off the ground).
            from[i] = i % 5 == 4 ? new Vector3((float)rng.NextDouble() * 10 * Side, 0, (float)rng.NextDouble() * 10 * Side) : GridReference.RandomPointIn(rng, free, Side);
            paths[i] = new NavMeshPath();
        }

        // Results go into the caller's array by index, `paths[i]` for `from[i]`, which is why each
        // slot was given its own path object beforehand.
        NavMesh.CalculatePaths(from, goal, NavMesh.AllAreas, paths);

        var single = new NavMeshPath();
        for (var i = 0; i < starts; i++)
        {
            NavMesh.CalculatePath(from[i], goal, NavMesh.AllAreas, single);
            var many = paths[i];
            Assert.True(single.Status == many.Status, $"start {i} at {from[i]}: {many.Status}, alone {single.Status}");
            // An invalid path has no corners, so the comparisons of first and last corner below
            // would have nothing to index.
            if (many.Status == NavMeshPathStatus.PathInvalid)
                continue;
            // Partial paths are compared too: the batch must stop at the same nearest reachable
            // point as the single query, not just agree on the status.
            Assert.Equal(single.Corners[0], many.Corners[0]);
            Assert.Equal(single.Corners[^1], many.Corners[^1]);
            Assert.True(Math.Abs(many.Length - single.Length) <= 1e-4 * single.Length + 1e-5, $"start {i} at {from[i]}: length {many.Length}, alone {single.Length}");
            if (many.Status != NavMeshPathStatus.PathComplete)
                continue;
            var c = many.Corners;
            // Measured from the first corner and not from `from[i]`, because a start off the
            // ground may have been moved onto it. The goal was drawn in a free cell and is used as
            // it is.
            var exact = reference.ShortestLength(c[0].X, c[0].Z, goal.X, goal.Z);
            AssertNearExact(many.Length, exact, $"start {i}: length {many.Length}, exact {exact}");
            for (var k = 1; k < c.Length; k++)
                Assert.True(reference.Visible(c[k - 1].X, c[k - 1].Z, c[k].X, c[k].Z), $"start {i}: the segment {c[k - 1]} to {c[k]} leaves the walkable region");
        }
    }

    /// <summary>
    /// Tables learnt ahead of the searches (as after a stage load, before the first march) give the same paths,
    /// corner for corner, as the searches without them, and the shortest: a march of many starts and long single
    /// paths on a maze, once with learning ahead and once without. Learning ahead waits for the mesh to stand still,
    /// learns again after a change, and stops once the first march has had its paths.
    /// </summary>
    [Theory]
    [InlineData(61, 0f)]
    [InlineData(62, 0.1f)]
    public void Tables_learnt_ahead_give_the_same_shortest_paths_as_without_them(int seed, float radius)
    {
        const int nx = 12, nz = 26, starts = 120;
        List<Vector3[]> Run(bool ahead, out int learntAhead)
        {
            using var rt = NewRuntime();
            var rng = new Random(seed);
            var free = GridReference.RandomGrid(rng, nx, nz, 0.1);
            for (var z = 4; z < nz; z += 5)
                for (var x = 0; x < nx; x++)
                    free[x, z] = (z / 5 % 2 == 0) ? x >= nx - 2 : x < 2;
            var sources = new NavMeshSource[nx, nz];
            var shared = Quad();
            for (var x = 0; x < nx; x++)
                for (var z = 0; z < nz; z++)
                {
                    sources[x, z] = AddQuad(x, z, shared);
                    sources[x, z].Enabled = free[x, z];
                }
            NavMesh.AgentRadius = radius;
            var query = rt.NavMeshWorld.Query;
            query.LearnSliceExpansions = 40;
            if (ahead)
                NavMesh.LearnTablesAhead();
            // The mesh is built over some frames, as a stage goes on building after its load.
            for (var f = 0; f < 6; f++)
            {
                var cell = 3 + f;
                free[cell, 1] = !free[cell, 1];
                sources[cell, 1].Enabled = free[cell, 1];
                rt.Tick(1f / 60f);
                rt.Tick(1f / 60f);
            }
            for (var f = 0; f < 400 && (f < 3 || query.Learning); f++)
                rt.Tick(1f / 60f);
            learntAhead = query.TablesBuilt;
            var reference = new GridReference(free, Side, radius);
            var goal = NearEnd(rng, free, nz - 1);
            var from = new Vector3[starts];
            var paths = new NavMeshPath[starts];
            for (var i = 0; i < starts; i++)
            {
                from[i] = NearEnd(rng, free, 0);
                paths[i] = new NavMeshPath();
            }
            NavMesh.CalculatePaths(from, goal, NavMesh.AllAreas, paths);
            var corners = new List<Vector3[]>();
            foreach (var p in paths)
            {
                corners.Add(p.GetCorners());
                if (p.Status != NavMeshPathStatus.PathComplete)
                    continue;
                var exact = reference.ShortestLength(p.Corners[0].X, p.Corners[0].Z, goal.X, goal.Z);
                AssertNearExact(p.Length, exact, $"learning ahead {ahead}: length {p.Length}, exact {exact}");
            }
            var single = new NavMeshPath();
            for (var q = 0; q < 20; q++)
            {
                NavMesh.CalculatePath(NearEnd(rng, free, 0), NearEnd(rng, free, nz - 1), NavMesh.AllAreas, single);
                corners.Add(single.GetCorners());
            }
            // The march has had its paths: a change now does not set learning going without searches.
            var built = query.TablesBuilt;
            free[nx / 2, 2] = !free[nx / 2, 2];
            sources[nx / 2, 2].Enabled = free[nx / 2, 2];
            for (var f = 0; f < 5; f++)
                rt.Tick(1f / 60f);
            Assert.False(query.Learning, "learning ahead went on after the first march");
            Assert.Equal(built, query.TablesBuilt);
            return corners;
        }

        var without = Run(ahead: false, out var learntWithout);
        var with = Run(ahead: true, out var learntWith);
        Assert.Equal(0, learntWithout);
        Assert.True(learntWith > 0, "learning ahead never learnt the tables before the first march");
        Assert.Equal(without.Count, with.Count);
        for (var i = 0; i < with.Count; i++)
            Assert.True(without[i].AsSpan().SequenceEqual(with[i]), $"path {i}: {string.Join(" ", with[i])} with the tables learnt ahead, {string.Join(" ", without[i])} without");
    }

    /// <summary>Connected groups of free cells (joined across edges, not corners).</summary>
    private static int Components(bool[,] free)
    {
        // Flood fill: each free cell not yet seen starts a new group, and the stack then marks
        // everything reachable from it across edges. Two free cells such as (0, 0) and (1, 1),
        // alone in the grid, count as two groups.
        int nx = free.GetLength(0), nz = free.GetLength(1), count = 0;
        var seen = new bool[nx, nz];
        for (var x = 0; x < nx; x++)
            for (var z = 0; z < nz; z++)
            {
                if (!free[x, z] || seen[x, z])
                    continue;
                count++;
                var stack = new Stack<(int, int)>([(x, z)]);
                seen[x, z] = true;
                while (stack.Count > 0)
                {
                    var (cx, cz) = stack.Pop();
                    foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        int ux = cx + dx, uz = cz + dz;
                        if (ux >= 0 && uz >= 0 && ux < nx && uz < nz && free[ux, uz] && !seen[ux, uz])
                        {
                            // Marked when pushed and not when popped, so a cell with several free
                            // neighbours goes on the stack only once.
                            seen[ux, uz] = true;
                            stack.Push((ux, uz));
                        }
                    }
                }
            }
        return count;
    }

    /// <summary>
    /// Flips quads on a living mesh and checks islands and one path after each step, so that an
    /// error left behind by an earlier change surfaces in a later step.
    /// </summary>
    [Theory]
    [InlineData(31, 0.1f)]
    [InlineData(32, 0f)]
    public void Islands_and_walls_stay_right_as_quads_come_and_go(int seed, float radius)
    {
        using var rt = NewRuntime();
        var rng = new Random(seed);
        const int size = 9;
        var free = GridReference.RandomGrid(rng, size, size, 0.3);
        var sources = new NavMeshSource?[size, size];
        var shared = Quad();
        for (var x = 0; x < size; x++)
            for (var z = 0; z < size; z++)
                sources[x, z] = AddQuad(x, z, shared);
        for (var x = 0; x < size; x++)
            for (var z = 0; z < size; z++)
                sources[x, z]!.Enabled = free[x, z];
        NavMesh.AgentRadius = radius;
        var path = new NavMeshPath();
        for (var step = 0; step < 60; step++)
        {
            // One to three quads painted in or taken out, sometimes over several frames.
            for (var k = rng.Next(1, 4); k > 0; k--)
            {
                // The grid and the source change together, since the island count and the
                // reference are worked out from `free`. The same cell can be drawn twice in a step
                // and end up as it was.
                int x = rng.Next(size), z = rng.Next(size);
                free[x, z] = !free[x, z];
                sources[x, z]!.Enabled = free[x, z];
            }
            // Only every third step ticks. In the others the island count and the path below must
            // take in the changes without a frame having passed.
            if (step % 3 == 0)
                rt.Tick(1f / 60f);

            // `Components` knows nothing of the agent radius: a radius narrows the ways through
            // but is not expected to split an island.
            Assert.Equal(Components(free), NavMesh.IslandCount);
            var reference = new GridReference(free, Side, radius);
            var a = GridReference.RandomPointIn(rng, free, Side);
            var b = GridReference.RandomPointIn(rng, free, Side);
            var exact = reference.ShortestLength(a.X, a.Z, b.X, b.Z);
            NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
            if (double.IsPositiveInfinity(exact))
            {
                Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
                continue;
            }
            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
            AssertNearExact(path.Length, exact, $"step {step}: length {path.Length}, exact {exact}");
        }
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
        // The way round touches the wall's upper corners (1, 2) and (2, 2): two slanted legs of
        // sqrt(0.25 + 2.25), about 1.581, and 1 along the top, about 4.162 in all against 2
        // straight across.
        var expected = 2 * Math.Sqrt(0.5 * 0.5 + 1.5 * 1.5) + 1;
        Assert.Equal(expected, reference.ShortestLength(0.5, 0.5, 2.5, 0.5), 9);
    }
}
