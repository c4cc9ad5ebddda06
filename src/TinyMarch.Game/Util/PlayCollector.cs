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

    /// <summary>How much the start may allocate with no collection at all, up to the first frame on screen.</summary>
    public const long StartBudget = 128L << 20;

    private static bool active;
    private static bool holding;

    /// <summary>Full collections run only at stage loads from now on (a workstation collector only; the game's own).</summary>
    public static void Begin()
    {
        if (GCSettings.IsServerGC)
            return;
        GCSettings.LatencyMode = GCLatencyMode.LowLatency;
        active = true;
    }

    /// <summary>
    /// No collection at all from now until <see cref="FirstFrameShown"/> (or until <see cref="StartBudget"/> bytes are
    /// allocated, when the collector takes over as after <see cref="Begin"/>): the start allocates some 25 MB in small
    /// pieces, and the small budget of a collection in the low-latency mode made 15-20 of them before the first frame
    /// (some 10 ms of it). Called after <see cref="Begin"/>, whose mode the collector returns to.
    /// </summary>
    public static void HoldUntilFirstFrame()
    {
        if (!active || holding)
            return;
        try
        {
            holding = GC.TryStartNoGCRegion(StartBudget, disallowFullBlockingGC: true);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // A budget larger than this collector allows, or a region already begun: the start runs as before.
        }
    }

    /// <summary>The first frame is on screen: collections run again, in the mode <see cref="Begin"/> chose.</summary>
    public static void FirstFrameShown()
    {
        if (!holding)
            return;
        holding = false;
        // The region ends by itself once its budget is spent; ending it again would throw.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            GC.EndNoGCRegion();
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
