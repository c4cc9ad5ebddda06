using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Game;

/// <summary>What happens at the edge of a frame: a stage replaced as its fight resolves, a stroke in the pause after a capture, the goal's log line.</summary>
public sealed class StageEdgeTests : IDisposable
{
    private GameHost? host;

    public void Dispose() => host?.Dispose();

    private GameHost Boot()
    {
        host?.Dispose();
        host = GameHost.Start(new GameHostOptions
        {
            Stages = [TestStages.Battle("Battle"), TestStages.Battle("Next")],
            RethrowExceptions = true,
            LogToStderr = false,
        });
        host.StepFrames(10);
        return host;
    }

    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    private static int Count(string prefix) => Log.Entries.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Plays the battle stage to a loss or a win and stops just before the frame that reports it.</summary>
    private void PlayTo(string outcome, long stopBeforeFrame = long.MaxValue)
    {
        var h = host!;
        bool Reported() => Logged(outcome) || Time.FrameCount + 1 >= stopBeforeFrame;
        if (outcome.StartsWith("stage lost", StringComparison.Ordinal))
        {
            h.Stroke(TestStages.ToStrong);
        }
        else
        {
            h.Stroke(TestStages.ToWeak);
            Assert.True(h.StepUntil(() => Logged("camp taken Friend strength 10"), 30));
            Assert.True(h.StepUntil(() => !G.stage!.isMigrating, 20));
            h.Step(3f);
            h.Stroke(TestStages.ToGoal);
        }
        Assert.True(h.StepUntil(Reported, 40));
    }

    [Theory]
    [InlineData("stage lost 0")]
    [InlineData("stage won 0")]
    public void A_stage_replaced_in_the_frame_its_fight_resolves_takes_no_result_with_it(string outcome)
    {
        // A first play finds the frame in which the outcome is reported; the game is deterministic.
        Boot();
        PlayTo(outcome);
        var resolvedIn = Time.FrameCount;

        Boot();
        PlayTo(outcome, stopBeforeFrame: resolvedIn);
        Assert.Equal(resolvedIn - 1, Time.FrameCount);
        host!.Key(GameKeys.NextStage);
        host.Frame();
        Assert.True(Logged("stage loaded 1 Next"));

        host.Step(4f);
        Assert.False(Logged(outcome));
        Assert.Equal(0, Count("stage lost") + Count("stage won"));
        // The boot's stage and the one the key loaded: nothing reloads or moves on by itself.
        Assert.Equal(1, Count("stage loaded 1 Next"));
        Assert.Equal(2, Count("stage loaded"));
        Assert.Equal("Next", G.stage!.Name);
        Assert.False(G.main!.isGameOver);
    }

    [Fact]
    public void A_stroke_released_in_the_pause_after_a_capture_starts_the_only_march()
    {
        Boot();
        host!.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Logged("camp taken Weak strength 8"), 20));
        Assert.True(host.StepUntil(() => !G.stage!.isMigrating, 5));

        // A dab on the army's new ground while the game pauses before marching on by itself.
        var weak = TestStages.WeakPos;
        host.Stroke([new(weak.X + 0.3f, weak.Z - 0.5f), new(weak.X + 0.35f, weak.Z - 0.45f)]);
        Assert.True(G.stage!.isMigrating);
        var march = G.stage.march;
        var walked = march!.Walkers.ToList();

        host.Step(2f);
        Assert.Equal(1, Count("march Weak ->"));
        Assert.Same(march, G.stage.march);
        // No tiny was sent back to wait out its delay again.
        Assert.All(walked, t => Assert.True(t.moveDis > 0 || t.isReached));
        Assert.True(host.StepUntil(() => Logged("camp taken Friend strength 10"), 20));
    }

    [Fact]
    public void The_goal_taken_logs_the_strength_that_holds_it_not_the_defenders_thrown_out()
    {
        Boot();
        PlayTo("stage won 0");
        // The army of ten takes the goal from four defenders, who are then thrown out.
        Assert.True(Logged("camp taken Goal strength 10"));
        Assert.False(Logged("camp taken Goal strength 14"));
    }

    [Fact]
    public void A_camp_name_with_a_line_break_cannot_forge_a_line_of_the_log()
    {
        var data = TestStages.Battle("Battle");
        var weak = data.Camps[1];
        data.Camps[1] = new CampData { Name = "Weak\nstage won 0", Position = weak.Position, Faction = weak.Faction, Tinys = weak.Tinys };
        host = GameHost.Start(new GameHostOptions { Stages = [data], RethrowExceptions = true, LogToStderr = false });
        host.StepFrames(10);
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Count("camp taken") > 0, 20));
        Assert.Contains(Log.Entries, e => e.Message == "march Home -> Weak\\nstage won 0");
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains('\n'));
    }
}
