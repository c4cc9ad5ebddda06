using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Army;
using TinyMarch.Game.Content;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.Tests.Game;

/// <summary>Whole plays of the battle stage through the scripted pointer, in screen pixels, with the real camera.</summary>
public sealed class GameplayTests : IDisposable
{
    private GameHost host = null!;

    private GameHost Boot(params StageData[] stages)
    {
        host = GameHost.Start(new GameHostOptions
        {
            Stages = stages.Length > 0 ? stages : [TestStages.Battle("Battle"), TestStages.Battle("Next")],
            RethrowExceptions = true,
        });
        host.StepFrames(10);
        return host;
    }

    public void Dispose() => host?.Dispose();

    private static Camp Camp(string name) => G.stage!.GetComponentsInChildren<Camp>().Single(c => c.Name == name);

    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    private static string[] Errors() => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    private bool MarchEnded(float maxSeconds = 20) => host.StepUntil(() => !G.stage!.isMigrating, maxSeconds);

    [Fact]
    public void The_stage_loads_its_camps_terrain_and_cage_without_errors()
    {
        Boot();
        Assert.Empty(Errors());
        Assert.Equal("Home", G.stage!.currCamp!.Name);
        Assert.Equal(5, Camp("Home").GetStrength());
        Assert.Equal(9, Camp("Strong").GetStrength());
        Assert.NotNull(G.stage.GetComponentInChildren<Cage>());
    }

    [Fact]
    public void A_stroke_to_the_weak_camp_takes_it_then_the_army_joins_the_friend_and_a_last_stroke_wins()
    {
        Boot();
        host.Stroke(TestStages.ToWeak);
        Assert.True(G.stage!.isMigrating);
        Assert.True(Logged("march Home -> Weak"));

        Assert.True(host.StepUntil(() => Logged("camp taken Weak strength 8"), 20));
        var weak = Camp("Weak");
        Assert.Equal(Faction.blue, weak.faction);
        Assert.All(weak.tinys.Take(3).Concat(weak.tinys), t => Assert.False(t.isDead));

        Assert.True(host.StepUntil(() => Logged("march Weak -> Friend"), 10));
        Assert.True(host.StepUntil(() => Logged("camp taken Friend strength 10"), 20));
        Assert.True(MarchEnded());
        host.Step(3f);
        Assert.False(G.stage.isMigrating);

        host.Stroke(TestStages.ToGoal);
        Assert.True(Logged("march Friend -> Goal"));
        Assert.True(host.StepUntil(() => Logged("stage won 0"), 30));
        Assert.True(host.StepUntil(() => Logged("stage loaded 1 Next"), 3));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_stroke_to_the_strong_camp_loses_and_the_same_stage_reloads()
    {
        Boot();
        host.Stroke(TestStages.ToStrong);
        Assert.True(Logged("march Home -> Strong"));
        Assert.True(host.StepUntil(() => Logged("stage lost 0"), 30));
        Assert.True(host.StepUntil(() => Log.Entries.Count(e => e.Message == "stage loaded 0 Battle") == 2, 3));
    }
}
