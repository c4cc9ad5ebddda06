using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Tests.UI;
using TinyMarch.Game.UI;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Hints;

/// <summary>
/// The hint in play: asked for with H, it shows a stroke within a second of game time, and that stroke, played, takes a
/// camp or wins; followed stroke after stroke it wins every shipped stage without its stored solution, and where the
/// stage cannot be won it shows nothing. The start hint points where a winning line goes first.
/// </summary>
public sealed class HintTests : IDisposable
{
    private static readonly Lazy<List<StageData>> Shipped = new(() => StageLibrary.LoadFolder(ContentPaths.Stages));

    private GameHost? host;

    public void Dispose() => host?.Dispose();

    public static TheoryData<string> Stages()
    {
        var data = new TheoryData<string>();
        foreach (var s in Shipped.Value)
            data.Add(Path.GetFileName(s.SourcePath));
        return data;
    }

    private static HintUI Hint() => UIFixture.Ui.GameObject.GetComponentInChildren<HintUI>()!;

    private static bool Still() => G.main is { isGameOver: true } || (G.stage is { } s && !s.isMigrating && (s.currCamp is not { } c || !c.IsAlive() || !c.hideCampNum));

    private static int Progress() => Log.Entries.Count(e => e.Message.StartsWith("camp taken ", StringComparison.Ordinal) || e.Message.StartsWith("stage won ", StringComparison.Ordinal));

    private void Boot(StageData stage, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        host = GameHost.Start(new GameHostOptions { Stages = [stage], Platform = platform, RethrowExceptions = true });
        host.Step(0.25f);
        host.StepUntil(Still, 60f);
    }

    /// <summary>Presses H and waits at most one second of game time for the ghost; returns the stroke shown.</summary>
    private List<System.Numerics.Vector2> AskForHint()
    {
        host!.Key(GameKeys.Hint);
        host.Frame();
        Assert.True(host.StepUntil(() => Hint().Shown is not null || Hint().Search is { Done: true }, 1f), "the hint took longer than a second");
        Assert.True(Hint().Shown is not null, $"no hint: {string.Join("; ", Log.Entries.Select(e => e.Message))}");
        Assert.True(Hint().ghost!.GameObject.ActiveSelf, "the ghost finger does not show");
        return Hint().Shown!;
    }

    /// <summary>Plays the hinted stroke; true when it took a camp or won, and the stage is not lost.</summary>
    private void PlayAndExpectProgress(List<System.Numerics.Vector2> stroke, string what)
    {
        var before = Progress();
        host!.Stroke(stroke);
        host.StepUntil(Still, 60f);
        Assert.True(Progress() > before, $"{what}: the hinted stroke took no camp: {string.Join("; ", Log.Entries.Select(e => e.Message))}");
        Assert.False(G.main!.isGameLose, $"{what}: the hinted stroke lost the stage");
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void On_every_shipped_stage_the_first_hint_takes_a_camp(string file)
    {
        Boot(Shipped.Value.Single(s => Path.GetFileName(s.SourcePath) == file));
        var stroke = AskForHint();
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("hint solution ", StringComparison.Ordinal));
        PlayAndExpectProgress(stroke, file);
    }

    [Fact]
    public void On_a_stage_without_a_stored_solution_hints_alone_win_it()
    {
        Boot(TestStages.Battle());
        for (var k = 0; k < 6 && !G.main!.isGameWin; k++)
        {
            var stroke = AskForHint();
            PlayAndExpectProgress(stroke, $"hint {k + 1}");
        }
        Assert.True(G.main!.isGameWin, "the hints did not win the stage");
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("hint planned ", StringComparison.Ordinal));
    }

    /// <summary>Boots the stage and follows hints, one stroke each, until it is won; null when it is, else what went wrong.</summary>
    private static string? FollowHints(StageData stage)
    {
        using var game = GameHost.Start(new GameHostOptions { Stages = [stage], RethrowExceptions = true });
        game.Step(0.25f);
        game.StepUntil(Still, 60f);
        for (var k = 1; k <= 12; k++)
        {
            game.Key(GameKeys.Hint);
            game.Frame();
            // A search from scratch on the largest stages takes some hundred frames of tries.
            game.StepUntil(() => Hint().Shown is not null || Hint().Search is { Done: true }, 60f);
            if (Hint().Shown is not { } stroke)
                return $"no hint for stroke {k}: {string.Join("; ", Log.Entries.Select(e => e.Message))}";
            game.Stroke(stroke);
            game.StepUntil(Still, 60f);
            if (G.main!.isGameLose)
                return $"stroke {k} of the hints lost: {string.Join("; ", Log.Entries.Select(e => e.Message))}";
            if (G.main.isGameWin)
                return null;
        }
        return "twelve hinted strokes did not win";
    }

    [Fact]
    public void Following_the_hint_wins_every_shipped_stage_with_its_stored_solution_removed()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(Shipped.Value, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, s =>
        {
            if (FollowHints(Solver.ShippedSolves.Stripped(s)) is { } why)
                failures.Add($"{Path.GetFileName(s.SourcePath)}: {why}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Order(StringComparer.Ordinal)));
    }

    /// <summary>The stroke a search from the stage's start finds, one step a frame of <paramref name="perStep"/> events.</summary>
    private static (List<Vector2>? Stroke, int Tries, int Frames) SearchFromStart(StageData stage, int perStep)
    {
        using var game = GameHost.Start(new GameHostOptions { Stages = [stage], RethrowExceptions = true });
        game.Step(0.25f);
        var search = new TinyMarch.Game.Hints.HintSearch(G.stage!, []);
        var frames = 0;
        while (!search.Done && frames < 100_000)
        {
            search.Step(perStep);
            game.Frame();
            frames++;
        }
        return (search.Stroke, search.Tries, frames);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(12)]
    public void The_search_spread_one_step_a_frame_finds_the_stroke_it_finds_at_once(int index)
    {
        // Between steps the stage's ground is laid back, and a frame runs: every part of the search must lay its own
        // ground again, so the slices change nothing of what is tried or found.
        var stage = Solver.ShippedSolves.Stripped(Shipped.Value[index]);
        var whole = SearchFromStart(stage, int.MaxValue);
        var sliced = SearchFromStart(stage, 1);
        Assert.NotNull(whole.Stroke);
        Assert.Equal(1, whole.Frames);
        Assert.True(sliced.Frames > whole.Tries, $"the search took {sliced.Frames} frames for {whole.Tries} tries");
        Assert.Equal(whole.Tries, sliced.Tries);
        Assert.Equal(whole.Stroke, sliced.Stroke);
    }

    [Fact]
    public void On_a_stage_that_cannot_be_won_the_hint_shows_nothing()
    {
        var b = TestStages.Battle("Too Strong");
        var camps = b.Camps.Select(c => !c.IsGoal ? c : new CampData
        {
            Name = c.Name, Position = c.Position, Faction = c.Faction, IsGoal = true, Tinys = TestStages.Tinys(c.Position, 4, strength: 6),
        }).ToList();
        Boot(new StageData { SourcePath = b.SourcePath, Name = b.Name, Terrain = b.Terrain, Camera = b.Camera, FingerSize = b.FingerSize, Camps = camps, Cage = b.Cage });
        host!.Key(GameKeys.Hint);
        host.Frame();
        Assert.True(host.StepUntil(() => Hint().Search is { Done: true }, 60f), "the search did not end");
        Assert.Null(Hint().Shown);
        Assert.Contains(Log.Entries, e => e.Message == "hint none");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_start_hint_points_at_the_camp_a_winning_line_goes_to_first_not_at_the_nearest_one(bool withoutSolution)
    {
        // First Steps: the army of 3; the nearest camp holds 6, the way on is the small outpost.
        var first = Shipped.Value[0];
        Boot(withoutSolution ? Solver.ShippedSolves.Stripped(first) : first);
        var feedback = UIFixture.Ui.GameObject.GetComponentInChildren<FeedbackUI>()!;
        Assert.True(host!.StepUntil(() => feedback.HintShown, FeedbackUI.hintDelay + 2f), "the start hint never showed");
        host.Step(FeedbackUI.hintPeriod * 0.5f);
        var camps = G.stage!.GetComponentsInChildren<TinyMarch.Game.Army.Camp>();
        var army = G.stage.currCamp!;
        var strong = camps.Single(c => c.faction != army.faction && c.GetStrength() > army.GetStrength() && !c.isGoal);
        var outpost = camps.Single(c => c.Name == "Outpost");
        Vector2 Canvas(TinyMarch.Game.Army.Camp c) => new(UIFixture.Ui.WorldToUIPos(c.Transform.Position).X, UIFixture.Ui.WorldToUIPos(c.Transform.Position).Y);
        var from = Canvas(army);
        var at = feedback.hint!.AnchoredPosition - from;
        // The ring has moved off the army toward the outpost, not toward the strong camp.
        Assert.True(at.Length() > 5, "the ring did not move");
        var toOutpost = Vector2.Normalize(Canvas(outpost) - from);
        var toStrong = Vector2.Normalize(Canvas(strong) - from);
        Assert.True(Vector2.Dot(Vector2.Normalize(at), toOutpost) > 0.99f, $"the ring goes {at}, not toward the outpost");
        Assert.True(Vector2.Dot(toOutpost, toStrong) < 0.9f, "the test stage no longer tells the two camps apart");
    }

    [Fact]
    public void A_press_takes_the_ghost_away()
    {
        Boot(TestStages.Battle());
        AskForHint();
        host!.Press(new System.Numerics.Vector2(10, 10));
        host.Frame();
        Assert.Null(Hint().Shown);
        Assert.False(Hint().ghost!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_phone_build_has_no_hint()
    {
        Boot(TestStages.Battle(), RuntimePlatform.Android);
        host!.Key(GameKeys.Hint);
        host.Step(1f);
        Assert.Null(Hint().Search);
        Assert.False(Hint().hintBtn!.GameObject.ActiveSelf);
    }
}
