/*
 * SolutionPlayer acts as the host's input and plays the strokes stored in each stage's Solution.
 * The tests give it stages with and without a solution, and judge the run by log messages and by
 * StrokesPlayed.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Tests.Replays;

public sealed class SolutionPlayerTests
{
    private static StageData Solved(string name)
    {
        var stage = TestStages.Battle(name);
        // The order counts: the first stroke goes to the weak camp and the second on to the goal.
        stage.Solution.Add([.. TestStages.ToWeak]);
        stage.Solution.Add([.. TestStages.ToGoal]);
        return stage;
    }

    [Fact]
    public void The_demo_plays_each_stages_solution_and_wins_its_way_through_every_stage_and_round_again()
    {
        List<StageData> stages = [Solved("First"), Solved("Second")];
        var demo = new SolutionPlayer(stages);
        using var host = GameHost.Start(new GameHostOptions { Stages = stages, Input = demo });
        Assert.True(host.StepUntil(() => Log.Entries.Any(e => e.Message == "stage won 1"), 120));
        Assert.True(host.StepUntil(() => Log.Entries.Count(e => e.Message == "stage loaded 0 First") == 2, 5));
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("stage lost", StringComparison.Ordinal));
        // Two stages of two strokes each make 4. The count is taken as soon as the first stage
        // loads again, before its strokes are played a second time.
        Assert.Equal(4, demo.StrokesPlayed);
    }

    [Fact]
    public void A_stage_without_a_solution_is_left_alone()
    {
        var demo = new SolutionPlayer([TestStages.Battle()]);
        using var host = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle()], Input = demo });
        host.Step(5f);
        Assert.Equal(0, demo.StrokesPlayed);
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("march", StringComparison.Ordinal));
    }
}
