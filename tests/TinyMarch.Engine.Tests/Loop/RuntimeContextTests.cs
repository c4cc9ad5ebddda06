/*
 * Shows that the static facades (Time, Log, Screen, Random, Preferences) answer for the runtime of
 * the calling thread. RunOn creates a runtime, ticks it and returns what the facades reported as a
 * Seen record. The first test runs it on two threads at once with different settings; the second
 * looks from a thread that has no runtime.
 */
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using EngineRandom = TinyMarch.Engine.Platform.Random;

namespace TinyMarch.Engine.Tests.Loop;

public class RuntimeContextTests
{
    /// <summary>What one runtime saw of the facades after running its frames on its own thread.</summary>
    private sealed record Seen(double Now, long Frames, int Width, float FirstRandom, bool LoggedOwnLine, bool LoggedOtherLine, int Pref);

    private static Seen RunOn(int seed, int width, int frames, string tag, Barrier barrier)
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStderr = false, RandomSeed = seed, ScreenWidth = width });
        // Waits until both runtimes exist, so that neither thread can pass by having run alone.
        barrier.SignalAndWait();
        var first = EngineRandom.Value;
        Preferences.SetInt("who", width);
        for (var i = 0; i < frames; i++)
        {
            rt.Tick(1f / 60f);
            Log.Info($"frame of {tag}");
            // Meets again after the first frame, when both have logged. Both threads must run at
            // least one frame, or the other would wait here forever.
            if (i == 0)
                barrier.SignalAndWait();
        }
        // The facades are read before the using declaration disposes the runtime.
        return new Seen(Time.NowPrecise, Time.FrameCount, Screen.Width, first,
            Log.Contains($"frame of {tag}"), Log.Contains(tag == "a" ? "frame of b" : "frame of a"), Preferences.GetInt("who"));
    }

    [Fact]
    public void Two_runtimes_on_two_threads_each_see_only_their_own_time_screen_random_log_and_preferences()
    {
        using var barrier = new Barrier(2);
        Seen? a = null, b = null;
        var ta = new Thread(() => a = RunOn(1, 300, 30, "a", barrier));
        var tb = new Thread(() => b = RunOn(2, 700, 90, "b", barrier));
        ta.Start();
        tb.Start();
        ta.Join();
        tb.Join();

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.Equal(30, a!.Frames);
        Assert.Equal(90, b!.Frames);
        // 30 ticks of 1/60 s make 0.5 s and 90 make 1.5 s, compared to six decimals because the
        // step is a rounded float.
        Assert.Equal(0.5, a.Now, 6);
        Assert.Equal(1.5, b.Now, 6);
        Assert.Equal((300, 700), (a.Width, b.Width));
        Assert.Equal((300, 700), (a.Pref, b.Pref));
        Assert.NotEqual(a.FirstRandom, b.FirstRandom);
        Assert.True(a.LoggedOwnLine && b.LoggedOwnLine);
        Assert.False(a.LoggedOtherLine || b.LoggedOtherLine);
    }

    [Fact]
    public void A_thread_without_a_runtime_has_none_and_logs_to_the_standalone_log()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStderr = false });
        // Starts as true so that the check fails if the thread never assigns it.
        var seen = true;
        var t = new Thread(() =>
        {
            seen = Runtime.HasCurrent;
            Log.Info("no runtime here");
        });
        t.Start();
        t.Join();
        Assert.False(seen);
        Assert.False(Log.Contains("no runtime here"));
        Assert.Same(rt, Runtime.Current);
    }
}
