/*
 * Plays the game headless from scripted input for a set number of frames and prints what the
 * frames cost, grouped by what the game was doing. Run asks Kind for a label before a frame,
 * measures the time and allocated bytes around host.Frame(), and relabels the frame as a load if
 * G.stage changed during it. Figures gather in collections while the loop runs and are printed
 * only afterwards, so the console output stays out of the measured frames. AllocationSampler
 * exists only when TINYMARCH_BENCH_SAMPLE is set; Run switches it between frames, and its event
 * callback fills the counts by type that Run prints near the end.
 */
using System.Diagnostics;
using System.Globalization;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;

namespace TinyMarch.Bench;

/// <summary>
/// The attract mode run headless for some minutes of game time (<c>--demo-run</c>): every frame timed and its
/// allocations counted, so that a frame that allocates in play (standing, painting, marching, the win screen) shows,
/// with what happened in it. Frames that load a stage are counted apart: loading allocates by its nature.
/// </summary>
public static class DemoRun
{
    /// <summary>Frames after a stage load that still build it (its objects start, its terrain and labels are made).</summary>
    private const int BuildFrames = 10;

    public static int Run(double minutes, bool list)
    {
        // As the game plays (see PlayCollector).
        TinyMarch.Game.Util.PlayCollector.Begin();
        var player = new SolutionPlayer();
        using var host = GameHost.Start(new GameHostOptions { Input = player, ScreenWidth = 1920, ScreenHeight = 1080, RethrowExceptions = true });
        // The player must exist first because the host takes it as input, yet the stages come from
        // the started host, so they are handed over here, before the first frame runs.
        player.Stages = host.Stages;
        // Counts 60 frames to a second of game time: 0.5 minutes gives 1800 frames.
        var frames = (int)(minutes * 60 * 60);
        var kinds = new Dictionary<string, (int Frames, int Allocating, long Bytes, double MaxMs)>();
        var allocating = new List<(long Frame, long Bytes, string Kind)>();
        // Sized up front, so that growing the list adds nothing to the allocation total and
        // collection counts taken over the loop.
        var times = new List<double>(frames);
        var lastStage = G.stage;
        var sinceLoad = 0;
        // These counters run from the start of the process; the report subtracts the values read
        // here, which leaves out what starting the host cost.
        var gc0 = GC.CollectionCount(0);
        var gc1 = GC.CollectionCount(1);
        var gc2 = GC.CollectionCount(2);
        var total0 = GC.GetTotalAllocatedBytes(precise: true);
        var pause0 = GC.GetTotalPauseDuration();
        using var sampler = Environment.GetEnvironmentVariable("TINYMARCH_BENCH_SAMPLE") is not null ? new AllocationSampler() : null;
        for (var i = 0; i < frames; i++)
        {
            var kind = Kind(sinceLoad);
            // A value of two or more characters is a prefix of the label: "march" samples only
            // frames labelled "marching". The variable is read before a0, so the string this makes
            // is not charged to the frame.
            if (sampler is not null)
                sampler.Enabled = Environment.GetEnvironmentVariable("TINYMARCH_BENCH_SAMPLE") is { } only && only.Length > 1 ? kind.StartsWith(only, StringComparison.Ordinal) : kind != "stage load";
            // Only this thread's allocations are charged to a frame; those of other threads show
            // up in the overall total alone.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Frame();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            times.Add(ms);
            // A load can be seen only after the frame that did it, so the label from Kind is
            // replaced here. With sinceLoad back at 0, the next ten frames count as building.
            if (G.stage != lastStage)
            {
                lastStage = G.stage;
                sinceLoad = 0;
                kind = "stage load";
            }
            else
            {
                sinceLoad++;
            }
            // A label not met before yields a tuple of zeros, so its first frame needs no special
            // case.
            var k = kinds.GetValueOrDefault(kind);
            kinds[kind] = (k.Frames + 1, k.Allocating + (bytes > 0 ? 1 : 0), k.Bytes + bytes, Math.Max(k.MaxMs, ms));
            if (bytes > 0 && kind != "stage load")
                allocating.Add((Time.FrameCount, bytes, kind));
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"The demo, headless at 1920 x 1080: {frames} frames ({minutes} min of game time), {(GC.GetTotalAllocatedBytes(precise: true) - total0) / 1e6:F1} MB allocated; collections gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}"));
        // The runtime's generation 0 count includes collections of the higher generations, so this
        // is the number of all collections. The division below uses at least 1, for a run without
        // one.
        var collections = GC.CollectionCount(0) - gc0;
        Console.WriteLine(string.Create(c, $"collector pauses: {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:F1} ms in all, {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds / Math.Max(1, collections):F2} ms a collection; the last small one {GC.GetGCMemoryInfo(GCKind.Ephemeral).PauseDurations[0].TotalMilliseconds:F2} ms"));
        Console.WriteLine("| frames | count | that allocated | bytes (mean) | slowest ms |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var (kind, k) in kinds.OrderBy(p => p.Key, StringComparer.Ordinal))
            Console.WriteLine(string.Create(c, $"| {kind} | {k.Frames} | {k.Allocating} | {k.Bytes / (double)Math.Max(1, k.Frames):F0} | {k.MaxMs:F2} |"));
        // Percentiles are picked by index without interpolation: of 3600 frames, p99 is element
        // 3564, with 35 frames after it.
        var sorted = times.Order().ToArray();
        Console.WriteLine(string.Create(c, $"update ms of every frame: median {sorted[sorted.Length / 2]:F3}, p99 {sorted[(int)(sorted.Length * 0.99)]:F2}, max {sorted[^1]:F1}"));
        if (sampler is not null)
            foreach (var (type, n) in sampler.ByType.OrderByDescending(p => p.Value).Take(25))
                Console.WriteLine($"  sampled {n} x {type}");
        if (list)
            foreach (var (frame, bytes, kind) in allocating)
                Console.WriteLine(string.Create(c, $"  frame {frame} ({kind}): {bytes} B"));
        return 0;
    }

    /// <summary>What the frame about to run does, from the state the last one left.</summary>
    private static string Kind(int sinceLoad)
    {
        // The first test that matches decides, so a recent load (sinceLoad 0 to 9) hides whatever
        // else is going on, and a win or loss hides marching.
        if (sinceLoad < BuildFrames)
            return "building the stage (10 frames after a load)";
        var stage = G.stage;
        if (G.main is { isGameWin: true })
            return "won (the win screen)";
        if (G.main is { isGameLose: true })
            return "lost";
        if (stage is { isMigrating: true })
            return "marching";
        // Without a stage the pattern fails on null, and the frame is labelled as standing.
        if (stage?.GetComponentInChildren<TinyMarch.Game.Terrain.FarmPaint>() is { isDrawing: true })
            return "painting";
        return "standing";
    }
}

/// <summary>Samples the runtime's allocation ticks (one about every 100 KB) by type, while enabled.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, long> ByType = new();
    /// <summary>
    /// Set by the frame loop and read in the event callback, which may run on another thread, hence
    /// volatile.
    /// </summary>
    public volatile bool Enabled;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!Enabled || e.EventName != "GCAllocationTick_V4" || e.Payload is null)
            return;
        // The type is looked up by field name, not position; an event without one is still
        // counted, under "?".
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (ByType)
            ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}
