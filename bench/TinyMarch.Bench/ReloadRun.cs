using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;

namespace TinyMarch.Bench;

/// <summary>
/// The memory of the largest stage a stage file may describe (80 × 160 quads, 6 layers, quad scale 2), loaded once
/// and then reloaded as a restart does: what the process and its managed heap hold after each load, once the
/// garbage collector has run. A stage's objects, meshes and physics are released when the next one replaces it,
/// so the figure stays near the first load's.
/// </summary>
public static class ReloadRun
{
    public const int QuadsX = StageRules.MaxQuadNumX, QuadsY = StageRules.MaxQuadNumY, Layers = StageRules.MaxLayerCount;
    public const float Scale = StageRules.MaxQuadScale;

    /// <summary>The stage: terraces of every level in bands across the whole terrain, the camps on a top-level island at the front.</summary>
    public static StageData Build()
    {
        var home = new Vector3(6, 0, 6);
        var friend = new Vector3(14, 0, 6);
        var goal = new Vector3(10, 0, 14);
        var stage = new StageData
        {
            Name = "Largest allowed",
            SourcePath = "largest-allowed.json",
            Camera = new CameraData { Position = new Vector3(10, 30, -10), LookAt = new Vector3(10, 0, 10), FieldOfView = 60, BackDis = 2, BackHeight = 2 },
            FingerSize = 0.8f,
            Terrain = new TerrainData
            {
                QuadNumX = QuadsX, QuadNumY = QuadsY, LayerCount = Layers, QuadScale = Scale,
                GlobalGridStr = GroundGrid.Encode(QuadsX, QuadsY, Scale, static (x, z) =>
                {
                    if (x < 20 && z < 20)
                        return 8;
                    // Bands of every level, 3 (the lowest a six-layer terrain has) to 8, with water between.
                    var band = (int)((x + z) / 5f) % 7;
                    return band == 6 ? (byte)0 : (byte)(3 + band);
                }),
            },
            Camps =
            [
                new CampData { Name = "Home", Position = home, Faction = "blue", IsStart = true, Tinys = Ring(home, 40) },
                new CampData { Name = "Friend", Position = friend, Faction = "blue", Tinys = Ring(friend, 10) },
                new CampData { Name = "Goal", Position = goal, Faction = "red", IsGoal = true, Tinys = Ring(goal, 20) },
            ],
            Cage = new CageData { Position = goal + new Vector3(1, 0, 1), TargetPos = goal },
        };
        var problems = new List<string>();
        StageRules.Check(stage, problems);
        if (problems.Count > 0)
            throw new InvalidOperationException("the benchmark stage breaks the stage rules: " + string.Join("; ", problems));
        return stage;
    }

    private static List<TinyData> Ring(Vector3 center, int count) =>
        [.. Enumerable.Range(0, count).Select(i => new TinyData { Position = center + new Vector3(MathF.Cos(i * 2.4f), 0, MathF.Sin(i * 2.4f)) * (0.2f + 1.2f * i / count) })];

    /// <summary>
    /// The process's memory and the managed heap's, in MB, after a full collection that gives the free memory back to
    /// the system (else the working set shows the highest the heap ever reached, not what is held).
    /// </summary>
    private static (double Process, double Managed) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        using var self = Process.GetCurrentProcess();
        return (self.WorkingSet64 / 1e6, GC.GetTotalMemory(forceFullCollection: true) / 1e6);
    }

    /// <summary>
    /// The meshes a window would hold on the GPU: every mesh a renderer showed is kept until it is destroyed (the
    /// window's mesh cache frees a mesh's buffers then, and not before), with what its vertices and indices take there.
    /// </summary>
    private sealed class Kept
    {
        private readonly HashSet<Mesh> meshes = new(ReferenceEqualityComparer.Instance);

        public (int Count, double Mb) Update()
        {
            foreach (var filter in GameObject.FindObjectsOfType<MeshFilter>())
                if (filter.Mesh is { } mesh)
                    meshes.Add(mesh);
            meshes.RemoveWhere(m => !m.IsAlive());
            var bytes = meshes.Sum(m => (long)m.VertexCount * 36 + m.Triangles.Length * 2L);
            return (meshes.Count, bytes / 1e6);
        }
    }

    public static int Run(int loads)
    {
        var kept = new Kept();
        var stage = Build();
        var clock = Stopwatch.StartNew();
        using var host = GameHost.Start(new GameHostOptions { Stages = [stage], RethrowExceptions = true });
        host.StepFrames(10);
        var firstSeconds = clock.Elapsed.TotalSeconds;
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        if (errors.Count > 0)
            throw new InvalidOperationException("the benchmark stage logged errors at load: " + string.Join("; ", errors));
        var first = Memory();
        var firstMeshes = kept.Update();
        Console.WriteLine($"The largest stage a file may describe: {QuadsX} x {QuadsY} quads, {Layers} layers, quad scale {Scale.ToString(CultureInfo.InvariantCulture)}; " +
                          $"loaded, then reloaded {loads} times (a restart: Main.Reset), 10 frames a load; memory after a full collection.");
        Console.WriteLine();
        Console.WriteLine("| load | process working set (MB) | managed heap (MB) | working set against the first load | meshes a window would keep (their GPU MB) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| 1 | {first.Process:F0} | {first.Managed:F0} | 1.00 | {firstMeshes.Count} ({firstMeshes.Mb:F0}) |"));
        var most = first;
        var mostMeshes = firstMeshes.Count;
        for (var i = 2; i <= loads + 1; i++)
        {
            (G.main ?? throw new InvalidOperationException("the game has no Main")).Reset();
            host.StepFrames(10);
            var now = Memory();
            var meshes = kept.Update();
            most = (Math.Max(most.Process, now.Process), Math.Max(most.Managed, now.Managed));
            mostMeshes = Math.Max(mostMeshes, meshes.Count);
            if (i <= 3 || i % 5 == 1 || i == loads + 1)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {i} | {now.Process:F0} | {now.Managed:F0} | {now.Process / first.Process:F2} | {meshes.Count} ({meshes.Mb:F0}) |"));
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"most after a reload: {most.Process:F0} MB working set ({most.Process / first.Process:F2} times the first load's), {most.Managed:F0} MB managed ({most.Managed / first.Managed:F2} times), {mostMeshes} meshes kept ({mostMeshes / (double)Math.Max(1, firstMeshes.Count):F2} times); the first load took {firstSeconds:F1} s"));
        return most.Managed <= 1.5 * first.Managed && mostMeshes <= 1.5 * firstMeshes.Count ? 0 : 1;
    }
}
