/*
 * Plays the top bar through a booted game of several stages, with presses sent as screen points
 * through the fixture's scripted input. MarchStage adds an army, an enemy and a brush where a test
 * needs strokes or a march, and the stage, the brush and the log then show what a press did. Input
 * takes effect only when a frame runs, so each press or release is followed by a frame or a step.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;
using static TinyMarch.Game.Tests.UI.UIFixture;

namespace TinyMarch.Game.Tests.UI;

public sealed class TopUITests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test starts from its own
    /// freshly booted game.
    /// </summary>
    private readonly UIFixture fx = new();

    [Fact]
    public void The_bar_shows_the_stage_number_apart_from_the_word_and_follows_every_load()
    {
        Assert.Equal("Level 1", Top.stageNum!.Value);
        // The index counts from zero, so 2 reads as "Level 3". NextStage below then wraps round
        // from the last stage to the first.
        G.main!.Reset(2);
        fx.Host.Frame();
        Assert.Equal("Level 3", Top.stageNum.Value);
        G.main.NextStage();
        Assert.Equal("Level 1", Top.stageNum.Value);
    }

    [Fact]
    public void A_press_on_the_retry_button_opens_no_stroke_even_where_the_stage_would_allow_one()
    {
        var (_, _, brush) = fx.MarchStage();
        // Lets a stroke begin anywhere, so that a refusal over the button can come only from the
        // interface.
        brush.onPaintBegin = _ => true;
        brush.onPaintEnd = null;

        // A control press away from the interface: it must open a stroke, or the refusal on the
        // button below would prove nothing.
        var open = new Vector2(30, 300);
        fx.Input.Press(open);
        fx.Host.Frame();
        Assert.False(Ui.IsOverUI());
        Assert.True(brush.isDrawing);
        fx.Input.Release(open);
        fx.Host.Frame();
        Assert.False(brush.isDrawing);

        fx.Input.Press(RetryButtonOnScreen);
        fx.Host.Frame();
        Assert.True(Ui.IsOverUI());
        Assert.False(brush.isDrawing);
        // A small drag with the press still held must not open a stroke late.
        fx.Input.Move(RetryButtonOnScreen + new Vector2(2, -2));
        fx.Host.Frame();
        Assert.False(brush.isDrawing);
    }

    [Fact]
    public void Retry_during_a_march_reloads_the_stage_at_once_and_starts_no_march()
    {
        var (army, enemy, brush) = fx.MarchStage();
        var stage = LiveStage;
        var near = ScreenOfWorld(army.Transform.Position + new Vector3(0.3f, 0, 0.3f));
        fx.Input.Press(near);
        fx.Host.Frame();
        Assert.True(brush.isDrawing);
        fx.Input.Release(near);
        fx.Host.Step(0.3f);
        Assert.True(stage.isMigrating);
        Assert.Contains(army.tinys, t => t.isMoving);

        fx.Tap(RetryButtonOnScreen);

        Assert.False(stage.IsAlive());
        Assert.False(enemy.IsAlive());
        Assert.NotSame(stage, LiveStage);
        Assert.False(LiveStage.isMigrating);
        Assert.False(G.main!.isGameOver);
        Assert.Equal(["stage loaded 0 One", "stage loaded 0 One"], Loads());
        // The single entry is the march begun before the tap; the tap on the button must add none.
        Assert.Single(Log.Entries, e => e.Message.StartsWith("march", StringComparison.Ordinal));
        Assert.Equal("Level 1", Top.stageNum!.Value);
    }

    [Fact]
    public void Retry_during_the_win_sequence_reloads_the_stage_and_the_shown_words_hide_on_their_own_timer()
    {
        var stage = LiveStage;
        G.main!.GameWin();
        fx.Host.Step(0.5f);
        var complete = Ui.resultWordUI!.completeLabel!;
        Assert.True(complete.ActiveSelf);

        fx.Tap(RetryButtonOnScreen);

        Assert.False(stage.IsAlive());
        Assert.False(G.main.isGameOver);
        Assert.True(complete.ActiveSelf);
        // 0.5 s before the tap and 0.7 s after it exceed the show time of about 1.17 s, counted
        // from the win and not from the reload.
        fx.Host.Step(0.7f);
        Assert.False(complete.ActiveSelf);
        // Leaves time for the interrupted win sequence to act. The index must stay 0, with no
        // third load.
        fx.Host.Step(2f);
        Assert.Equal(0, G.stageMgr!.currStageIdx);
        Assert.Equal(["stage loaded 0 One", "stage loaded 0 One"], Loads());
    }

    [Fact]
    public void The_retry_undo_and_hint_buttons_are_the_top_bars_only_press_targets_beside_the_level_panel()
    {
        var targets = Ui.GetComponentsInChildren<Engine.UI.Graphic>()
            .Where(g => g.RaycastTarget && g.IsActiveAndEnabled)
            .Select(g => g.Name)
            .OrderBy(n => n, StringComparer.Ordinal);
        // Fast-forward shows only while the army marches.
        Assert.Equal(["HintBtn", "LevelPanel", "RetryBtn", "UndoBtn"], targets);
    }

    public void Dispose() => fx.Dispose();
}
