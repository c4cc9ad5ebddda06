/*
 * Checks the process's garbage collection mode through a game start: no collections from
 * HoldUntilFirstFrame on, then low latency after FirstFrameShown. Each test calls Begin, then
 * HoldUntilFirstFrame, allocates, and reports the first frame; one stays inside the start budget
 * and the other overruns it. Dispose puts the mode back to Interactive for whatever runs next.
 */
using System.Runtime;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Util;

/// <summary>The collector's modes are the whole process's: these tests run alone.</summary>
[CollectionDefinition(nameof(PlayCollectorTests), DisableParallelization = true)]
public sealed class PlayCollectorCollection;

[Collection(nameof(PlayCollectorTests))]
public sealed class PlayCollectorTests : IDisposable
{
    [Fact]
    public void The_start_runs_without_collections_until_its_first_frame_then_in_the_low_latency_mode()
    {
        PlayCollector.Begin();
        PlayCollector.HoldUntilFirstFrame();
        Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        var collections = GC.CollectionCount(0);
        var kept = new List<byte[]>();
        // 2,000 arrays of 10,000 bytes make about 20 MB, which must stay within the start budget
        // for the count to hold.
        for (var i = 0; i < 2_000; i++)
            kept.Add(new byte[10_000]);
        Assert.Equal(collections, GC.CollectionCount(0));

        PlayCollector.FirstFrameShown();
        Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
        // Later frames, and a second start's first frame, change nothing.
        PlayCollector.FirstFrameShown();
        PlayCollector.HoldUntilFirstFrame();
        PlayCollector.FirstFrameShown();
        Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_start_that_allocates_past_its_budget_goes_on_in_the_low_latency_mode()
    {
        PlayCollector.Begin();
        PlayCollector.HoldUntilFirstFrame();
        var collections = GC.CollectionCount(0);
        // The 200 extra arrays carry the total about 20 MB past the budget, which forces a
        // collection.
        for (var i = 0; i < PlayCollector.StartBudget / 100_000 + 200; i++)
            GC.KeepAlive(new byte[100_000]);
        Assert.True(GC.CollectionCount(0) > collections);

        PlayCollector.FirstFrameShown();
        Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
    }

    public void Dispose()
    {
        // The runtime refuses a new latency mode while a no-collection region is open, so the
        // region is ended first.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            GC.EndNoGCRegion();
        GCSettings.LatencyMode = GCLatencyMode.Interactive;
    }
}
