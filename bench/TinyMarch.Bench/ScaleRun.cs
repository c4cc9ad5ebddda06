using System.Diagnostics;
using System.Globalization;
using TinyMarch.Game.Game;

namespace TinyMarch.Bench;

/// <summary>
/// How the frame grows with the work: armies of 100 to 3,000 marching down the road of the largest stage, and
/// terrains of 8 × 16 to 80 × 160 quads painted, left standing and loaded. The army sets off all at once (the bench
/// clears each tiny's start delay after the release), so the busiest frames have every tiny on the move. Each figure
/// is the median of the frames it names, timed one at a time after a warm-up march or stroke.
/// </summary>
public static class ScaleRun
{
    public static readonly int[] Armies = [100, 300, 1000, 3000, 10000];
    /// <summary>
    /// Quad counts are 128, 800, 3,200 and 12,800, each terrain twice as many quads along Y as
    /// along X.
    /// </summary>
    public static readonly (int X, int Y)[] Terrains = [(8, 16), (20, 40), (40, 80), (80, 160)];

    /// <summary>Frames after the merge that are left to run before the settling frames are timed: two seconds.</summary>
    private const int SettleDelayFrames = 120;
    private const int SettleFrames = 60;
    private const int StandingFrames = 300;
    /// <summary>
    /// With three loads the median is the middle one, so a single slow load does not set the
    /// figure.
    /// </summary>
    private const int Loads = 3;

    public static int Run(IReadOnlyList<int> armies, IReadOnlyList<(int X, int Y)> terrains, int marches)
    {
        var c = CultureInfo.InvariantCulture;
        if (armies.Count > 0)
        {
            // The march's code is compiled at full optimisation before any row is timed (the first row was timing
            // the JIT's first tiers: 0.42 ms for 100 tinys marching, against 0.09 ms warm).
            WarmUp(() => Army(300, 2, quiet: true));
            Console.WriteLine($"Armies marching on the largest stage ({LargeStage.QuadsX}x{LargeStage.QuadsY} quads, {LargeStage.Layers} layers), after a warm-up of whole marches for {WarmUpSeconds} s; medians of {marches} marches after one warm-up march of each army; the release frame also as the first march of each army had it");
            Console.WriteLine("| tinys | march frames | marching ms/frame (busiest frames) | marching bytes/frame (mean) | release frame ms (median, slowest; first march) | release frame bytes (mean) | settling 2 s after the merge, ms/frame | settling bytes/frame (mean) | tinys arrived |");
            Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var n in armies)
                Console.WriteLine(string.Create(c, $"{Army(n, marches)}"));
            Console.WriteLine();
        }
        if (terrains.Count > 0)
        {
            WarmUp(() => Terrain(8, 16));
            Console.WriteLine($"Terrains of {LargeStage.Layers} layers, the army of {LargeStage.ArmySize} at home; painting: the benchmark stroke after one warm-up stroke; standing: {StandingFrames} frames with nothing changing; load: median of {Loads}");
            Console.WriteLine("| quads | painting ms/frame | painting bytes/frame | frames that laid ground | standing ms/frame | standing bytes/frame (mean) | stage load ms | load MB allocated (median) |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var (x, y) in terrains)
                Console.WriteLine(Terrain(x, y));
        }
        return 0;
    }

    /// <summary>Wall time a warm-up runs for at least, so that the JIT has compiled the frame's code fully.</summary>
    private const double WarmUpSeconds = 1.5;

    private static void WarmUp(Func<string> row)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < WarmUpSeconds)
            row();
    }

    private static string Army(int n, int marches, bool quiet = false)
    {
        using var s = new MarchingScenario(LargeStage.Build(n, LargeStage.QuadsX, LargeStage.QuadsY), atOnce: true);
        var firstRelease = s.FirstReleaseMs;
        var march = new List<(double Ms, int Running)>();
        var release = new List<double>();
        var settle = new List<double>();
        long marchBytes = 0, settleBytes = 0, releaseBytes = 0;
        int marchAllocating = 0, settleAllocating = 0;
        var arrived = 0;
        for (var m = 0; m <= marches; m++)
        {
            var measured = m > 0;
            s.ReloadForRelease();
            var dab = Game.Host.GameHost.GroundToScreen(LargeStage.DabPoint);
            s.Host.Press(dab);
            s.Host.Frame();
            s.Host.Release(dab);
            var (t, tb) = Time(s.Host.Frame);
            if (G.stage is not { isMigrating: true })
                throw new InvalidOperationException($"the dab on the home island did not send the army of {n} off");
            if (measured)
            {
                release.Add(t);
                releaseBytes += tb;
            }
            // The whole army sets off at once instead of one every 0.1 s, so that every tiny walks in the same frames.
            MarchingScenario.SetOffAtOnce();
            var frames = 0;
            while (MarchingScenario.Marching)
            {
                if (frames++ > 60 * 600)
                    throw new InvalidOperationException($"the march of {n} did not end within ten minutes of game time");
                var (ft, fb) = Time(s.Host.Frame);
                if (measured)
                {
                    march.Add((ft, Running()));
                    marchBytes += fb;
                    marchAllocating += fb > 0 ? 1 : 0;
                }
            }
            for (var i = 0; i < SettleDelayFrames; i++)
                s.Host.Frame();
            for (var i = 0; i < SettleFrames; i++)
            {
                var (ft, fb) = Time(s.Host.Frame);
                if (measured)
                {
                    settle.Add(ft);
                    settleBytes += fb;
                    settleAllocating += fb > 0 ? 1 : 0;
                }
            }
            arrived = G.stage?.currCamp?.tinys.Count ?? 0;
        }
        // The busiest part of the march: the frames with at least 90 % of the most tinys ever on the move at once.
        var peak = march.Count == 0 ? 0 : march.Max(f => f.Running);
        var busy = march.Where(f => f.Running >= 0.9 * peak).Select(f => f.Ms).ToList();
        if (quiet)
            return "";
        return string.Create(CultureInfo.InvariantCulture,
            $"| {n} | {march.Count / Math.Max(1, marches)} | {Median(busy):F2} ({busy.Count} frames, {peak} on the move) | {marchBytes / (double)Math.Max(1, march.Count):F0} ({marchAllocating} frames allocated) | {Median(release):F2}, {(release.Count > 0 ? release.Max() : double.NaN):F2}; {firstRelease:F2} | {releaseBytes / (double)Math.Max(1, release.Count):F0} | {Median(settle):F2} | {settleBytes / (double)Math.Max(1, settle.Count):F0} ({settleAllocating} of {settle.Count} allocated) | {arrived} |");
    }

    /// <summary>
    /// Measures loads, then strokes, then standing frames on one host. The army size stays fixed,
    /// so rows differ only by their terrain.
    /// </summary>
    private static string Terrain(int qx, int qy)
    {
        var stage = LargeStage.Build(LargeStage.ArmySize, qx, qy);
        var loads = new List<double>();
        var loadBytes = new List<double>();
        var painting = new List<double>();
        var standing = new List<double>();
        long paintBytes = 0, standBytes = 0;
        var standAllocating = 0;
        var laid = 0;
        using (var p = new PaintingScenario(stage))
        {
            // A load is the reset plus the two frames after it, so work done in those frames
            // counts as loading. No load is discarded, as the scenario has already loaded the
            // stage once.
            for (var i = 0; i < Loads; i++)
            {
                var main = G.main ?? throw new InvalidOperationException("the game has no Main");
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                main.Reset();
                p.Host.Frame();
                p.Host.Frame();
                loads.Add(clock.Elapsed.TotalMilliseconds);
                // Dividing by 1e6 gives decimal megabytes, for this thread's allocations only.
                loadBytes.Add((GC.GetAllocatedBytesForCurrentThread() - a0) / 1e6);
            }
            for (var stroke = 0; stroke < 2; stroke++)
            {
                // Required before the first stroke as well: until it is re-armed a painting
                // scenario reports no frames left, and the loop would paint nothing.
                p.Rearm();
                while (p.FramesLeft > 0)
                {
                    // Counting the points walks the whole grid, so it stays outside Time, and the
                    // warm-up stroke skips it.
                    var before = stroke > 0 ? p.TopGroundPoints() : 0;
                    var (t, b) = Time(p.Frame);
                    if (stroke == 0)
                        continue;
                    painting.Add(t);
                    paintBytes += b;
                    if (p.TopGroundPoints() > before)
                        laid++;
                }
            }
            // The standing frames need the stage as it was built, without the strokes' ground; the
            // 60 untimed frames that follow keep the aftermath of the reload out of them.
            p.ReloadStage();
            for (var i = 0; i < 60; i++)
                p.Host.Frame();
            for (var i = 0; i < StandingFrames; i++)
            {
                var (t, b) = Time(p.Host.Frame);
                standing.Add(t);
                standBytes += b;
                standAllocating += b > 0 ? 1 : 0;
            }
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"| {qx} x {qy} | {Median(painting):F2} | {paintBytes / (double)Math.Max(1, painting.Count):F0} | {laid} of {painting.Count} | {Median(standing):F3} | {standBytes / (double)Math.Max(1, standing.Count):F0} ({standAllocating} of {standing.Count} allocated) | {Median(loads):F0} | {Median(loadBytes):F1} |");
    }

    /// <summary>Tinys of the army's camp walking now.</summary>
    private static int Running()
    {
        var n = 0;
        var camp = G.stage?.currCamp;
        if (camp is null)
            return 0;
        foreach (var t in camp.tinys)
            if (t.isMoving && !t.isReached)
                n++;
        return n;
    }

    /// <summary>
    /// Bytes are those of the calling thread, so allocations on other threads do not show. The
    /// allocation counter is read outside the two timestamps to keep its cost out of the time.
    /// </summary>
    private static (double Ms, long Bytes) Time(Action step)
    {
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var s0 = Stopwatch.GetTimestamp();
        step();
        var s1 = Stopwatch.GetTimestamp();
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        // At a frequency of 10,000,000 ticks a second, 25,000 ticks give 2.5 ms.
        return ((s1 - s0) * 1000.0 / Stopwatch.Frequency, a1 - a0);
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in order. An even count takes the upper of the two
    /// middle values: 1, 2, 3, 4 gives 3. An empty list gives NaN, which the table prints as such.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
