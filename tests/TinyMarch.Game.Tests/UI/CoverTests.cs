/*
 * Checks the drawing order of the interface's layers and what an open menu does to the HUD and the
 * help bubble. Drawing order is read from sibling indices: Layer finds the direct child of the
 * canvas that holds a part, and a higher index draws later, so on top.
 */
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using TinyMarch.Game.UI;
using static TinyMarch.Game.Tests.UI.UIFixture;

namespace TinyMarch.Game.Tests.UI;

/// <summary>What the interface draws over what: the badges over the hints on the ground, the menus over the HUD.</summary>
public sealed class CoverTests : IDisposable
{
    private readonly UIFixture fx = new(1920, 1080);

    public void Dispose() => fx.Dispose();

    /// <summary>The index among the canvas's layers of the layer that holds <paramref name="part"/>.</summary>
    private static int Layer(Component part)
    {
        // Climbs until the parent is the canvas itself, because sibling indices can be compared
        // only between children of one parent.
        var t = part.Transform;
        while (t.Parent is { } p && p != Ui.Transform)
            t = p;
        return t.GetSiblingIndex();
    }

    [Fact]
    public void The_badges_draw_over_the_hints_trail_and_the_start_ring_and_under_the_bubble_the_HUD_and_the_menus()
    {
        var badges = Layer(Ui.campNumUI!);
        Assert.True(badges > Layer(Ui.hintUI!.ghost!), "the hint's ghost and trail draw over the badges");
        Assert.True(badges > Layer(Ui.GetComponentInChildren<FeedbackUI>()!), "the start ring draws over the badges");
        Assert.True(badges < Layer(Top), "the badges draw over the HUD");
        Assert.True(badges < Layer(Ui.menus!), "the badges draw over the menus");
        Assert.True(Layer(Ui.helpMeUI!) < Layer(Ui.menus!) && Layer(Top) < Layer(Ui.menus!));
    }

    [Fact]
    public void An_open_menu_hides_the_HUD_and_the_help_bubble_and_closing_it_brings_them_back()
    {
        CanvasGroup Group(Component c) => c.GetComponent<CanvasGroup>()!;
        Ui.menus!.Pause();
        // The groups are read only after a frame has run, on opening and on closing alike.
        fx.Host.Frame();
        Assert.Equal(0f, Group(Top).Alpha);
        // Alpha alone would leave unseen buttons that still catch presses, so raycasts must be off
        // too.
        Assert.False(Group(Top).BlocksRaycasts);
        Assert.Equal(0f, Group(Ui.helpMeUI!).Alpha);

        Ui.menus.Resume();
        fx.Host.Frame();
        Assert.Equal(1f, Group(Top).Alpha);
        Assert.True(Group(Top).BlocksRaycasts);
        Assert.Equal(1f, Group(Ui.helpMeUI!).Alpha);
    }
}
