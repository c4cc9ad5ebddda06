/*
 * Checks the floating words of the interface: the win and lose labels, which are shown and hidden
 * again, and the praise words, which are created, rise, fade and are destroyed. The tests start
 * words directly or through a camp, then step the fixture's host by exact times and read scale,
 * position and alpha. Many of the steps are sums worked out against the show time or the
 * one-second life of a praise word, so a change to either duration means working them out again.
 */
using System.Numerics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.UI;
using static TinyMarch.Game.Tests.UI.UIFixture;

namespace TinyMarch.Game.Tests.UI;

public sealed class WordTests : IDisposable
{
    private readonly UIFixture fx = new();

    private static ResultWordUI Result => Ui.resultWordUI!;
    private static GameObject Complete => Result.completeLabel!;
    private static GameObject Failure => Result.failureLabel!;

    /// <summary>
    /// Leaves out items already destroyed, so the counts cover only words still floating.
    /// </summary>
    private static List<GoodWordItem> Words() => Ui.goodWordUI!.GetComponentsInChildren<GoodWordItem>().Where(w => w.IsAlive()).ToList();

    [Fact]
    public void The_result_words_start_hidden_and_say_the_outcome()
    {
        Assert.False(Complete.ActiveSelf);
        Assert.False(Failure.ActiveSelf);
        // The labels are inactive at this point, so the search for their text must include
        // inactive objects.
        Assert.Equal("Level\nComplete!", Complete.GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!.Value);
        Assert.Equal("Try Again!", Failure.GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!.Value);
    }

    [Fact]
    public void Win_then_lose_within_the_show_time_shows_both_until_each_timer_ends()
    {
        Result.PlayWin();
        fx.Host.Step(0.5f);
        Result.PlayLose();
        fx.Host.Frame();
        Assert.True(Complete.ActiveSelf);
        Assert.True(Failure.ActiveSelf);

        // With a frame counted as one FixedStep, this brings the time since PlayWin to one step
        // short of the show time. The two steps after it end one step past, when the win label
        // must be gone while the lose label, begun 0.5 s later, is still up.
        fx.Host.Step(ResultWordUI.showTime - 0.5f - 2 * GameHost.FixedStep);
        Assert.True(Complete.ActiveSelf);
        fx.Host.Step(2 * GameHost.FixedStep);
        Assert.False(Complete.ActiveSelf);
        Assert.True(Failure.ActiveSelf);

        fx.Host.Step(0.5f);
        Assert.False(Failure.ActiveSelf);
    }

    [Fact]
    public void A_second_win_within_the_show_time_does_not_keep_the_label_up()
    {
        Assert.Equal(1.1666667f, ResultWordUI.showTime, 5);
        Result.PlayWin();
        fx.Host.Step(0.5f);
        Result.PlayWin();
        // Ends one step past the show time counted from the first win. Had the second call
        // restarted the timer, the label would stay up for about another 0.5 s.
        fx.Host.Step(ResultWordUI.showTime - 0.5f + GameHost.FixedStep);
        Assert.False(Complete.ActiveSelf);
        // Runs past the end of the second call's own show time too, to prove that the label does
        // not come back.
        fx.Host.Step(0.6f);
        Assert.False(Complete.ActiveSelf);
    }

    [Fact]
    public void A_result_word_pops_in_past_full_size_and_settles_each_time_it_shows()
    {
        var pop = Complete.GetComponent<PopIn>()!;
        Result.PlayWin();
        fx.Host.Frame();
        var peak = 0f;
        // Samples the scale once a frame, so the largest value seen may fall just short of the
        // true peak; the range below therefore starts at 1.1.
        for (var i = 0; i < 30; i++)
        {
            peak = MathF.Max(peak, Complete.Transform.LocalScale.X);
            fx.Host.Frame();
        }
        Assert.InRange(peak, 1.1f, pop.overshoot);
        Assert.Equal(Vector3.One, Complete.Transform.LocalScale);

        fx.Host.Step(1f);
        Result.PlayWin();
        fx.Host.Frame();
        // A small scale on the first frame proves that the pop starts over, since a label left as
        // it was would still be at one.
        Assert.InRange(Complete.Transform.LocalScale.X, 0f, 0.3f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.6f, 1.15f)]
    [InlineData(1f, 1f)]
    public void The_pop_curve_starts_at_nothing_peaks_at_the_overshoot_and_ends_at_one(float t, float scale)
    {
        Assert.Equal(scale, PopIn.Curve(t, 1.15f), 5);
    }

    [Fact]
    public void A_praise_word_rises_with_out_cubic_easing_fades_from_0_6_s_and_is_destroyed_at_1_s()
    {
        Ui.goodWordUI!.Create(new Vector3(4, 2, 6), "Joins!");
        var word = Assert.Single(Words());
        var label = word.label!;
        Assert.Equal("Joins!", label.Value);
        var at = Ui.WorldToUIPos(new Vector3(4, 2, 6));
        // The item holds the place on the canvas while the label inside it starts at zero. Only
        // the label's own offset changes as the word rises.
        Assert.Equal(new Vector2(at.X, at.Y), word.GameObject.RectTransform!.AnchoredPosition);
        Assert.Equal(Vector2.Zero, label.RectTransform!.AnchoredPosition);

        fx.Host.Frame(); // the word's first frame: its routine starts
        fx.Host.Step(0.3f);
        // Out-cubic easing leaves (1 - t) cubed of the way: at 0.3 s that is 0.343, so the label
        // has risen 60 × 0.657 = 39.42.
        Assert.Equal(60f * (1 - 0.7f * 0.7f * 0.7f), label.RectTransform.AnchoredPosition.Y, 2);
        Assert.Equal(1f, label.Alpha);

        // At 0.6 s the part left is 0.4 cubed, 0.064, which gives 60 × 0.936 = 56.16. The fade is
        // only now due, so alpha is still 1.
        fx.Host.Step(0.3f);
        Assert.Equal(56.16f, label.RectTransform.AnchoredPosition.Y, 2);
        Assert.Equal(1f, label.Alpha, 3);
        fx.Host.Step(0.2f);
        Assert.Equal(0.25f, label.Alpha, 3); // halfway through the fade, on the default out-quad easing
        Assert.True(word.IsAlive());

        // Reaches the full second. The label is still read after its word is destroyed, to check
        // that the motion ended exactly at 60 and the fade at 0.
        fx.Host.Step(0.2f);
        Assert.False(word.IsAlive());
        Assert.Equal(60f, label.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(0f, label.Alpha, 3);
        Assert.Empty(Words());
    }

    [Fact]
    public void A_taken_camp_shows_its_join_word_rising_from_its_own_top_on_screen_and_words_outlive_a_stage_reload()
    {
        var camp = AddCamp("Taken", new Vector3(4, 0, 6), Faction.blue, 2);
        fx.Host.Frame();
        camp.ShowJoinText();
        // A second call straight away adds another word at the same place and does not replace the
        // first.
        camp.ShowJoinText();
        var words = Words();
        Assert.Equal(2, words.Count);
        // On the desktop: at the top centre of the camp's own rectangle on screen (a phone keeps two units above it).
        var box = Ui.CurrentLayout()!.Camps.Single(c => c.Camp == camp).Rect;
        var at = Ui.ScreenToCanvasPos(new Vector3(box.Center.X, box.YMax, 0));
        Assert.All(words, w => Assert.Equal(new Vector2(at.X, at.Y), w.GameObject.RectTransform!.AnchoredPosition));
        Assert.All(words, w => Assert.Equal("Joins!", w.label!.Value));

        fx.Host.Step(0.5f);
        G.main!.Reset();
        fx.Host.Frame();
        Assert.Equal(2, Words().Count);
        // 0.5 s before the reload and 0.6 s after it pass the one-second life, so the words end on
        // their own time.
        fx.Host.Step(0.6f);
        Assert.Empty(Words());
    }

    [Fact]
    public void Resetting_the_praise_words_clears_every_floating_word()
    {
        Ui.goodWordUI!.Create(Vector3.Zero, "Joins!");
        Ui.goodWordUI.Create(Vector3.One, "Joins!");
        fx.Host.Frame();
        Ui.goodWordUI.Reset();
        // Only two frames have run since the words were made, far less than a second, so it is the
        // reset that removed them.
        fx.Host.Frame();
        Assert.Empty(Words());
    }

    public void Dispose() => fx.Dispose();
}
