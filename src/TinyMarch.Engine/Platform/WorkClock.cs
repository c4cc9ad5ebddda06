using System.Diagnostics;

namespace TinyMarch.Engine.Platform;

/// <summary>
/// Real time, for work spread over frames that only has to fit in one (a search the player waits for): a slice goes
/// on until its share of the frame is spent. Never for what the simulation does. A run at a fixed step (headless,
/// tests, replays checked headless) leaves the clock off, and then it reads 0 always, so a slice is its fixed number
/// of steps and the run repeats exactly; a window turns it on (<see cref="Real"/>).
/// </summary>
public static class WorkClock
{
    /// <summary>Whether the clock reads real time: set by a host that runs at the pace of a screen.</summary>
    public static bool Real { get; set; }

    /// <summary>A mark to measure from (0 while the clock is off).</summary>
#pragma warning disable RS0030 // The work clock is the one reader of real time for budgets; it is off wherever runs must repeat.
    public static long Mark() => Real ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Milliseconds since <paramref name="mark"/> (0 while the clock is off).</summary>
    public static double MillisecondsSince(long mark) => Real ? Stopwatch.GetElapsedTime(mark).TotalMilliseconds : 0;
#pragma warning restore RS0030
}
