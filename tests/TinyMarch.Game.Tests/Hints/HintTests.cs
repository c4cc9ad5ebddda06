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

/// <summary>The hint in play: asked for with H, it shows a stroke within a second of game time, and that stroke, played, takes a camp or wins.</summary>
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
