/*
 * Checks which graphic catches the pointer, and when the pointer counts as being over the
 * interface. OverAfterMove goes the way of real input: it moves the scripted pointer, ticks, then
 * asks EventSystem. The stacking test calls Raycast with a screen point instead and needs no tick.
 */
using System.Numerics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;

namespace TinyMarch.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Centre of the 80 by 40 box that these tests place at (100, 50).
    /// </summary>
    private static readonly Vector2 Inside = new(140, 70);

    /// <summary>
    /// The tick has to come between the move and the question, because the scripted move is handled
    /// by the frame.
    /// </summary>
    private static bool OverAfterMove(UITestScene ui, Vector2 canvasPoint)
    {
        ui.Runtime.ScriptedInput!.Move(ui.ToScreen(canvasPoint));
        ui.Tick();
        return EventSystem.IsPointerOverUI();
    }

    [Fact]
    public void The_pointer_is_over_the_interface_only_above_a_raycast_target()
    {
        using var ui = new UITestScene();
        UITestScene.Widget<Image>(ui.Root, "Box", new Vector2(100, 50), new Vector2(80, 40));
        ui.Attach();

        Assert.True(OverAfterMove(ui, Inside));
        Assert.False(OverAfterMove(ui, new Vector2(300, 300)));
    }

    [Fact]
    public void Labels_and_graphics_that_are_not_raycast_targets_let_the_pointer_through()
    {
        using var ui = new UITestScene();
        var img = UITestScene.Widget<Image>(ui.Root, "Badge", new Vector2(100, 50), new Vector2(80, 40));
        // The image opts out explicitly while the label below it keeps its defaults. Both cover
        // the tested point, so either one catching the pointer would fail the test.
        img.RaycastTarget = false;
        UITestScene.Widget<Text>(ui.Root, "Label", new Vector2(100, 50), new Vector2(80, 40));
        ui.Attach();

        Assert.False(OverAfterMove(ui, Inside));
    }

    [Theory]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("graphic disabled")]
    [InlineData("canvas disabled")]
    [InlineData("canvas object inactive")]
    [InlineData("group blocks nothing")]
    public void Inactive_or_disabled_graphics_do_not_catch_the_pointer(string how)
    {
        using var ui = new UITestScene();
        // The group covers the reference canvas but is no graphic, so only the box inside it can
        // catch the pointer.
        var panel = UITestScene.Widget<CanvasGroup>(ui.Root, "Panel", Vector2.Zero, new Vector2(750, 1334));
        var img = UITestScene.Widget<Image>(panel.GameObject, "Box", new Vector2(100, 50), new Vector2(80, 40));
        ui.Attach();
        // Proves the box catches the pointer beforehand, so the later False is caused by the one
        // change made in the switch. A case name the switch does not know would change nothing and
        // fail the test.
        Assert.True(OverAfterMove(ui, Inside));

        switch (how)
        {
            case "object inactive": img.GameObject.SetActive(false); break;
            case "parent inactive": panel.GameObject.SetActive(false); break;
            case "graphic disabled": img.Enabled = false; break;
            case "canvas disabled": ui.Canvas.Enabled = false; break;
            case "canvas object inactive": ui.Root.SetActive(false); break;
            case "group blocks nothing": panel.BlocksRaycasts = false; break;
        }

        Assert.False(OverAfterMove(ui, Inside));
    }

    [Fact]
    public void The_topmost_graphic_wins_children_over_parents_and_higher_canvases_over_lower()
    {
        using var ui = new UITestScene();
        // Fills the canvas, so it lies behind its child at (140, 70) and is the only graphic at
        // (400, 400).
        var back = UITestScene.Widget<Image>(ui.Root, "Back", Vector2.Zero, new Vector2(750, 1334));
        var front = UITestScene.Widget<Image>(back.GameObject, "Front", new Vector2(100, 50), new Vector2(80, 40));
        ui.Attach();
        Assert.Same(front, EventSystem.Raycast(ui.ToScreen(Inside)));
        Assert.Same(back, EventSystem.Raycast(ui.ToScreen(new Vector2(400, 400))));

        // A second canvas sorted above the first takes the pointer where both have a graphic.
        var top = new GameObject("Top", rect: true);
        var topCanvas = top.AddComponent<Canvas>();
        // Gives the second canvas the same units as the first. Without it the cover's position
        // would count in pixels, and points converted through the first canvas would miss it.
        top.AddComponent<CanvasScaler>();
        topCanvas.SortingOrder = 5;
        // Covers (120, 60) to (130, 70), wholly within Front, so at (125, 65) only the sorting
        // order decides between them.
        var cover = UITestScene.Widget<Image>(top, "Cover", new Vector2(120, 60), new Vector2(10, 10));
        SceneManager.ActiveScene.Add(top);
        Assert.Same(cover, EventSystem.Raycast(ui.ToScreen(new Vector2(125, 65))));
        // The new order has to count for the very next raycast, with no tick in between.
        topCanvas.SortingOrder = -5;
        Assert.Same(front, EventSystem.Raycast(ui.ToScreen(new Vector2(125, 65))));
    }
}
