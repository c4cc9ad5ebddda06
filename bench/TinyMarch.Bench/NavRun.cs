/*
 * Times navigation work on a small and a large terrain and on the release of an army, and prints
 * one line per operation. Run builds each terrain in turn and hands its runtime and one meshed
 * quad to MeasureTerrain, then MeasureRelease starts a game host per army size. All timed rows go
 * through Row, which warms up, measures and prints. The rows in MeasureTerrain share one path
 * object and one query whose distance tables carry over from row to row, so their order decides
 * what each row measures.
 */
using System.Diagnostics;
using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Bench;

/// <summary>
/// The navigation figures (<c>--nav</c>): on the 10 × 40 × 3 terrain and on a generated terrain of 80 × 160 quads in
/// two layers, the navmesh update after one meshed quad changes, nearest-polygon samples, a short and a
/// corner-to-corner path; and the release frame of a march (every tiny's path to the goal camp) for armies of
/// 100 and 1,000. Each operation is timed one at a time with a stopwatch after a warm-up, with the bytes it allocated.
/// </summary>
public static class NavRun
{
    /// <summary>
    /// Costlier work gets fewer repetitions. With ops at 2000 the small terrain runs 2000
    /// operations and 500 long paths, the large one 200 and 3, and each release 20.
    /// </summary>
    public static int Run(int ops)
    {
        Console.WriteLine($"Tiny March navigation costs; {ops} operations each after a warm-up (mean, median, allocated per operation)");
        using (var terrain = LargeTerrain.Build())
        {
            Console.WriteLine($"10 x 40 quads, 3 layers: {NavMesh.PolygonCount} polygons");
            MeasureTerrain(terrain.Runtime, terrain.MeshedQuad, LargeTerrain.PathStart, LargeTerrain.PathEnd, ops, Math.Max(10, ops / 4));
        }
        // The first terrain is disposed before this one is built, because NavMesh is static and
        // its counts must describe the terrain being measured.
        using (var huge = new GeneratedTerrain())
        {
            Console.WriteLine($"80 x 160 quads, 2 layers: {NavMesh.PolygonCount} polygons, {NavMesh.IslandCount} islands (built in {huge.BuildSeconds:F1} s)");
            MeasureTerrain(huge.Runtime, huge.MeshedQuad, GeneratedTerrain.PathStart, GeneratedTerrain.PathEnd, Math.Max(20, ops / 10), 3);
        }
        foreach (var army in new[] { 100, 1000 })
            MeasureRelease(army, Math.Max(10, ops / 100));
        return 0;
    }

    /// <summary>
    /// Needs a quad that has both a mesh filter and a mesh. The start must leave room for a point 4
    /// units further along x, which serves as the end of the short path.
    /// </summary>
    private static void MeasureTerrain(Runtime rt, FarmQuad meshed, Vector3 start, Vector3 end, int ops, int pathOps)
    {
        var filter = meshed.meshFilter!;
        // Held here because the rows take the mesh off the filter and put this same object back.
        var mesh = meshed.mesh!;
        var path = new NavMeshPath();
        var shortEnd = start + new Vector3(4.0f, 0, 0);
        Row("navmesh update after one meshed quad changed", ops, () =>
        {
            // Removing the mesh and restoring the same one counts as a change but leaves the
            // geometry as it was, so each repetition does equal work.
            filter.Mesh = null;
            filter.Mesh = mesh;
            rt.NavMeshWorld.ApplyDirty();
        });
        Row("navmesh update and then a path along 6 quads (the first query after a change joins the search regions round it again)", ops, () =>
        {
            // ApplyDirty is not called here: the update is left to the path query, so the row's
            // time covers both.
            filter.Mesh = null;
            filter.Mesh = mesh;
            NavMesh.CalculatePath(start, shortEnd, NavMesh.AllAreas, path);
        });
        Row("the search regions joined over the whole mesh (as after a load) and then a path along 6 quads", Math.Max(10, ops / 10), () =>
        {
            // Drops the joined regions without touching a mesh, so this row has no navmesh update
            // in it.
            rt.NavMeshWorld.Query.InvalidateRegions();
            NavMesh.CalculatePath(start, shortEnd, NavMesh.AllAreas, path);
        });
        // The offset is about 0.44 long (the root of 0.09 + 0.0625 + 0.04), so the start itself
        // lies inside the search distance of 0.5.
        var sample = start + new Vector3(0.3f, 0.25f, 0.2f);
        Row("SamplePosition within 0.5", ops, () => NavMesh.SamplePosition(sample, out _, 0.5f, NavMesh.AllAreas));
        // The row's label quotes the path's status, corners and length, and it is put together
        // before Row runs anything, so the path has to be computed once beforehand.
        NavMesh.CalculatePath(start, shortEnd, NavMesh.AllAreas, path);
        Row($"path along the front row, 6 quads ({path.Status}, {path.CornerCount} corners, {path.Length:F2})", ops,
            () => NavMesh.CalculatePath(start, shortEnd, NavMesh.AllAreas, path));
        // Long searches after a change run without the distance tables until they have spent what learning them
        // takes; the one that finds them due learns them first; the later ones use them.
        var query = rt.NavMeshWorld.Query;
        // Makes a change and applies it at once, so the next search finds the navmesh up to date.
        // Rows that call this inside their operation include the update in their time.
        void Change()
        {
            filter.Mesh = null;
            filter.Mesh = mesh;
            rt.NavMeshWorld.ApplyDirty();
        }
        Change();
        // The counters are zeroed so that the line printed below describes the one search that
        // follows.
        query.Expanded = 0;
        query.LinksScanned = query.NodesAdded = query.NodesPushed = 0;
        NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path);
        Console.WriteLine($"    the first long search after a change: {path.Status}, {path.CornerCount} corners, {path.Length:F1}; {query.Expanded} nodes expanded, {query.LinksScanned} portals looked at, {query.NodesAdded} nodes offered, {query.NodesPushed} pushed, {query.RootCount} corners");
        Row("a change and then a corner-to-corner path (the first long search after a change, without the distance tables)", pathOps, () =>
        {
            // Each repetition needs its own change: repeated searches on an unchanged mesh would
            // bring on the learning of the tables, and the row would no longer measure first
            // searches.
            Change();
            NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path);
        });
        // Each search is followed by the end of a frame, which learns a slice of the tables once the searches want them.
        var searches = 0;
        var slices = 0;
        double longestSlice = 0, longestSearch = 0, sliceTotal = 0;
        Row("a change and then corner-to-corner paths, a frame's slice of learning after each, until the distance tables are learnt", pathOps, () =>
        {
            Change();
            var built = query.TablesBuilt;
            // Reset in each repetition, so the line printed after the row describes the last
            // repetition and not a sum over them.
            searches = slices = 0;
            longestSlice = longestSearch = sliceTotal = 0;
            // TablesBuilt moves when a set of tables is complete, which is what ends the loop. It
            // relies on repeated searches making the tables due.
            while (query.TablesBuilt == built)
            {
                var t0 = Stopwatch.GetTimestamp();
                NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path);
                longestSearch = Math.Max(longestSearch, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                searches++;
                var t1 = Stopwatch.GetTimestamp();
                // LearnSlice runs on each pass. The counter test also counts the pass in which the
                // tables became complete, whatever LearnSlice returned; passes that learnt nothing
                // stay out of the slice figures.
                if (query.LearnSlice() || query.TablesBuilt != built)
                {
                    var ms = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                    longestSlice = Math.Max(longestSlice, ms);
                    sliceTotal += ms;
                    slices++;
                }
            }
        });
        Console.WriteLine($"    the tables were learnt after {searches} searches, in {slices} slices of {query.LearnSliceExpansions} expansions: {sliceTotal:F2} ms in all, the longest {longestSlice:F2} ms (the longest search {longestSearch:F2} ms)");
        // In play a change comes after the tables were learnt for the mesh before it: the first long path after it
        // is bounded by the old tables through the box of what changed.
        Change();
        // Stands for the end of the frame in which the change happened, before the next search.
        query.LearnSlice();
        query.Expanded = 0;
        NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path);
        Console.WriteLine($"    the first long search after a change, the tables learnt before it: {path.Status}, {path.CornerCount} corners, {path.Length:F1}; {query.Expanded} nodes expanded, {query.ChangeBoxCount} change boxes");
        // At least 10 repetitions, so the large terrain's 3 become 10.
        Row("a change once the distance tables are learnt and then a corner-to-corner path (the first long search after a change in play)", Math.Max(pathOps, 10), () =>
        {
            Change();
            query.LearnSlice();
            NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path);
        });
        // Then the tables are learnt again for the mesh as it stands.
        for (var built = query.TablesBuilt; query.TablesBuilt == built;)
        {
            // Searches and slices alternate as in the row above, but untimed, until the counter
            // read at the start of the loop has moved.
            NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path);
            query.LearnSlice();
        }
        // The expansions are counted over one search outside the row, because the label needs the
        // number before the row starts.
        query.Expanded = 0;
        NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path);
        var expanded = query.Expanded;
        Row($"corner-to-corner path, the tables learnt ({path.Status}, {path.CornerCount} corners, {path.Length:F1}, {expanded} search nodes expanded)", Math.Max(pathOps, 10),
            () => NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path));
    }

    /// <summary>
    /// Compares one path between the camps with the paths of the whole army. Each army size gets a
    /// host and a stage of its own.
    /// </summary>
    private static void MeasureRelease(int army, int ops)
    {
        using var host = GameHost.Start(new GameHostOptions { Stages = [ReleaseStage(army)], RethrowExceptions = true });
        // The frames are stepped first because the stage and its camps are read straight
        // afterwards.
        host.StepFrames(10);
        var camps = G.stage!.GetComponentsInChildren<Camp>();
        // Single throws unless exactly one camp has the name, so these names must match those in
        // ReleaseStage.
        var home = camps.Single(c => c.Name == "Home");
        var far = camps.Single(c => c.Name == "Far");
        var query = Runtime.Current.NavMeshWorld.Query;
        var single = new NavMeshPath();
        query.Expanded = 0;
        NavMesh.CalculatePath(home.Transform.Position, far.Transform.Position, NavMesh.AllAreas, single);
        Console.WriteLine($"  one path, home to far camp: {single.Status}, {single.CornerCount} corners, {single.Length:F2}, {query.Expanded} nodes, {query.RootCount} corners, {NavMesh.PolygonCount} polygons");
        query.Expanded = 0;
        var buffers = new March.PathBuffers();
        // One release outside the row supplies the figures for its label. The same buffers are
        // handed to each release here and in the row.
        new March(home, far, null, _ => { }).SetOff(buffers);
        var expanded = query.Expanded;
        var roots = query.RootCount;
        // A new March is made each time, so its construction is part of the measured time and
        // bytes. No frame is stepped between releases.
        Row($"release frame: {home.tinys.Count} tinys' paths to the far camp ({expanded} search nodes expanded, {roots} corners)", ops, () => new March(home, far, null, _ => { }).SetOff(buffers));
    }

    /// <summary>
    /// Needs at least one operation, since the mean and the median are taken from the recorded
    /// times.
    /// </summary>
    private static void Row(string what, int ops, Action op)
    {
        var clock = Stopwatch.StartNew();
        // With more than 8 operations the warm-up makes at least 8 calls and goes on until half a
        // second has passed; with 8 or fewer it makes exactly that many, so 3 slow operations are
        // warmed up by 3 calls.
        for (var i = 0; i < Math.Min(8, ops) || (ops > 8 && clock.Elapsed.TotalSeconds < 0.5); i++)
            op();
        var times = new double[ops];
        long bytes = 0;
        for (var i = 0; i < ops; i++)
        {
            // The byte counter is read outside the timestamps so that reading it is not timed. It
            // covers this thread only; work on other threads is not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            op();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Sorted for the median alone. With an even count it is the upper of the two middle
        // values: index 100 of 200.
        Array.Sort(times);
        Console.WriteLine($"  {what}: {Format(times.Average())} mean, {Format(times[ops / 2])} median, {bytes / (double)ops:F0} B");
    }

    /// <summary>
    /// Takes microseconds and switches unit at 1000: 999.9 prints as "999.9 us" and 1500 as "1.50
    /// ms".
    /// </summary>
    private static string Format(double us) => us >= 1000 ? $"{us / 1000:F2} ms" : $"{us:F1} us";

    /// <summary>
    /// A 16 × 24-quad field in two layers, a water band with three gaps across the middle; the army's camp near the
    /// front left, the far camp at the back right.
    /// </summary>
    private static StageData ReleaseStage(int army)
    {
        // At 0.8 per quad the field is 12.8 wide and 19.2 deep. The camps lie on opposite sides of
        // the water band, so paths between them have to use a gap.
        const int qx = 16, qy = 24;
        const float scale = 0.8f;
        var home = new Vector3(2.5f, 0, 2.5f);
        var far = new Vector3(11.0f, 0, 17.0f);
        // Gives the ground level at a point. The band covers z from 8.0 to 9.6, with a rim of 7
        // about 0.3 wide along both edges: (5, 8.2) gives 7, (5, 9.0) gives 0, and (2, 9.0) lies
        // in the first gap and gives 8.
        byte Level(float x, float z)
        {
            if (z > 8.0f && z < 9.6f && !(x > 1.6f && x < 3.2f) && !(x > 6.4f && x < 7.6f) && !(x > 10.4f && x < 11.6f))
                return z < 8.3f || z > 9.3f ? (byte)7 : (byte)0;
            return 8;
        }
        var tinys = new List<TinyData>();
        for (var i = 0; i < army; i++)
        {
            // Places the tinys on a spiral that turns by the golden angle, with a radius growing
            // as the square root of the index, which spreads them evenly. The last of 1,000 sits
            // about 2.21 from the centre, just inside the camp's MaxRadius of 2.3; a much larger
            // army would pass it.
            var a = i * 2.39996f;
            var r = 0.07f * MathF.Sqrt(i);
            tinys.Add(new TinyData { Position = home + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), Strength = 1 });
        }
        return new StageData
        {
            Name = "Release",
            SourcePath = "Release.json",
            Camera = new CameraData { Position = new Vector3(6.4f, 14f, -4f), LookAt = new Vector3(6.4f, 0, 8f), FieldOfView = 62, BackDis = 2, BackHeight = 2 },
            Terrain = new TerrainData { QuadNumX = qx, QuadNumY = qy, LayerCount = 2, QuadScale = scale, GlobalGridStr = GroundGrid.Encode(qx, qy, scale, Level) },
            Camps =
            [
                new CampData { Name = "Home", Position = home, Faction = "blue", IsStart = true, MaxRadius = 2.3f, Tinys = tinys },
                new CampData { Name = "Far", Position = far, Faction = "blue", Tinys = [new TinyData { Position = far, Strength = 1 }] },
            ],
        };
    }

    /// <summary>
    /// 80 × 160 quads in two layers, generated: top ground crossed every 20 rows by a water channel two quads deep
    /// with a bank of the lower level, open at alternate ends, and some fifty round ponds with a lower ring.
    /// </summary>
    private sealed class GeneratedTerrain : IDisposable
    {
        public const int QuadsX = 80, QuadsY = 160;
        public const float Scale = 0.8f;
        public static readonly Vector3 PathStart = new(0.4f, 0, 0.4f);
        /// <summary>
        /// The terrain measures 64 by 128, so this is (63.6, 0, 127.6), the middle of the last
        /// quad, as PathStart is the middle of the first.
        /// </summary>
        public static readonly Vector3 PathEnd = new(QuadsX * Scale - 0.4f, 0, QuadsY * Scale - 0.4f);

        /// <summary>
        /// Must be filled before the grid is encoded, because Level reads it for the points it is
        /// asked about.
        /// </summary>
        private readonly List<(float X, float Z, float R)> ponds = new();

        public GeneratedTerrain()
        {
            // The fixed seed gives the same ponds in each run, which keeps the figures comparable.
            var rng = new System.Random(12);
            while (ponds.Count < 50)
            {
                // Centres stay 3 from the sides and 4 from the ends while the radius stays below
                // 1.9, so no pond reaches the border or either path end. Ponds may overlap each
                // other.
                float x = 3 + (float)rng.NextDouble() * (QuadsX * Scale - 6), z = 4 + (float)rng.NextDouble() * (QuadsY * Scale - 8);
                ponds.Add((x, z, 0.7f + (float)rng.NextDouble() * 1.2f));
            }
            // BuildSeconds covers the runtime, the encoding of the grid and the first tick, but
            // not the choice of ponds.
            var clock = Stopwatch.StartNew();
            Runtime = new Runtime(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true, IsPlaying = true });
            TinyMarch.Game.Game.GameSession.Begin();
            var go = new GameObject("FarmGroup");
            var group = go.AddComponent<FarmGroup>();
            group.quadNumX = QuadsX;
            group.quadNumY = QuadsY;
            group.layerCount = 2;
            group.quadScale = Scale;
            group.quadMat = new Material("Lit", "quad");
            group.quadMat_gpu = new Material("Lit", "quad_gpu");
            group.globalGridStr = GroundGrid.Encode(QuadsX, QuadsY, Scale, Level);
            SceneManager.ActiveScene.Add(go);
            // The error check and the search for a quad below rely on the terrain having been
            // built by the end of this tick.
            Runtime.Tick(1f / 60f);
            BuildSeconds = clock.Elapsed.TotalSeconds;
            // Logging to stderr is switched off, so errors are collected here and turned into an
            // exception rather than leaving a damaged terrain to be measured.
            var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            if (errors.Count > 0)
                throw new InvalidOperationException("the generated terrain logged errors: " + string.Join("; ", errors.Take(3)));
            FarmQuad? meshed = null;
            // Keeps the first active meshed quad of layer 0; once one is found, the null test
            // passes over the rest.
            foreach (var q in group.layers[0].quads!)
                if (meshed is null && q.quadState == FarmQuad.QuadState.mesh && q.GameObject.ActiveSelf)
                    meshed = q;
            MeshedQuad = meshed ?? throw new InvalidOperationException("the generated terrain has no meshed quad");
        }

        public Runtime Runtime { get; }

        public FarmQuad MeshedQuad { get; }

        public double BuildSeconds { get; }

        /// <summary>
        /// Channels are tested before ponds, so a channel decides where the two overlap. Channel 0
        /// covers z from 8.0 to 9.6 and is open from x = 60.8; channel 1 covers 24.0 to 25.6 and is
        /// open up to x = 3.2. The alternating gaps force a corner-to-corner path to zigzag.
        /// </summary>
        private byte Level(float x, float z)
        {
            for (var k = 0; k * 20 + 10 < QuadsY; k++)
            {
                float z0 = (k * 20 + 10) * Scale, z1 = z0 + 2 * Scale;
                var gapAtRight = k % 2 == 0;
                var inGap = gapAtRight ? x >= (QuadsX - 4) * Scale : x <= 4 * Scale;
                // A point in a gap is not yet settled as top ground: it goes on to the pond test.
                if (z < z0 || z > z1 || inGap)
                    continue;
                return (byte)(z - z0 < 0.35f || z1 - z < 0.35f ? 7 : 0);
            }
            foreach (var (px, pz, r) in ponds)
            {
                var d = MathF.Sqrt((x - px) * (x - px) + (z - pz) * (z - pz));
                // For a pond of radius 1.0, a distance of 0.5 gives 0, 0.8 gives 7, and 1.0 is
                // outside. In an overlap the first pond in the list decides.
                if (d < r)
                    return (byte)(d > r - 0.3f ? 7 : 0);
            }
            return 8;
        }

        public void Dispose() => Runtime.Dispose();
    }
}
