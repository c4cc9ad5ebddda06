/*
 * Follows the help bubble through its life: hidden without a cage, popping in once one is placed,
 * idle, hidden when the cage opens, and showing again after a reload. The tests place or remove a
 * cage, step the host, and read the bubble's opacity, position and animation state.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.UI;
using static TinyMarch.Game.Tests.UI.UIFixture;

namespace TinyMarch.Game.Tests.UI;

public sealed class HelpMeUITests : IDisposable
{
    // On a phone: the labels and the bubble stand exactly where the authored rules put them.
    private readonly UIFixture fx = new(platform: RuntimePlatform.Android);

    private static HelpMeUI Help => Ui.helpMeUI!;
    private static CanvasGroup Bubble => Help.GetComponentInChildren<CanvasGroup>()!;

    [Fact]
    public void The_bubble_says_help_and_hangs_over_the_cage_while_one_places_it()
    {
        Assert.Equal("Help!", Help.GetComponentInChildren<Text>()!.Value);
        // Thirty frames without a cage show that the bubble stays hidden and is not just slow to
        // appear.
        fx.Host.StepFrames(30);
        Assert.Equal(0f, Bubble.Alpha);

        var cage = AddCage(new Vector3(5, 0, 9));
        fx.Host.StepFrames(30);
        Assert.Equal(1f, Bubble.Alpha);
        var at = Ui.WorldToUIPos(new Vector3(5, 0, 9) + Cage.helpOffset);
        // The bubble's place is the cage's position plus helpOffset, carried into canvas units,
        // and must match exactly.
        Assert.Equal(new Vector2(at.X, at.Y), Help.dialog!.AnchoredPosition);

        EngineObject.DestroyImmediate(cage.GameObject);
        fx.Host.Frame();
        Assert.Equal(0f, Bubble.Alpha);
    }

    [Fact]
    public void The_bubble_pops_in_then_hides_when_the_cage_opens_and_restarts_at_the_next_load()
    {
        var cage = AddCage(new Vector3(5, 0, 9));
        fx.Host.Frame();
        Assert.Equal(HelpBubblePose.showState, Help.anim!.CurrentStateName);
        // A scale below 1 on the first frame shows that the bubble is still growing into place.
        Assert.True(Bubble.Transform.LocalScale.X < 1f);
        fx.Host.Step(0.5f);
        Assert.Equal(HelpBubblePose.idleState, Help.anim.CurrentStateName);

        // Play runs as a routine on the cage, so it advances only as the host steps. After 0.3
        // seconds the bubble must already be gone.
        cage.StartRoutine(cage.Play());
        fx.Host.Step(0.3f);
        Assert.Equal(HelpBubblePose.hideState, Help.anim.CurrentStateName);
        Assert.Equal(0f, Bubble.Alpha);

        // The reloaded test stage brings no cage of its own: put one back as a real stage would.
        G.main!.Reset();
        AddCage(new Vector3(5, 0, 9));
        fx.Host.Frame();
        Assert.Equal(HelpBubblePose.showState, Help.anim.CurrentStateName);
        fx.Host.Step(0.5f);
        Assert.Equal(1f, Bubble.Alpha);
    }

    public void Dispose() => fx.Dispose();
}
