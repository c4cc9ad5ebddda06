/*
 * Steps a simulated game frame by frame and checks the number labels of the camps: when they
 * appear, what they show, where they stand and when they go. UIFixture supplies the host, and its
 * static members AddCamp, Ui and LiveStage reach the running stage, so the fixture must be built
 * first and disposed after each test. Labels and LabelOf search the live component tree on each
 * call. Most checks depend on the exact number of frames run before them, so adding or dropping a
 * Frame call changes what a test proves.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.UI;
using static TinyMarch.Game.Tests.UI.UIFixture;

namespace TinyMarch.Game.Tests.UI;

public sealed class CampNumTests : IDisposable
{
    // On a phone: the labels and the bubble stand exactly where the authored rules put them.
    private readonly UIFixture fx = new(platform: RuntimePlatform.Android);

    /// <summary>
    /// Inactive labels are included so that a hidden one is still counted, while the IsAlive filter
    /// drops those already destroyed.
    /// </summary>
    private static List<CampNumItem> Labels() =>
        Ui.campNumUI!.GetComponentsInChildren<CampNumItem>(includeInactive: true).Where(l => l.IsAlive()).ToList();

    /// <summary>
    /// Fails when a camp has no label and also when it has two, so each use checks for duplicates
    /// as well.
    /// </summary>
    private static CampNumItem LabelOf(Camp camp) => Assert.Single(Labels(), l => l.camp == camp);

    [Fact]
    public void Each_camp_asks_for_its_label_one_frame_after_it_starts()
    {
        var a = AddCamp("A", new Vector3(2, 0, 4), Faction.blue, 2);
        AddCamp("B", new Vector3(6, 0, 6), Faction.red, 3);
        fx.Host.Frame();
        // The first frame starts the camps and the second makes their labels, so a label found
        // here would have come too early.
        Assert.Empty(Labels());
        fx.Host.Frame();
        Assert.Equal(2, Labels().Count);
        Assert.Equal("2", LabelOf(a).label!.Value);
    }

    [Fact]
    public void A_new_label_shows_the_strength_on_the_faction_colour_in_the_same_frame()
    {
        var camp = AddCamp("Seven", new Vector3(4, 0, 6), Faction.red, 7);
        fx.Host.Frame();
        // No frame runs between this call and the checks, so Create itself has to fill in the
        // number and the colour.
        Ui.campNumUI!.Create(camp);
        var label = Labels().Last();
        Assert.Same(camp, label.camp);
        Assert.Equal("7", label.label!.Value);
        Assert.Equal(label.red, label.img!.Color);
        // If the two colours were equal, the check above would pass for either faction.
        Assert.NotEqual(label.red, label.blue);
    }

    [Fact]
    public void A_camp_of_radius_1_2_at_4_0_6_places_its_label_at_the_canvas_point_of_4_2_7_2()
    {
        var camp = AddCamp("Wide", new Vector3(4, 0, 6), Faction.blue, 10, maxRadius: 1.2f);
        fx.Host.StepFrames(2);
        Assert.Equal(1.2f, camp.radius);
        // The label's point is 2 above the ground and one radius further along z: 6 + 1.2 = 7.2.
        // The radius is checked first because this sum rests on it.
        var expected = Ui.WorldToUIPos(new Vector3(4, 2, 7.2f));
        var at = LabelOf(camp).GameObject.RectTransform!.AnchoredPosition;
        Assert.Equal(expected.X, at.X, 3);
        Assert.Equal(expected.Y, at.Y, 3);
        Assert.Equal(new Vector2(0, 0), LabelOf(camp).GameObject.RectTransform!.AnchorMin);
    }

    [Fact]
    public void On_a_phone_a_taken_camps_join_word_stands_two_units_above_it()
    {
        var camp = AddCamp("Taken", new Vector3(4, 0, 6), Faction.blue, 2);
        fx.Host.Frame();
        camp.ShowJoinText();
        var word = Ui.goodWordUI!.GetComponentsInChildren<GoodWordItem>().Single(w => w.IsAlive());
        // Unlike the label, the word ignores the camp's radius, so z stays at 6. It is read with
        // no frame in between, so it must be placed as it is made.
        var at = Ui.WorldToUIPos(new Vector3(4, 2, 6));
        Assert.Equal(new Vector2(at.X, at.Y), word.GameObject.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void Hiding_the_number_blanks_the_label_in_the_next_frame_and_clearing_it_restores_strength_and_colour()
    {
        var camp = AddCamp("Target", new Vector3(4, 0, 6), Faction.red, 4);
        fx.Host.StepFrames(2);
        var label = LabelOf(camp);

        camp.HideCampNum(true);
        fx.Host.Frame();
        Assert.Equal("", label.label!.Value);
        // Only the badge's image is switched off; the text object stays active and is blanked
        // through its value instead.
        Assert.False(label.img!.GameObject.ActiveSelf);
        Assert.True(label.label.GameObject.ActiveInHierarchy);

        // Taken meanwhile: the merged camp is blue and stronger.
        camp.faction = Faction.blue;
        // The joining army changes the strength while the number is hidden, and the label must
        // stay blank in spite of it.
        AddCamp("Army", new Vector3(4, 0, 2), Faction.blue, 2).AssignCamp(camp);
        fx.Host.Frame();
        Assert.Equal("", label.label.Value);

        camp.HideCampNum(false);
        fx.Host.Frame();
        // The camp's 4 and the army's 2 make 6, so the label shows the current strength and not
        // the one it had when it was hidden.
        Assert.Equal("6", label.label.Value);
        Assert.True(label.img.GameObject.ActiveSelf);
        Assert.Equal(label.blue, label.img.Color);
    }

    [Fact]
    public void A_label_goes_when_its_camp_component_is_removed_or_its_camp_marches_off()
    {
        var removed = AddCamp("Removed", new Vector3(2, 0, 4), Faction.red, 2);
        var leaving = AddCamp("Leaving", new Vector3(6, 0, 4), Faction.blue, 2);
        var staying = AddCamp("Staying", new Vector3(4, 0, 8), Faction.red, 1);
        fx.Host.StepFrames(2);
        Assert.Equal(3, Labels().Count);

        // The component goes at once, but its label is checked only after the next frame, together
        // with that of the camp that marches off.
        EngineObject.DestroyImmediate(removed);
        leaving.MarkStartOff(staying);
        fx.Host.Frame();
        Assert.Equal([staying], Labels().Select(l => l.camp));
    }

    [Fact]
    public void The_labels_of_a_replaced_stage_are_gone_a_frame_after_the_reload()
    {
        AddCamp("Old", new Vector3(4, 0, 6), Faction.red, 3);
        fx.Host.StepFrames(2);
        Assert.Single(Labels());
        G.main!.NextStage();
        // The old label may outlast the first of these frames; it has to be gone by the end of the
        // second.
        fx.Host.StepFrames(2);
        Assert.Empty(Labels());
    }

    [Fact]
    public void The_army_camp_loses_its_label_when_the_march_sets_off_and_the_target_goes_blank()
    {
        var (army, enemy, _) = fx.MarchStage();
        Assert.Equal(2, Labels().Count);
        LiveStage.FindAndMigrateCamp();
        fx.Host.Frame();
        // The target keeps its label and only loses the text, whereas the army's label is gone
        // altogether.
        var target = LabelOf(enemy);
        Assert.Equal("", target.label!.Value);
        Assert.DoesNotContain(Labels(), l => l.camp == army);
    }

    [Fact]
    public void The_badge_widens_with_the_number_of_digits()
    {
        var small = AddCamp("Small", new Vector3(2, 0, 4), Faction.red, 3);
        var big = AddCamp("Big", new Vector3(6, 0, 4), Faction.red, 12);
        fx.Host.StepFrames(2);
        var w1 = LabelOf(small).GameObject.RectTransform!.SizeDelta.X;
        var w2 = LabelOf(big).GameObject.RectTransform!.SizeDelta.X;
        // Both camps are red, so the number, 3 against 12, is what sets them apart. Only the order
        // of the widths is fixed, which leaves the exact sizes free to change.
        Assert.True(w2 > w1);
    }

    public void Dispose() => fx.Dispose();
}
