using System.Diagnostics;
using System.Globalization;

namespace TinyMarch.Bench;

/// <summary>
/// The quick check without BenchmarkDotNet: a warm-up, then a stopwatch and the allocation counters around each
/// measured frame of each situation (re-arming happens between frames, outside the measurement), and around each
/// measured operation on the large terrain.
/// </summary>
public static class QuickRun
{
    public static int Run(int frames, bool listAllocatingFrames)
    {
        Console.WriteLine($"Tiny March frame costs on the largest stage ({LargeStage.QuadsX}x{LargeStage.QuadsY} quads, {LargeStage.Layers} layers, army of {LargeStage.ArmySize}); {frames} frames each after a warm-up of at least {Scenario.WarmUpFrames} frames and {Scenario.WarmUpSeconds} s");
        Console.WriteLine();
        var results = new List<Result>();
        using (var painting = new PaintingScenario())
        {
            painting.WarmUp();
            if (!painting.StrokeReachedItsEnd())
                throw new InvalidOperationException("after a whole stroke the army cannot walk to its end: the painting benchmark paints nothing");
            var laid = 0;
            var before = 0;
            var result = Measure(painting.Name, frames, painting.Frame, () =>
            {
                painting.EnsureFrames(1);
                before = painting.TopGroundPoints();
                return painting.FramesDone;
            }, () => laid += painting.TopGroundPoints() > before ? 1 : 0);
            results.Add(result with { Note = $"stroke of {painting.StrokeFrames} frames; {laid} of {frames} laid ground" });
        }
        using (var marching = new MarchingScenario())
        {
            marching.WarmUp();
            var result = Measure(marching.Name, frames, marching.Frame, () =>
            {
                marching.EnsureFrames(1);
                return marching.FramesDone;
            });
            results.Add(result with { Note = $"march of {marching.MarchFrames} frames" });
        }

        PrintTable(results, "scenario", "ms/frame", "frame", "frames", 1, "F3");

        if (listAllocatingFrames)
            ListAllocating(results, "frames that allocated (frame of the stroke or march: bytes)", all: true);
        return 0;
    }

    /// <summary>Wall time the terrain's operations are run for before measuring, so the JIT has tiered up.</summary>
    public const double TerrainWarmUpSeconds = 1.5;

    /// <summary>The terrain's operations, each timed <paramref name="ops"/> times one at a time after a warm-up.</summary>
    public static int RunTerrain(int ops, bool listAllocatingOps)
    {
        Console.WriteLine($"Tiny March terrain costs ({LargeTerrain.QuadsX}x{LargeTerrain.QuadsY} quads, {LargeTerrain.Layers} layers); {ops} operations each after a warm-up of {TerrainWarmUpSeconds} s");
        using var terrain = LargeTerrain.Build();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < TerrainWarmUpSeconds)
            terrain.WarmUp(16);
        Console.WriteLine(terrain.Describe());
        Console.WriteLine();

        (string Name, Action Op)[] operations =
        [
            ("rebuild a full quad", () => LargeTerrain.Rebuild(terrain.FullQuad)),
            ("rebuild a meshed quad", () => LargeTerrain.Rebuild(terrain.MeshedQuad)),
            ("rebuild an empty quad", () => LargeTerrain.Rebuild(terrain.EmptyQuad)),
            ("rebuild a full quad + physics step", () => terrain.RebuildAndStep(terrain.FullQuad)),
            ("rebuild a meshed quad + physics step (its mesh collider rebuilt)", () => terrain.RebuildAndStep(terrain.MeshedQuad)),
            ("rebuild an empty quad + physics step", () => terrain.RebuildAndStep(terrain.EmptyQuad)),
            ("physics step alone, nothing changed", terrain.PhysicsStep),
            ("navmesh update after the meshed quad changed", terrain.NavMeshUpdate),
            ("path query, front-left to back-right corner", () => terrain.PathQuery()),
            ("sample position within 0.5", () => terrain.SampleQuery()),
        ];
        var results = new List<Result>();
        foreach (var (name, op) in operations)
        {
            terrain.Settle();
            var i = 0;
            results.Add(Measure(name, ops, op, () => i++));
        }

        PrintTable(results, "operation", "µs", "op", "ops", 1000, "F1");

        if (listAllocatingOps)
            ListAllocating(results, "operations that allocated (index: bytes)", all: false);
        return 0;
    }

    /// <summary>
    /// Times <paramref name="count"/> runs of <paramref name="step"/>, one at a time. <paramref name="prepare"/> runs
    /// before each, unmeasured, and returns the label a step that allocates is listed under; <paramref name="after"/>
    /// runs after each, unmeasured.
    /// </summary>
    private static Result Measure(string name, int count, Action step, Func<int> prepare, Action? after = null)
    {
        var times = new double[count];
        var allocating = new List<(int At, long Bytes)>();
        long threadBytes = 0, totalBytes = 0;
        var perTick = 1000.0 / Stopwatch.Frequency;
        for (var i = 0; i < count; i++)
        {
            var at = prepare();
            var t0 = GC.GetTotalAllocatedBytes(precise: true);
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var s0 = Stopwatch.GetTimestamp();
            step();
            var s1 = Stopwatch.GetTimestamp();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            var t1 = GC.GetTotalAllocatedBytes(precise: true);
            times[i] = (s1 - s0) * perTick;
            threadBytes += a1 - a0;
            totalBytes += t1 - t0;
            after?.Invoke();
            if (a1 - a0 > 0)
                allocating.Add((at, a1 - a0));
        }
        var sorted = times.Order().ToArray();
        return new Result(name, "", count, times.Average(), sorted[count / 2], sorted[Math.Min(count - 1, (int)(count * 0.95))], sorted[^1], threadBytes, totalBytes, allocating);
    }

    /// <summary>The results as a markdown table, times in milliseconds times <paramref name="scale"/>.</summary>
    private static void PrintTable(List<Result> results, string what, string timeUnit, string step, string steps, double scale, string format)
    {
        Console.WriteLine($"| {what} | {timeUnit} mean | median | p95 | max | bytes/{step} (thread) | bytes/{step} (process) | {steps} that allocated |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        var c = CultureInfo.InvariantCulture;
        foreach (var r in results)
        {
            var name = r.Note.Length > 0 ? $"{r.Name} ({r.Note})" : r.Name;
            Console.WriteLine(string.Create(c,
                $"| {name} | {(r.Mean * scale).ToString(format, c)} | {(r.Median * scale).ToString(format, c)} | {(r.P95 * scale).ToString(format, c)} | {(r.Max * scale).ToString(format, c)} | {r.ThreadBytes / (double)r.Count:F0} | {r.TotalBytes / (double)r.Count:F0} | {r.Allocating.Count} of {r.Count} |"));
        }
    }

    /// <summary>
    /// Lists each step that allocated. With <paramref name="all"/> every result is named, also one without any;
    /// otherwise only results that allocated, with their first 50 steps.
    /// </summary>
    private static void ListAllocating(List<Result> results, string what, bool all)
    {
        foreach (var r in results)
        {
            if (!all && r.Allocating.Count == 0)
                continue;
            Console.WriteLine();
            Console.WriteLine($"{r.Name}: {what}");
            var shown = all ? r.Allocating : r.Allocating.Take(50).ToList();
            Console.WriteLine(r.Allocating.Count == 0 ? "  none" : "  " + string.Join(", ", shown.Select(a => $"{a.At}: {a.Bytes}")) + (shown.Count < r.Allocating.Count ? ", …" : ""));
        }
    }

    /// <summary>Times are in milliseconds.</summary>
    private sealed record Result(string Name, string Note, int Count, double Mean, double Median, double P95, double Max, long ThreadBytes, long TotalBytes, List<(int At, long Bytes)> Allocating);
}
