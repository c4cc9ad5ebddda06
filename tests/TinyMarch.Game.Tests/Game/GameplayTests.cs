using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;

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

    /// <summary>A stage of blue camps on islands given as world rectangles, seen by the battle stage's camera.</summary>
    private static StageData Islands(string name, (float, float, float, float)[] islands, params (string name, Vector3 at, int tinys, bool start)[] camps) => new()
    {
        Name = name,
        SourcePath = $"{name}.json",
        Camera = TestStages.Battle().Camera,
        Terrain = new TerrainData
        {
            QuadNumX = TestStages.QuadsX, QuadNumY = TestStages.QuadsY, LayerCount = 1, QuadScale = TestStages.Scale,
            GlobalGridStr = TestStages.Grid(islands),
        },
        Camps = camps.Select(c => new CampData { Name = c.name, Position = c.at, Faction = "blue", IsStart = c.start, Tinys = TestStages.Tinys(c.at, c.tinys) }).ToList(),
    };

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

    [Fact]
    public void The_taken_camps_defenders_kneel_then_turn_blue_and_the_win_loads_the_next_stage_two_seconds_later()
    {
        Boot();
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Logged("camp taken Weak strength 8"), 20));
        var weak = Camp("Weak");
        var defenders = weak.tinys.Where(t => t.anim!.GetBool("IsLose")).ToList();
        Assert.Equal(3, defenders.Count);
        Assert.All(defenders, t => Assert.Equal(Faction.red, t.faction));
        Assert.True(host.StepUntil(() => defenders.All(t => t.faction == Faction.blue && !t.anim!.GetBool("IsLose")), 5));

        Assert.True(host.StepUntil(() => Logged("camp taken Friend strength 10"), 20));
        Assert.True(MarchEnded());
        host.Stroke(TestStages.ToGoal);
        Assert.True(host.StepUntil(() => Logged("stage won 0"), 30));
        var won = Time.NowPrecise;
        Assert.True(host.StepUntil(() => Logged("stage loaded 1 Next"), 3));
        Assert.InRange(Time.NowPrecise - won, 1.95, 2.05);
    }

    [Fact]
    public void The_lost_army_is_blown_out_and_the_stage_reloads_a_second_and_a_half_after_the_loss()
    {
        Boot();
        var army = Camp("Home").tinys.ToList();
        host.Stroke(TestStages.ToStrong);
        Assert.True(host.StepUntil(() => army.Any(t => t.isDead), 30));
        Assert.All(army, t => Assert.True(t.isDead));
        var before = army.Select(t => t.Transform.Position).ToArray();
        host.Step(0.4f);
        // The explosion throws them out of the camp: every one has flown, and the army as a whole well away. A tiny
        // thrown against the camp's wall flies least; how far depends on the physics library's contact order, which
        // is not the same from run to run in one process (0.17 to 0.24 units seen for the least-thrown tiny), so the
        // least is held to a tenth of a unit and the mean to three.
        var flown = army.Select((t, i) => Vector3.Distance(before[i], t.Transform.Position)).ToList();
        Assert.All(flown, d => Assert.True(d > 0.1f, $"moved {d}"));
        Assert.True(flown.Average() > 0.3f, $"the army moved {flown.Average()} on average");
        Assert.True(host.StepUntil(() => Logged("stage lost 0"), 10));
        var lost = Time.NowPrecise;
        Assert.True(host.StepUntil(() => Log.Entries.Count(e => e.Message == "stage loaded 0 Battle") == 2, 3));
        Assert.InRange(Time.NowPrecise - lost, 1.45, 1.55);
    }

    [Fact]
    public void Strokes_are_refused_during_a_march_after_a_loss_and_off_reachable_ground()
    {
        Boot();
        // Open water far from any island the army can reach.
        host.Stroke([new(4.4f, 7.5f), new(4.4f, 8.5f)]);
        Assert.False(G.stage!.isMigrating);
        // The strong camp's island is not joined to the army's.
        host.Stroke([new(3.8f, 5.0f), new(3.8f, 5.3f)]);
        Assert.False(G.stage.isMigrating);
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("march", StringComparison.Ordinal));

        host.Stroke(TestStages.ToStrong);
        Assert.True(G.stage.isMigrating);
        host.Stroke(TestStages.ToWeak);
        Assert.Single(Log.Entries, e => e.Message.StartsWith("march", StringComparison.Ordinal));

        Assert.True(host.StepUntil(() => Logged("stage lost 0"), 30));
        host.Stroke(TestStages.ToWeak);
        Assert.Single(Log.Entries, e => e.Message.StartsWith("march", StringComparison.Ordinal));
    }

    [Fact]
    public void Of_two_camps_the_shorter_path_wins_over_the_straight_line_nearer_one()
    {
        // Near: just across a wall of water, reached only the long way round. Far: a straight walk.
        // A U of ground: the left arm holds the army, the right arm's tip the near camp; the far camp up the left arm.
        var stage = Islands("Paths", [(0.3f, 0.3f, 1.5f, 7.5f), (0.3f, 0.3f, 4.5f, 1.2f), (3.3f, 0.3f, 4.5f, 7.5f)],
            ("Army", new Vector3(0.9f, 0, 3.5f), 3, true), ("Near", new Vector3(3.9f, 0, 3.5f), 1, false), ("Far", new Vector3(0.9f, 0, 7.0f), 1, false));
        Boot(stage);
        // A short dab on the army's own ground starts the search without joining anything.
        host.Stroke([new(0.9f, 2.6f), new(1.0f, 2.7f)]);
        Assert.True(Logged("march Army -> Far"));
    }

    [Fact]
    public void A_camp_reachable_only_partially_is_never_chosen()
    {
        var stage = Islands("Partial", [(0.3f, 0.3f, 2.0f, 6.0f), (3.0f, 0.3f, 4.5f, 2.0f)],
            ("Army", new Vector3(1.1f, 0, 1.2f), 3, true), ("Island", new Vector3(3.7f, 0, 1.2f), 1, false), ("Road", new Vector3(1.1f, 0, 5.4f), 1, false));
        Boot(stage);
        host.Stroke([new(1.1f, 2.4f), new(1.2f, 2.5f)]);
        Assert.True(Logged("march Army -> Road"));
        Assert.DoesNotContain(Log.Entries, e => e.Message == "march Army -> Island");
    }

    [Fact]
    public void A_stage_without_a_start_camp_logs_one_error_naming_it_and_refuses_strokes()
    {
        var data = TestStages.Battle("Headless");
        data.Camps[0] = new CampData { Name = "Home", Position = TestStages.StartPos, Faction = "blue", Tinys = TestStages.Tinys(TestStages.StartPos, 5) };
        Boot(data);
        Assert.Single(Errors(), e => e.Contains("'Headless'") && e.Contains("isStart"));
        host.Stroke(TestStages.ToWeak);
        Assert.False(G.stage!.isMigrating);
    }

    [Fact]
    public void A_camp_off_the_ground_is_named_in_an_error_and_the_stage_still_plays()
    {
        var data = TestStages.Battle("Wet");
        var wet = new Vector3(4.4f, 0, 8.0f);
        data.Camps.Add(new CampData { Name = "Adrift", Position = wet, Faction = "red", Tinys = TestStages.Tinys(wet, 1) });
        Boot(data);
        Assert.Single(Errors(), e => e.Contains("'Wet'") && e.Contains("'Adrift'"));
        host.Stroke(TestStages.ToWeak);
        Assert.True(G.stage!.isMigrating);
    }
}
