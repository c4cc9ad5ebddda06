using System.Runtime;

namespace TinyMarch.Game.Util;

/// <summary>
/// Keeps full garbage collections out of play. A steady frame allocates nothing, but loading a stage and building
/// painted ground do, and what a stage leaves behind is promoted until a full (gen2) collection stops the game for
/// several milliseconds, at any moment of play. With <see cref="Begin"/> the collector runs in its low-latency mode,
/// which makes only the small collections; the full one is made by <see cref="StageLoaded"/>, in the frame that loads
/// a stage (a frame that is long anyway), and only once the managed heap has grown past
/// <see cref="FullCollectionAbove"/>: a ten-minute play stays far below it.
/// </summary>
public static class PlayCollector
{
    /// <summary>Managed heap bytes above which a stage load makes a full collection.</summary>
    public const long FullCollectionAbove = 384L << 20;

    private static bool active;

    /// <summary>Full collections run only at stage loads from now on (a workstation collector only; the game's own).</summary>
    public static void Begin()
    {
        if (GCSettings.IsServerGC)
            return;
        GCSettings.LatencyMode = GCLatencyMode.LowLatency;
        active = true;
    }

    /// <summary>A stage was loaded: the moment to let a full collection run, if the heap has grown large enough to want one.</summary>
    public static void StageLoaded()
    {
        if (!active || GC.GetTotalMemory(forceFullCollection: false) < FullCollectionAbove)
            return;
        GCSettings.LatencyMode = GCLatencyMode.Interactive;
        GC.Collect();
        GCSettings.LatencyMode = GCLatencyMode.LowLatency;
    }
}
