/*
 * Runs the menus in a headless GameHost and checks what the player's settings do to the screen,
 * the saved preferences and play. Boot starts the host; a key, a stroke or a button's OnClick acts
 * on it, a frame lets the game respond, and the asserts read the menus, the log and the static
 * settings. Ui and Menus reach the running game through the static G, so Boot must come before
 * them. The text-fitting theory calls TextFit directly and needs no host.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Menus;
using TinyMarch.Game.Replays;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.UI;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Menus;

/// <summary>
/// The pause menu's How to play, the controls page with its keys the player can change, the text size, the army's
/// road while painting and the hints switch.
/// </summary>
public sealed class ControlsTests : IDisposable
{
    private static TinyMarch.Game.UI.UIManager Ui => (TinyMarch.Game.UI.UIManager)G.ui!;

    private GameHost host = null!;

    /// <summary>
    /// The null check matters although the field is declared non-null: xUnit disposes the class
    /// after the text-fitting cases too, and those never call Boot.
    /// </summary>
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Two battles by default, so that there is a stage after the first. RethrowExceptions lets a
    /// fault inside a frame fail the test, and the ten frames let start-up finish before a test
    /// looks at anything.
    /// </summary>
    private GameHost Boot(IReadOnlyList<StageData>? stages = null, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        host = GameHost.Start(new GameHostOptions
        {
            Stages = stages ?? [TestStages.Battle("Battle"), TestStages.Battle("Second")],
            KeepProgress = true,
            RethrowExceptions = true,
            Platform = platform,
        });
        host.StepFrames(10);
        return host;
    }

    private static GameMenus Menus => (GameMenus)G.ui!.menus!;

    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    /// <summary>
    /// The key is only handed to the host; the frame that follows makes the game read it, so
    /// asserts can stand right after a Press.
    /// </summary>
    private void Press(Key key)
    {
        host.Key(key);
        host.Frame();
    }

    /// <summary>
    /// Single throws when no item or more than one bears the label. A label that shows a value,
    /// such as "Text size: 100%", has to be looked up with the value it shows at that moment.
    /// </summary>
    private static MenuItem Item(string label) =>
        Menus.Items.Single(i => i.GetComponentInChildren<Text>()?.Value == label);

    [Fact]
    public void How_to_play_opens_from_the_pause_menu_with_the_stages_own_lines_and_goes_back_to_it()
    {
        var second = TestStages.Battle("Second");
        // Lines of two different moments, the second with a line break of its own: the page has to
        // list both, joined by a break, which makes three rows of text.
        second.Teach.Add(new TeachLine("Two camps, one bridge.", TeachMoment.Start));
        second.Teach.Add(new TeachLine("Count before\nyou cross.", TeachMoment.Next));
        Boot([TestStages.Battle("Battle"), second]);
        Press(GameKeys.Escape);
        Item("How to play").button!.OnClick.Invoke();
        host.Frame();
        Assert.Equal(MenuScreen.HowToPlay, Menus.Current);
        Assert.Equal(0f, Time.TimeScale);
        // The first stage teaches the basics, which are the rules the page lists: no section of its own.
        Assert.False(Menus.lessonsHeading!.GameObject.ActiveInHierarchy);
        Press(GameKeys.Escape);
        Assert.Equal(MenuScreen.Pause, Menus.Current);

        // A stage with lines of its own lists them again here.
        Press(GameKeys.Escape);
        G.main!.progress!.UnlockAll();
        G.main.Reset(1);
        host.Frame();
        Menus.Pause();
        Menus.OpenHowToPlay();
        Assert.True(Menus.lessonsHeading.GameObject.ActiveInHierarchy);
        Assert.Equal("Two camps, one bridge.\nCount before\nyou cross.", Menus.lessonsText!.Value);
    }

    [Fact]
    public void A_key_given_to_an_action_works_in_play_is_kept_and_a_key_taken_twice_is_refused_with_a_word()
    {
        Boot();
        Menus.Pause();
        Menus.OpenSettings();
        Item("Controls").button!.OnClick.Invoke();
        host.Frame();
        Assert.Equal(MenuScreen.Controls, Menus.Current);
        Assert.Equal("Z, Backspace", Menus.bindingLabels[0].Value);

        // Undo takes U.
        Menus.BeginRebind(GameAction.Undo);
        Assert.Equal("press a key", Menus.bindingLabels[0].Value);
        Press(new Key("U"));
        Assert.Null(Menus.Rebinding);
        Assert.Equal("U, Backspace", Menus.bindingLabels[0].Value);
        Assert.Equal("Undo is now U.", Menus.controlsMessage!.Value);
        Assert.Equal("U", Preferences.GetString(KeyBindings.PreferencePrefix + "Undo"));

        // Fast-forward may not take U now, nor a key the menus keep; it keeps F.
        Menus.BeginRebind(GameAction.FastForward);
        Press(new Key("U"));
        Assert.Equal("U is already Undo.", Menus.controlsMessage.Value);
        Assert.Equal(GameMenus.RefusedColor, Menus.controlsMessage.Color);
        Menus.BeginRebind(GameAction.FastForward);
        Press(GameKeys.Enter);
        Assert.Equal("Enter is kept for the menus.", Menus.controlsMessage.Value);
        // Escape while a key is awaited calls off the wait and leaves the page open; it is not
        // taken as the way back to the settings.
        Menus.BeginRebind(GameAction.FastForward);
        Press(GameKeys.Escape);
        Assert.Equal(MenuScreen.Controls, Menus.Current);
        Assert.Equal(GameKeys.FastForward, KeyBindings.KeyFor(GameAction.FastForward));

        // In play U undoes and Z no longer does.
        Menus.Resume();
        // One stroke gives undo something to take back; without it the missing log line after Z
        // would prove nothing.
        host.Stroke(TestStages.ToWeak);
        Assert.Equal(1, G.main!.UndoCount);
        Press(GameKeys.Undo);
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("stage undo", StringComparison.Ordinal));
        Press(new Key("U"));
        Assert.True(Logged("stage undo 0 strokes 0"));

        // The defaults come back.
        Menus.Pause();
        Menus.OpenSettings();
        Menus.OpenControls();
        Item("Restore defaults").button!.OnClick.Invoke();
        Assert.True(KeyBindings.AreDefaults());
        Assert.Equal("Z, Backspace", Menus.bindingLabels[0].Value);
    }

    [Fact]
    public void A_recording_writes_an_action_by_its_default_key_whatever_key_the_player_gave_it()
    {
        Boot();
        Assert.Null(KeyBindings.TrySet(GameAction.Hint, new Key("J")));
        using var stream = new MemoryStream();
        var script = new ScriptedInputSource();
        var recorder = new ReplayRecorder(script, stream, "keys.txt");
        var frame = new InputFrame();
        frame.BeginFrame();
        // Both keys go down in the same poll: J, now bound to the hint, and H, the default key
        // that has lost it. One recording then answers both cases.
        script.KeyDown(new Key("J"));
        script.KeyDown(GameKeys.Hint);
        recorder.Poll(frame);
        // The stream is read while the recorder is still open, so this needs Poll to have pushed
        // its lines through already.
        var text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        // J is the hint now: it is written as H, which plays back as the hint with the default keys; H does nothing now and is not written.
        Assert.Single(text.Split('\n'), l => l.EndsWith(" key H", StringComparison.Ordinal));
        Assert.DoesNotContain(" key J", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_text_size_steps_100_125_150_and_grows_the_interfaces_text()
    {
        Boot();
        Menus.Pause();
        Menus.OpenSettings();
        // The item is kept in a variable because its label changes with the size, and Item would
        // no longer find it by "100%".
        var item = Item("Text size: 100%");
        item.button!.OnClick.Invoke();
        host.Frame();
        Assert.Equal("Text size: 125%", Menus.textSizeLabel!.Value);
        item.adjust!(1);
        host.Frame();
        Assert.Equal("Text size: 150%", Menus.textSizeLabel.Value);
        Assert.Equal(1.5f, Ui.GetComponent<Canvas>()!.TextScale);
        // Past either end the size wraps round: one step up from 150 gives 100, and one step down
        // from 100 gives 150, which is 1.5 on the canvas.
        item.adjust(1);
        Assert.Equal(100, PlayerSettings.TextSize);
        item.adjust(-1);
        host.Frame();
        Assert.Equal(150, Preferences.GetInt(PlayerSettings.TextSizeKey));
        Assert.Equal(1.5f, Ui.GetComponent<Canvas>()!.TextScale);
    }

    /// <summary>
    /// The room allows 0.95 × room / text on each axis, and the smaller result counts. 120 wide
    /// gives 0.95 × 120 / 100 = 1.14, and 36 high gives 0.95 × 36 / 30 = 1.14. 80 wide gives 0.76,
    /// which is held at 1 without shrinking; 20 wide gives 0.19, which is held at 0.5 with it.
    /// </summary>
    public static TheoryData<float, float, float, float, float, bool, float> Fits => new()
    {
        // scale, text width and height, room (of which 95 % may be filled), shrinking: grows fully, as far as the room
        // allows, never shrinks unless asked to, and then no further than half.
        { 1.5f, 100, 30, 400, 60, false, 1.5f },
        { 1.5f, 100, 30, 120, 60, false, 1.14f },
        { 1.5f, 100, 30, 400, 36, false, 1.14f },
        { 1.5f, 100, 30, 80, 60, false, 1f },
        { 1f, 100, 30, 400, 60, false, 1f },
        { 1f, 100, 30, 76, 60, true, 0.722f },
        { 1.5f, 100, 30, 20, 60, true, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void Text_grows_as_far_as_its_rectangle_has_room(float scale, float width, float height, float roomX, float roomY, bool shrink, float grow) =>
        Assert.Equal(grow, TextFit.Grow(scale, width, height, new Vector2(roomX, roomY), shrink), 3);

    [Fact]
    public void A_phone_keeps_the_interfaces_own_text_size()
    {
        Boot(platform: RuntimePlatform.Android);
        // Set to 150 so that a scale of 1 cannot simply come from the default size.
        PlayerSettings.TextSize = 150;
        host.Frame();
        Assert.Equal(1f, Ui.GetComponent<Canvas>()!.TextScale);
    }

    [Fact]
    public void While_painting_a_dotted_line_shows_where_the_army_would_march_when_switched_on()
    {
        Boot();
        var path = Ui.armyPathUI!;
        // Draws the stroke as a slow drag: a press on the first point, then one move and one frame
        // for each further point. Without the release the stroke stays open, which is the state in
        // which the road is shown.
        void Paint(bool release)
        {
            var points = new List<Vector2>();
            StrokePath.Resample(TestStages.ToWeak, 0.12f, points);
            host.Press(GameHost.GroundToScreen(points[0]));
            host.Frame();
            foreach (var p in points.Skip(1))
            {
                host.Move(GameHost.GroundToScreen(p));
                host.Frame();
            }
            if (release)
            {
                host.Release(GameHost.GroundToScreen(points[^1]));
                host.Frame();
            }
        }
        // Off by default: nothing shows.
        Paint(release: false);
        Assert.Null(path.Target);
        Assert.DoesNotContain(path.dots, d => d.GameObject.ActiveSelf);
        // Finishing and undoing the first stroke puts the board back, so the second painting
        // starts from the same place with just the switch changed.
        host.Release(GameHost.GroundToScreen(TestStages.ToWeak[^1]));
        host.Frame();
        Press(GameKeys.Undo);
        host.Frame();

        PlayerSettings.ShowArmyPath = true;
        Paint(release: false);
        Assert.Equal("Weak", path.Target?.Name);
        Assert.Contains(path.dots, d => d.GameObject.ActiveSelf);
        Assert.True(path.ring!.GameObject.ActiveSelf);
        // The road is the one the army then takes.
        host.Release(GameHost.GroundToScreen(TestStages.ToWeak[^1]));
        host.Frame();
        Assert.True(Logged("march Home -> Weak"));
        Assert.Null(path.Target);
        Assert.DoesNotContain(path.dots, d => d.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hints_off_hides_the_start_hint_and_the_hint_button_and_H_does_nothing()
    {
        Boot();
        host.Step(FeedbackUI.hintDelay + 0.3f);
        var feedback = Ui.GetComponentInChildren<FeedbackUI>()!;
        Assert.True(feedback.HintShown);
        Menus.Pause();
        Menus.OpenSettings();
        Item("Hints: on").button!.OnClick.Invoke();
        Menus.Resume();
        // The same wait as before, in play again, so a missing hint is due to the switch and not
        // to too little time.
        host.Step(FeedbackUI.hintDelay + 0.3f);
        Assert.False(feedback.HintShown);
        Assert.False(Ui.hintUI!.hintBtn!.GameObject.ActiveSelf);
        Press(GameKeys.Hint);
        host.Step(1f);
        Assert.Null(Ui.hintUI.Search);
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("hint", StringComparison.Ordinal));
    }
}
