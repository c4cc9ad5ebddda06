using System.Diagnostics;
using System.Globalization;

namespace TinyMarch.Bench;

/// <summary>
/// The quick check without BenchmarkDotNet: a warm-up, then a stopwatch and the allocation counters around each
/// measured frame of each situation (re-arming happens between frames, outside the measurement).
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
            var result = Measure(painting, frames, "", () => painting.TopGroundPoints(), (before, after) => laid += after > before ? 1 : 0);
            results.Add(result with { Note = $"stroke of {painting.StrokeFrames} frames; {laid} of {frames} laid ground" });
        }
        using (var marching = new MarchingScenario())
        {
            marching.WarmUp();
            results.Add(Measure(marching, frames, $"march of {marching.MarchFrames} frames"));
        }

        Console.WriteLine("| scenario | ms/frame mean | median | p95 | max | bytes/frame (thread) | bytes/frame (process) | frames that allocated |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Name} ({r.Note}) | {r.Mean:F3} | {r.Median:F3} | {r.P95:F3} | {r.Max:F3} | {r.ThreadBytes / (double)r.Frames:F0} | {r.TotalBytes / (double)r.Frames:F0} | {r.Allocating.Count} of {r.Frames} |"));

        if (listAllocatingFrames)
            foreach (var r in results)
            {
                Console.WriteLine();
                Console.WriteLine($"{r.Name}: frames that allocated (frame of the stroke or march: bytes)");
                Console.WriteLine(r.Allocating.Count == 0 ? "  none" : "  " + string.Join(", ", r.Allocating.Select(a => $"{a.Frame}: {a.Bytes}")));
            }
        return 0;
    }

    private static Result Measure(Scenario scenario, int frames, string note, Func<int>? probe = null, Action<int, int>? compare = null)
    {
        var times = new double[frames];
        var allocating = new List<(int Frame, long Bytes)>();
        long threadBytes = 0, totalBytes = 0;
        var perTick = 1000.0 / Stopwatch.Frequency;
        for (var i = 0; i < frames; i++)
        {
            scenario.EnsureFrames(1);
            var at = scenario.FramesDone;
            var before = probe?.Invoke() ?? 0;
            var t0 = GC.GetTotalAllocatedBytes(precise: true);
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var s0 = Stopwatch.GetTimestamp();
            scenario.Frame();
            var s1 = Stopwatch.GetTimestamp();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            var t1 = GC.GetTotalAllocatedBytes(precise: true);
            times[i] = (s1 - s0) * perTick;
            threadBytes += a1 - a0;
            totalBytes += t1 - t0;
            if (probe is not null)
                compare?.Invoke(before, probe());
            if (a1 - a0 > 0)
                allocating.Add((at, a1 - a0));
        }
        var sorted = times.Order().ToArray();
        return new Result(scenario.Name, note, frames, times.Average(), sorted[frames / 2], sorted[Math.Min(frames - 1, (int)(frames * 0.95))], sorted[^1], threadBytes, totalBytes, allocating);
    }

    private sealed record Result(string Name, string Note, int Frames, double Mean, double Median, double P95, double Max, long ThreadBytes, long TotalBytes, List<(int Frame, long Bytes)> Allocating);
}
