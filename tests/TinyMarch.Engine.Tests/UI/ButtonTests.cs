/*
 * Drives a Button through scripted pointer input and checks when its click fires, how it looks
 * while held and what stops it. Make builds a scene with one 80 by 40 image button and a click
 * counter; most tests then queue a Press or Release on ScriptedInput and call Tick, since queued
 * input takes effect in the next tick. Points are given in canvas units and go through ToScreen
 * first, because input works in screen pixels. Each test disposes its scene, which ends the
 * runtime.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;

namespace TinyMarch.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Returns the count as a function because the listener goes on changing the captured local; a
    /// plain int would be a copy stuck at 0. The caller owns the scene and must dispose it.
    /// </summary>
    private static (UITestScene Ui, Button Button, Func<int> Clicks) Make()
    {
        var ui = new UITestScene();
        var img = UITestScene.Widget<Image>(ui.Root, "Retry", new Vector2(100, 50), new Vector2(80, 40));
        var button = img.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Attach();
        return (ui, button, () => clicks);
    }

    /// <summary>
    /// The button covers x 100 to 180 and y 50 to 90, so (140, 70) is its centre and (400, 400)
    /// lies well outside.
    /// </summary>
    private static readonly Vector2 Over = new(140, 70);
    private static readonly Vector2 Away = new(400, 400);

    [Fact]
    public void Press_and_release_over_the_button_clicks_once_and_it_shows_pressed_while_held()
    {
        var (ui, button, clicks) = Make();
        using var _ = ui;
        var input = ui.Runtime.ScriptedInput!;

        input.Press(ui.ToScreen(Over));
        ui.Tick();
        Assert.True(button.IsPressed);
        Assert.Same(button, EventSystem.PressedButton);
        // Ten more held frames show that holding neither repeats the click nor drops the pressed
        // state.
        ui.Tick(10);
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks());

        input.Release(ui.ToScreen(Over));
        ui.Tick();
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks());
        ui.Tick(5);
        Assert.Equal(1, clicks());
    }

    /// <summary>Where the pointer goes down and comes up, and whether both happen in one frame: a click needs both over the button.</summary>
    [Theory]
    [InlineData(true, true, false, 1)]
    [InlineData(true, true, true, 1)]
    [InlineData(true, false, false, 0)]
    [InlineData(false, true, false, 0)]
    [InlineData(false, false, false, 0)]
    public void A_click_needs_the_press_and_the_release_over_the_button(bool pressOver, bool releaseOver, bool oneFrame, int expected)
    {
        var (ui, button, clicks) = Make();
        using var _ = ui;
        var input = ui.Runtime.ScriptedInput!;
        var down = ui.ToScreen(pressOver ? Over : Away);
        var up = ui.ToScreen(releaseOver ? Over : Away);

        // With oneFrame set, the press and the release are both queued before the only tick, so
        // the click must come out of a single frame. Otherwise a press over the button keeps
        // IsPressed true even after the move to Away, and only the release point decides: the row
        // (true, false, false) ends with 0 clicks.
        input.Press(down);
        if (!oneFrame)
        {
            ui.Tick();
            Assert.Equal(pressOver, button.IsPressed);
            // A held press stays on its button wherever the pointer goes.
            input.Move(up);
            ui.Tick();
            Assert.Equal(pressOver, button.IsPressed);
        }
        input.Release(up);
        ui.Tick();

        Assert.False(button.IsPressed);
        Assert.Equal(expected, clicks());
    }

    [Fact]
    public void The_click_runs_before_the_frames_updates()
    {
        var (ui, button, _) = Make();
        using var __ = ui;
        var probe = new GameObject("Probe");
        var recorder = probe.AddComponent<ClickOrderProbe>();
        SceneManager.ActiveScene.Add(probe);
        // The listener writes into the probe's own list, so clicks and updates share one order.
        button.OnClick.AddListener(() => recorder.Events.Add("click"));
        var input = ui.Runtime.ScriptedInput!;
        // This tick puts the first "update" in the list before any input; the second tick then
        // adds "click" and "update" in that order.
        ui.Tick();

        input.Press(ui.ToScreen(Over));
        input.Release(ui.ToScreen(Over));
        ui.Tick();

        Assert.Equal(["update", "click", "update"], recorder.Events);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("button disabled")]
    public void A_button_that_takes_no_presses_does_not_click(string how)
    {
        var (ui, button, clicks) = Make();
        using var _ = ui;
        switch (how)
        {
            case "not interactable": button.Interactable = false; break;
            // The group sits on the canvas root, so this case shows that a CanvasGroup on an
            // ancestor blocks the button.
            case "group not interactable": ui.Root.AddComponent<CanvasGroup>().Interactable = false; break;
            case "button disabled": button.Enabled = false; break;
        }
        var input = ui.Runtime.ScriptedInput!;

        input.Press(ui.ToScreen(Over));
        ui.Tick();
        Assert.False(button.IsPressed);
        input.Release(ui.ToScreen(Over));
        ui.Tick();

        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_button_hidden_while_held_does_not_click_on_release()
    {
        var (ui, button, clicks) = Make();
        using var _ = ui;
        var input = ui.Runtime.ScriptedInput!;

        input.Press(ui.ToScreen(Over));
        ui.Tick();
        button.GameObject.SetActive(false);
        // A frame passes while the button is inactive, and the press is gone after it. Showing the
        // button again before the release proves that the old press does not come back.
        ui.Tick();
        Assert.False(button.IsPressed);
        button.GameObject.SetActive(true);
        input.Release(ui.ToScreen(Over));
        ui.Tick();

        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_child_graphic_presses_the_button_above_it()
    {
        using var ui = new UITestScene();
        var frame = UITestScene.Widget<Image>(ui.Root, "Retry", new Vector2(100, 50), new Vector2(80, 40));
        var button = frame.GameObject.AddComponent<Button>();
        // The icon covers canvas x 120 to 140 and y 60 to 80, so a press at (130, 70) lands on it
        // and has to reach the Button on its parent.
        UITestScene.Widget<Image>(frame.GameObject, "Icon", new Vector2(20, 10), new Vector2(20, 20));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Attach();
        var input = ui.Runtime.ScriptedInput!;

        input.Press(ui.ToScreen(new Vector2(130, 70)));
        input.Release(ui.ToScreen(new Vector2(130, 70)));
        ui.Tick();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_pressed_look_tints_the_target_graphic_in_the_draw_list()
    {
        var (ui, button, _) = Make();
        using var __ = ui;
        // White makes the expected value simple: 1 times the tint's red is the tint's red.
        button.TargetGraphic!.Color = Color.White;
        var items = new List<UIDrawItem>();

        ui.Runtime.ScriptedInput!.Press(ui.ToScreen(Over));
        ui.Tick();
        UIDrawList.Collect(items);
        Assert.Equal(button.PressedTint.R, items[0].Color.R, 4);

        // Releasing away from the button ends the pressed look too, without a click being needed.
        ui.Runtime.ScriptedInput.Release(ui.ToScreen(Away));
        ui.Tick();
        items.Clear();
        UIDrawList.Collect(items);
        Assert.Equal(1f, items[0].Color.R);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        // With rethrow off the exception goes to the log instead of escaping from Tick and ending
        // the test.
        using var ui = new UITestScene(rethrow: false);
        var img = UITestScene.Widget<Image>(ui.Root, "Retry", new Vector2(100, 50), new Vector2(80, 40));
        var button = img.GameObject.AddComponent<Button>();
        var second = 0;
        // The throwing listener is added first, so the count of 1 shows that the listeners after
        // it still get their call.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => second++);
        ui.Attach();

        ui.Runtime.ScriptedInput!.Press(ui.ToScreen(Over));
        ui.Runtime.ScriptedInput.Release(ui.ToScreen(Over));
        ui.Tick();

        Assert.Equal(1, second);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }
}

/// <summary>
/// Records one "update" per frame in a list that the test's click listener also writes to, which
/// makes the order of the two visible.
/// </summary>
internal sealed class ClickOrderProbe : Behaviour
{
    public List<string> Events { get; } = new();

    protected override void Update() => Events.Add("update");
}
