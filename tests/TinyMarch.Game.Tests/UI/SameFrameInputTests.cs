/*
 * Sends press and release, or a key, before the host runs a frame, and checks that the game still
 * reacts and does so once. Input is queued through the fixture and takes effect when Frame runs.
 * Extra frames follow where a repeated reaction would show up late. Results are read from the load
 * messages, the stage index, or counters hooked onto the brush.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;
using static TinyMarch.Game.Tests.UI.UIFixture;

namespace TinyMarch.Game.Tests.UI;

/// <summary>A click, tap or key press that begins and ends between two frames still acts, and acts once.</summary>
public sealed class SameFrameInputTests : IDisposable
{
    private readonly UIFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_press_and_release_of_the_retry_button_in_one_frame_reloads_the_stage_once()
    {
        // Kept from before the press, so that the test can tell whether this stage object was
        // really replaced.
        var stage = LiveStage;
        fx.Input.Press(RetryButtonOnScreen);
        fx.Input.Release(RetryButtonOnScreen);
        fx.Host.Frame();
        // A second frame would bring out another reload if the press were still pending.
        fx.Host.Frame();

        Assert.False(stage.IsAlive());
        Assert.Equal(["stage loaded 0 One", "stage loaded 0 One"], Loads());
    }

    [Theory]
    [InlineData("PageDown", 1)]
    [InlineData("PageUp", 2)]
    [InlineData("pagedown", 1)]
    public void A_stage_key_pressed_and_released_in_one_frame_changes_the_stage_once(string key, int expected)
    {
        // The start is stage 0, so PageUp wraps round to the last index, 2. The lower-case row
        // shows that the key's name is matched without regard to case.
        fx.Input.KeyDown(new Key(key));
        fx.Host.Frame();
        fx.Host.StepFrames(3);

        Assert.Equal(expected, G.stageMgr!.currStageIdx);
        // The starting load and one change make two; a key that acted again in the three extra
        // frames would add more.
        Assert.Equal(2, Loads().Count);
    }

    [Fact]
    public void A_press_and_release_on_the_ground_in_one_frame_opens_and_closes_the_stroke()
    {
        var (army, _, brush) = fx.MarchStage();
        var begins = 0;
        var ends = 0;
        // Assigning replaces any handler already set, so the counters alone answer the brush.
        // Returning true accepts the stroke.
        brush.onPaintBegin = _ => { begins++; return true; };
        brush.onPaintEnd = () => ends++;

        var near = ScreenOfWorld(army.Transform.Position + new Vector3(0.3f, 0, 0.3f));
        fx.Input.Press(near);
        fx.Input.Release(near);
        fx.Host.Frame();

        Assert.Equal((1, 1), (begins, ends));
        Assert.False(brush.isDrawing);
    }

    [Fact]
    public void A_release_then_a_new_press_in_one_frame_ends_the_open_stroke_and_opens_another()
    {
        var (army, _, brush) = fx.MarchStage();
        var ends = 0;
        brush.onPaintBegin = _ => true;
        brush.onPaintEnd = () => ends++;
        var near = ScreenOfWorld(army.Transform.Position + new Vector3(0.3f, 0, 0.3f));
        fx.Input.Press(near);
        fx.Host.Frame();
        Assert.True(brush.isDrawing);

        // The order of these two calls is the point: the release must close the first stroke
        // before the press opens the next. Handled the other way round, the brush would end up not
        // drawing.
        fx.Input.Release(near);
        fx.Input.Press(near);
        fx.Host.Frame();

        Assert.Equal(1, ends);
        Assert.True(brush.isDrawing);
    }
}
