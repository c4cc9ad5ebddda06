/*
 * Plays short scenes on small hand-built stages and checks the signs the interface answers with:
 * the start hint, floating words, the colour of the finger ring and the muted icon. Tests send
 * pointer input through the fixture, advance the host by frames or seconds, then read the state of
 * FeedbackUI and FingerUI. ApartStage supplies the case where the army cannot reach the enemy,
 * since a strip without ground lies between their two pieces. Words that still float count in
 * Words, so a test must let old ones expire before it expects none.
 */
using System.Numerics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.UI;
using static TinyMarch.Game.Tests.UI.UIFixture;
using EngineAudio = TinyMarch.Engine.Audio.Audio;

namespace TinyMarch.Game.Tests.UI;

/// <summary>What the game tells a player: where to start, a refused press, a stroke that reaches nothing, joined ground, muted sound.</summary>
public sealed class FeedbackTests : IDisposable
{
    private readonly UIFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static FeedbackUI Feedback => Ui.GetComponentInChildren<FeedbackUI>()!;

    private static FingerUI Finger => Ui.GetComponentInChildren<FingerUI>()!;

    /// <summary>The words said so far that still float.</summary>
    private static List<string> Words() =>
        Feedback.GetComponentsInChildren<GoodWordItem>().Where(w => w.IsAlive()).Select(w => w.label!.Value).ToList();

    /// <summary>The army of three at (4, 0, 2) on ground (0, 0)–(8, 5); a red camp at (4, 0, 10) on ground of its own, (0, 8)–(8, 12).</summary>
    private Camp ApartStage()
    {
        AddGround(new Vector2(0, 0), new Vector2(8, 5));
        AddGround(new Vector2(0, 8), new Vector2(8, 12));
        var army = AddCamp("Army", new Vector3(4, 0, 2), Faction.blue, 3, isStart: true);
        AddCamp("Enemy", new Vector3(4, 0, 10), Faction.red, 1);
        AddBrush();
        // The army's camp is made the current one by hand; the strokes in these tests start beside
        // it.
        LiveStage.currCamp = army;
        fx.Host.StepFrames(3);
        return army;
    }

    [Fact]
    public void The_start_hint_shows_once_the_army_has_waited_a_moment_and_goes_for_good_once_the_first_stroke_opens()
    {
        var (army, enemy, _) = fx.MarchStage();
        Assert.False(Feedback.HintShown);
        // Just past the delay. The check before it shows that the hint is not there from the
        // start.
        fx.Host.Step(FeedbackUI.hintDelay + 0.1f);
        Assert.True(Feedback.HintShown);
        // It glides from the army's camp toward the nearest camp.
        var at = Feedback.hint!.AnchoredPosition;
        var from = Ui.WorldToUIPos(army.Transform.Position);
        var to = Ui.WorldToUIPos(enemy.Transform.Position);
        // Bounds the distance only: at this moment the hint may be anywhere along its glide, but
        // no farther from the army's camp than the nearest camp is.
        Assert.True(Vector2.Distance(at, new Vector2(from.X, from.Y)) <= Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y)));

        var near = ScreenOfWorld(army.Transform.Position + new Vector3(0.3f, 0, 0.3f));
        fx.Input.Press(near);
        fx.Host.Frame();
        Assert.False(Feedback.HintShown);
        fx.Input.Release(near);
        // A long wait after the release, to show that the hint is gone for good and was not merely
        // hidden while the pointer was down.
        fx.Host.Step(8f);
        Assert.False(Feedback.HintShown);
    }

    [Fact]
    public void A_press_the_stage_refuses_says_no_at_the_pointer_but_a_press_on_the_retry_button_says_nothing()
    {
        ApartStage();
        // Z 6.5 falls in the strip between the two grounds, which end at 5 and begin again at 8,
        // so the press lands on no ground.
        var water = ScreenOfWorld(new Vector3(4, 0, 6.5f));
        fx.Tap(water);
        Assert.Equal([FeedbackUI.RefusedWord], Words());
        var word = Feedback.GetComponentInChildren<GoodWordItem>()!.GameObject.RectTransform!.AnchoredPosition;
        var pointer = Ui.ScreenToCanvasPos(new Vector3(water, 0));
        // Only X is compared, to within one canvas unit; the word's height is left unchecked.
        Assert.True(MathF.Abs(word.X - pointer.X) < 1f, $"the word stands at {word}, the pointer at {pointer}");

        // Lets the refused word fade out, so that an empty list after the next press speaks for
        // that press alone.
        fx.Host.Step(1.5f);
        Assert.Empty(Words());
        fx.Tap(RetryButtonOnScreen);
        fx.Host.Frame();
        Assert.Empty(Words());
    }

    [Fact]
    public void A_stroke_that_reaches_no_camp_says_so_over_the_army_and_a_stroke_that_marches_says_nothing()
    {
        var army = ApartStage();
        var near = ScreenOfWorld(army.Transform.Position + new Vector3(0.3f, 0, 0.3f));
        // Pressing and releasing beside the army opens and closes a stroke. Nothing joins its
        // ground to the enemy's, so no march can follow.
        fx.Tap(near);
        Assert.Equal([FeedbackUI.NoCampWord], Words());
        Assert.False(LiveStage.isMigrating);

        fx.Host.Step(1.5f);
        // Fills the gap from Z 5 to Z 8, which makes the two grounds one. The same tap at the same
        // place now has a camp to reach.
        AddGround(new Vector2(0, 5), new Vector2(8, 8));
        fx.Host.Frame();
        fx.Tap(near);
        Assert.True(LiveStage.isMigrating);
        Assert.Empty(Words());
    }

    [Fact]
    public void While_painting_the_finger_ring_shows_whether_the_ground_under_it_is_joined_to_the_armys()
    {
        var army = ApartStage();
        var near = ScreenOfWorld(army.Transform.Position + new Vector3(0.3f, 0, 0.3f));
        fx.Input.Press(near);
        fx.Host.Frame();
        Assert.True(Finger.isOverJoinedGround);

        // This point is on ground too, the enemy's piece from Z 8 to 12. The flag must therefore
        // depend on being joined to the army's ground, not on there being ground at all.
        fx.Input.Move(ScreenOfWorld(new Vector3(4, 0, 10.5f)));
        fx.Host.Frame();
        Assert.False(Finger.isOverJoinedGround);
        var ring = Finger.fingerImg!.GameObject.GetComponent<Image>()!;
        Assert.Equal(Finger.looseColor, ring.Color);

        fx.Input.Move(near);
        fx.Host.Frame();
        Assert.True(Finger.isOverJoinedGround);
        Assert.Equal(Finger.joinedColor, ring.Color);
        fx.Input.Release(near);
        fx.Host.Frame();
        // The finger is still over joined ground here, but the flag holds only while painting, so
        // the release clears it.
        Assert.False(Finger.isOverJoinedGround);
    }

    [Fact]
    public void The_muted_sign_shows_while_the_sound_is_off_and_keeps_clear_of_the_stage()
    {
        Assert.False(Feedback.muteIcon!.ActiveSelf);
        // While the icon is hidden the sign must also be missing from the HUD rectangles, not just
        // be invisible.
        Assert.DoesNotContain(Ui.HudRects(), r => r.Name == "muted");

        EngineAudio.Muted = true;
        fx.Host.Frame();
        Assert.True(Feedback.muteIcon.ActiveSelf);
        var muted = Assert.Single(Ui.HudRects(), r => r.Name == "muted");
        var layout = Ui.CurrentLayout()!;
        // Y grows upwards, so the sign's lower edge has to be at or above the top of the free
        // area.
        Assert.True(muted.Rect.Y >= layout.FreeArea.YMax, $"the sign {muted.Rect} reaches into the free area {layout.FreeArea}");

        // Muted is static and outlives this fixture, so switching it back also matters to whatever
        // runs next.
        EngineAudio.Muted = false;
        fx.Host.Frame();
        Assert.False(Feedback.muteIcon.ActiveSelf);
    }
}
