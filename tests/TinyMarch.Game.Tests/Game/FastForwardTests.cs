/*
 * Checks that fast-forward changes how long a march takes and not how it ends. Most tests boot a
 * small battle, start a march with a stroke, press F and compare the game's Speed with the
 * engine's TimeScale, which agree during play but differ while a menu holds time still. The last
 * one plays a shipped stage's solution through a scripted input source, with and without added F
 * presses, and compares the logged events. Tests that start hosts of their own leave the host
 * field unset.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;
using TinyMarch.Game.Game;
using TinyMarch.Game.Solver;
using TinyMarch.Game.UI;

namespace TinyMarch.Game.Tests.Game;

/// <summary>Fast-forward on the desktop: F and the bar's button cycle 1x, 2x, 4x while the army marches.</summary>
public sealed class FastForwardTests : IDisposable
{
    private static TinyMarch.Game.UI.UIManager Ui => (TinyMarch.Game.UI.UIManager)G.ui!;

    private GameHost host = null!;

    private GameHost Boot(IInputSource? input = null)
    {
        host = GameHost.Start(new GameHostOptions
        {
            Stages = [TestStages.Battle("Battle"), TestStages.Battle("Next")],
            RethrowExceptions = true,
            Input = input,
        });
        host.StepFrames(10);
        return host;
    }

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Wants the whole message, so "march Weak -&gt; Friend" cannot be met by a longer entry.
    /// </summary>
    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    /// <summary>
    /// The key takes effect when a frame reads it, so each press is followed by one.
    /// </summary>
    private void PressF()
    {
        host.Key(GameKeys.FastForward);
        host.Frame();
    }

    [Fact]
    public void F_cycles_the_speed_while_the_army_marches_and_it_drops_back_when_the_army_stands()
    {
        Boot();
        // The army still stands, so this press must change nothing.
        PressF();
        Assert.Equal(1f, G.main!.Speed);
        host.Stroke(TestStages.ToWeak);
        var seen = new List<float>();
        // Four presses go once round the cycle and one step further, which leaves the march at 2x
        // for the checks that follow.
        for (var i = 0; i < 4; i++)
        {
            PressF();
            seen.Add(G.main.Speed);
            Assert.Equal(G.main.Speed, Time.TimeScale);
        }
        Assert.Equal([2f, 4f, 1f, 2f], seen);
        Assert.True(host.StepUntil(() => Logged("camp taken Weak strength 8"), 20));
        // The army marches on by itself to the friend: the speed holds over the whole chain.
        Assert.True(host.StepUntil(() => Logged("march Weak -> Friend"), 10));
        Assert.Equal(2f, G.main.Speed);
        Assert.True(host.StepUntil(() => !G.stage!.IsBusy, 20));
        // The speed is checked one frame after the army has come to rest, which gives the game a
        // frame to drop it.
        host.Frame();
        Assert.Equal(1f, G.main.Speed);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Four_times_faster_is_four_times_less_waiting_for_the_same_march()
    {
        double Took(bool fast)
        {
            using var run = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle("Battle")], RethrowExceptions = true });
            run.StepFrames(10);
            run.Stroke(TestStages.ToWeak);
            if (fast)
            {
                // Two presses lead over 2x to 4x. Both are done before the clock is read, so the
                // timed part runs wholly at 4x.
                run.Key(GameKeys.FastForward);
                run.Frame();
                run.Key(GameKeys.FastForward);
                run.Frame();
                Assert.Equal(4f, G.main!.Speed);
            }
            // Unscaled time is not sped up by TimeScale, so it measures how long the player waits.
            var start = Time.UnscaledNowPrecise;
            Assert.True(run.StepUntil(() => Log.Entries.Any(e => e.Message == "camp taken Weak strength 8"), 20));
            return Time.UnscaledNowPrecise - start;
        }
        var slow = Took(false);
        var fast = Took(true);
        // Four times the speed would ideally give 0.25; the range leaves room for whole frames and
        // for the short stretch marched before the clock starts.
        Assert.InRange(fast / slow, 0.2, 0.32);
    }

    [Fact]
    public void Opening_a_menu_brings_the_speed_back_to_1x_and_closing_it_plays_at_1x()
    {
        Boot();
        host.Stroke(TestStages.ToWeak);
        PressF();
        PressF();
        Assert.Equal(4f, G.main!.Speed);
        host.Key(GameKeys.Escape);
        host.Frame();
        // Speed falls back to 1 at once while TimeScale is 0, the menu's pause. Closing the menu
        // must then give 1 and not the earlier 4.
        Assert.Equal(1f, G.main.Speed);
        Assert.Equal(0f, Time.TimeScale);
        host.Key(GameKeys.Escape);
        host.Frame();
        Assert.Equal(1f, Time.TimeScale);
        // F means nothing under a menu.
        host.Key(GameKeys.Escape);
        host.Frame();
        PressF();
        Assert.Equal(1f, G.main.Speed);
    }

    [Fact]
    public void The_bars_fast_forward_button_shows_only_while_the_army_marches_and_speeds_it_up()
    {
        Boot();
        var top = Ui.topUI!;
        Assert.False(top.speedBtn!.GameObject.ActiveSelf);
        Assert.True(Ui.hintUI!.hintBtn!.GameObject.ActiveSelf);
        host.Stroke(TestStages.ToWeak);
        Assert.True(top.speedBtn.GameObject.ActiveSelf);
        host.Frame();
        // The hint button does the reverse of the speed button: there while the army stands, gone
        // while it marches.
        Assert.False(Ui.hintUI.hintBtn.GameObject.ActiveSelf);
        top.speedBtn.OnClick.Invoke();
        host.Frame();
        Assert.Equal(2f, G.main!.Speed);
        Assert.Equal("2x", top.speedLabel!.Value);
        Assert.Contains("\"speed\": 2", Ui.LayoutReport());
    }

    /// <summary>A stage's solution played by the attract mode, pressing F (<paramref name="presses"/> times) at every march; its log of stage events.</summary>
    private static string[] PlaySolution(StageData stage, int presses)
    {
        var demo = new SolutionPlayer([stage]);
        // The demo supplies the strokes and the wrapper adds the F presses, so runs with different
        // counts share the same solution.
        using var run = GameHost.Start(new GameHostOptions { Stages = [stage], RethrowExceptions = true, Input = new SpeedPresser(demo, presses) });
        run.StepUntil(() => Log.Entries.Any(e => e.Message.StartsWith("stage won", StringComparison.Ordinal)), 120);
        // One more frame lets entries that come after the win get into the log before it is read.
        run.Frame();
        return Log.Entries
            .Select(e => e.Message)
            .Where(m => m.StartsWith("march", StringComparison.Ordinal) || m.StartsWith("camp taken", StringComparison.Ordinal)
                || m.StartsWith("stage won", StringComparison.Ordinal) || m.StartsWith("stage stars", StringComparison.Ordinal))
            .ToArray();
    }

    /// <summary>
    /// One press per march plays it at 2x, two at 4x.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_solution_fast_forwarded_plays_out_as_it_does_at_1x(int presses)
    {
        // At least two strokes are wanted, so that a later stroke also has to work after a sped-up
        // march.
        var stage = StageLibrary.LoadFolder(ContentPaths.Stages).First(s => s.Solution.Count >= 2);
        var normal = PlaySolution(stage, 0);
        // Without this check, two runs that both failed to win could still have equal logs and
        // pass.
        Assert.Contains(normal, m => m.StartsWith("stage won", StringComparison.Ordinal));
        Assert.Equal(normal, PlaySolution(stage, presses));
    }

    /// <summary>Presses F a number of times in the frames after each march sets off.</summary>
    private sealed class SpeedPresser(IInputSource inner, int presses) : IInputSource
    {
        private bool wasBusy;
        private int left;

        public void Poll(InputFrame frame)
        {
            // The inner source goes first, so F is added to whatever it put into this frame.
            inner.Poll(frame);
            var busy = G.stage is { isMigrating: true };
            // Only the change from standing to marching refills the count, so a long march does
            // not get more presses. Speed drops to 1x between marches, which is why each new one
            // needs its own.
            if (busy && !wasBusy)
                left = presses;
            wasBusy = busy;
            if (left > 0 && busy)
            {
                // One press per poll: with two presses the march runs at 2x first and reaches 4x
                // with the next poll.
                frame.SetKeyDown(GameKeys.FastForward);
                left--;
            }
        }
    }
}
