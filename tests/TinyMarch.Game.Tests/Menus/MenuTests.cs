/*
 * Plays the game headless and checks how the menus, the game's clock and the progress through the
 * stages act on one another. A test boots a host, acts through keys, the pointer and strokes, or
 * calls a menu's method directly to reach a screen sooner, then steps frames and reads the current
 * screen, the focus, the time and the log. Two clocks matter: host.Step advances the host's time,
 * while the game's time stands still as long as a menu holds TimeScale at 0. The log is the
 * witness of what play did, such as stages loaded or won and camps taken.
 */
using System.Numerics;
using EngineAudio = TinyMarch.Engine.Audio.Audio;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tweening;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Menus;
using TinyMarch.Game.Replays;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Tests.UI;
using TinyMarch.Game.UI;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Menus;

/// <summary>
/// The desktop menus played headless: Esc and the focus pause the game and hold its time still, the menus answer
/// the keys and the mouse, the stage select plays open stages only, the hidden gesture opens them all, the last
/// stage ends in the celebration, and Quit ends the run.
/// </summary>
public sealed class MenuTests : IDisposable
{
    private GameHost host = null!;

    /// <summary>
    /// The host is still null if starting it threw, hence the null check.
    /// </summary>
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// By default the game starts in play on the first of three battles with progress kept, so the
    /// later stages are locked. Without kept progress the stages are all open; with showTitle the
    /// stage select stands over the first stage. The ten frames let start-up finish before a test
    /// looks at anything.
    /// </summary>
    private GameHost Boot(IReadOnlyList<StageData>? stages = null, bool keepProgress = true, bool showTitle = false)
    {
        host = GameHost.Start(new GameHostOptions
        {
            Stages = stages ?? [TestStages.Battle("Battle"), TestStages.Battle("Second"), TestStages.Battle("Third")],
            KeepProgress = keepProgress,
            ShowTitle = showTitle,
            RethrowExceptions = true,
        });
        host.StepFrames(10);
        return host;
    }

    private static GameMenus Menus => UIFixture.Ui.menus!;

    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    /// <summary>
    /// Hands over the key and runs the frame in which the game reads it.
    /// </summary>
    private void Press(Key key)
    {
        host.Key(key);
        host.Frame();
    }

    /// <summary>Where an item's face is on the screen, in pixels from the bottom-left.</summary>
    private static Vector2 ScreenCentre(MenuItem item)
    {
        // The rectangle is in canvas units and the pointer in pixels, so the centre is multiplied
        // by the canvas's scale: X 100, width 40 and a scale of 0.5 give (100 + 20) × 0.5 = 60.
        var r = item.face!.GetCanvasRect();
        var k = item.face.Canvas!.ScaleFactor;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) * k;
    }

    /// <summary>
    /// Move, press and release each get a frame of their own, so the menu sees the pointer arrive,
    /// go down and come up one after the other, as with a real mouse. The place is worked out once,
    /// before the first frame, so the item must already be laid out.
    /// </summary>
    private void Click(MenuItem item)
    {
        var p = ScreenCentre(item);
        host.Move(p);
        host.Frame();
        host.Press(p);
        host.Frame();
        host.Release(p);
        host.Frame();
    }

    /// <summary>
    /// Matches the whole text of the label and throws unless exactly one item has it, so a label
    /// that shows a state must be given as it reads at that moment.
    /// </summary>
    private static MenuItem Item(string label) =>
        Menus.Items.Single(i => i.GetComponentInChildren<Text>()?.Value == label);

    /// <summary>
    /// An empty string stands for no focus or no text, so a failed assert compares labels instead
    /// of throwing on null.
    /// </summary>
    private static string Focused() => Menus.FocusedItem?.GetComponentInChildren<Text>()?.Value ?? "";

    [Fact]
    public void Esc_in_play_opens_the_pause_menu_and_its_Quit_ends_the_run()
    {
        Boot();
        Assert.Equal(MenuScreen.None, Menus.Current);
        Press(GameKeys.Escape);
        Assert.Equal(MenuScreen.Pause, Menus.Current);
        Assert.Equal("Resume", Focused());

        Click(Item("Quit"));
        Assert.True(host.QuitRequested);
        // Once the quit is requested, five more seconds of stepping must run no frame at all; the
        // unchanged frame count is the proof.
        var frames = Time.FrameCount;
        host.Step(5f);
        Assert.Equal(frames, Time.FrameCount);
    }

    [Fact]
    public void Esc_in_the_pause_menu_resumes_and_game_time_stands_still_between()
    {
        Boot();
        Press(GameKeys.Escape);
        // Frames go on while the menu is open, or it could not answer keys; it is the game's clock
        // that must not move.
        var stopped = Time.NowPrecise;
        host.Step(3f);
        Assert.Equal(stopped, Time.NowPrecise);
        Assert.Equal(0f, Time.TimeScale);

        Press(GameKeys.Escape);
        Assert.Equal(MenuScreen.None, Menus.Current);
        Assert.Equal(1f, Time.TimeScale);
        host.Step(1f);
        // One second of stepping at normal speed should add about one second. The range allows for
        // a few frames more or less around the resume, but not for the three seconds spent paused.
        Assert.InRange(Time.NowPrecise - stopped, 0.95, 1.1);
    }

    [Fact]
    public void A_march_in_progress_stands_still_while_paused_and_goes_on_from_where_it_stood()
    {
        Boot();
        host.Stroke(TestStages.ToWeak);
        Assert.True(G.stage!.isMigrating);
        // Far enough in for the army to be on the road, so that there is movement to stop.
        host.Step(0.6f);
        var army = G.stage.currCamp!.tinys.ToList();
        var tweened = 0f;
        // A tween of ten seconds is still under way when the pause comes, so it shows whether
        // tweens stop as well as walkers and bodies.
        Tweens.To(() => tweened, v => tweened = v, 1f, 10f, G.main);
        host.Frame();
        var bodies = GameObject.FindObjectsOfType<Rigidbody>();

        Menus.Pause();
        // The values are taken one frame after the pause, so that whatever still moves in the
        // frame of pausing does not count against it.
        host.Frame();
        var at = army.Select(t => t.Transform.Position).ToArray();
        var walked = army.Select(t => t.moveDis).ToArray();
        var tweenAt = tweened;
        // Guards the comparison further down: a tween that had never started would stand still
        // too.
        Assert.True(tweenAt > 0, "the tween has begun");
        var bodiesAt = bodies.Select(b => b.Transform.Position).ToArray();
        host.Step(4f);
        Assert.Equal(at, army.Select(t => t.Transform.Position).ToArray());
        Assert.Equal(walked, army.Select(t => t.moveDis).ToArray());
        Assert.Equal(tweenAt, tweened);
        Assert.Equal(bodiesAt, bodies.Select(b => b.Transform.Position).ToArray());
        Assert.True(G.stage.isMigrating);

        Menus.Resume();
        // The bound below is three frames of 1/60 s at the walker's own speed, plus a little for
        // rounding. Had the four paused seconds been made up for, it would be about 240 frames'
        // walk.
        host.Frame();
        // One frame on, each walker is one frame's walk further, not teleported.
        for (var i = 0; i < army.Count; i++)
            Assert.InRange(army[i].moveDis - walked[i], 0f, army[i].moveSpeed * 3f / 60f + 1e-4f);
        Assert.True(host.StepUntil(() => Logged("camp taken Weak strength 8"), 20));
    }

    [Fact]
    public void A_win_sequence_waits_while_paused_and_the_next_stage_loads_two_seconds_of_play_after_the_win()
    {
        Boot();
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Logged("camp taken Friend strength 10"), 40));
        // The next stroke is drawn only when no army is on the march, with two more seconds for
        // the board to settle.
        Assert.True(host.StepUntil(() => !G.stage!.isMigrating, 20));
        host.Step(2f);
        host.Stroke(TestStages.ToGoal);
        Assert.True(host.StepUntil(() => Logged("stage won 0"), 30));
        // One second of the two-second wait has passed when the menu opens. If the wait ran on
        // during the pause, the second stage would load within the five seconds; after the resume
        // the second left over has to pass, for which 1.2 s leaves a little room.
        host.Step(1f);
        Menus.Pause();
        host.Step(5f);
        Assert.False(Logged("stage loaded 1 Second"));
        Menus.Resume();
        Assert.True(host.StepUntil(() => Logged("stage loaded 1 Second"), 1.2f));
        Assert.True(G.main!.progress!.IsWon(0));
    }

    [Fact]
    public void A_replay_goes_on_through_the_menus_while_the_games_time_stands_still()
    {
        var errors = new List<string>();
        var events = ReplayScript.Parse("""
            0.5 key Escape
            1.0 key Down
            1.5 key Enter
            """, "menus.txt", errors);
        Assert.Empty(errors);
        // Started here and not through Boot, which takes no input source.
        host = GameHost.Start(new GameHostOptions
        {
            Stages = [TestStages.Battle("Battle")],
            KeepProgress = true,
            Input = new ReplayInputSource(events, null),
            RethrowExceptions = true,
        });
        // At 1.2 s Escape and Down have been played, and at 1.7 s Enter too. Were the replay timed
        // by the game's clock, it would stop at 0.5 s with the menu open and Down would never
        // come.
        host.Step(1.2f);
        Assert.Equal(MenuScreen.Pause, Menus.Current);
        Assert.Equal("Restart stage", Focused());
        host.Step(0.5f);
        Assert.Equal(MenuScreen.None, Menus.Current);
        // One load from the start and one from the restart.
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "stage loaded 0 Battle"));
    }

    [Fact]
    public void Minimising_the_window_pauses_the_game_as_losing_the_focus_does()
    {
        Boot();
        host.Runtime.SetPaused(true);
        host.Frame();
        Assert.Equal(MenuScreen.Pause, Menus.Current);
        Assert.True(Menus.IsGamePaused);
        // Restoring the window does not resume the game: the menu stays until the player closes
        // it.
        host.Runtime.SetPaused(false);
        host.Frame();
        Assert.Equal(MenuScreen.Pause, Menus.Current);
    }

    [Fact]
    public void Losing_the_focus_pauses_the_game()
    {
        Boot();
        host.Runtime.SetFocused(false);
        host.Frame();
        Assert.Equal(MenuScreen.Pause, Menus.Current);
        host.Runtime.SetFocused(true);
        host.Frame();
        Assert.Equal(MenuScreen.Pause, Menus.Current);
    }

    [Fact]
    public void The_menu_keys_walk_down_the_pause_menu_open_the_settings_and_come_back_with_Esc()
    {
        Boot();
        Press(GameKeys.Escape);
        Press(GameKeys.Down);
        Assert.Equal("Restart stage", Focused());
        // Tab goes on from where the arrow left the focus; three steps lead from Restart stage to
        // Settings.
        Press(GameKeys.Tab);
        Press(GameKeys.Tab);
        Press(GameKeys.Tab);
        Assert.Equal("Settings", Focused());
        Press(GameKeys.Enter);
        Assert.Equal(MenuScreen.Settings, Menus.Current);
        Press(GameKeys.Escape);
        Assert.Equal(MenuScreen.Pause, Menus.Current);
        Press(GameKeys.Up);
        Assert.Equal("Resume", Focused());
        // The arrows stop at the top item, where stepping back with Tab would go round to the
        // last.
        Press(GameKeys.Up);
        Assert.Equal("Resume", Focused());
        Press(GameKeys.Enter);
        Assert.Equal(MenuScreen.None, Menus.Current);
    }

    [Fact]
    public void Hovering_focuses_an_item_and_Restart_stage_reloads_the_stage_and_plays()
    {
        Boot();
        Press(GameKeys.Escape);
        var restart = Item("Restart stage");
        // The pointer only moves here, with no press, so the focus can come from hovering alone.
        host.Move(ScreenCentre(restart));
        host.Frame();
        Assert.Same(restart, Menus.FocusedItem);
        Assert.True(restart.IsFocused);
        Assert.False(Item("Resume").IsFocused);
        Click(restart);
        Assert.Equal(MenuScreen.None, Menus.Current);
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "stage loaded 0 Battle"));
    }

    [Fact]
    public void A_press_on_the_backdrop_of_a_menu_starts_no_stroke()
    {
        Boot();
        Press(GameKeys.Escape);
        // The same stroke sends the army off when no menu is open; here the menu lies over the
        // ground and takes the pointer.
        host.Stroke(TestStages.ToWeak);
        Assert.False(G.stage!.isMigrating);
        Assert.False(Logged("march Home -> Weak"));
    }

    [Fact]
    public void The_stage_select_opens_the_first_stage_and_those_after_won_ones_and_plays_only_those()
    {
        Boot(showTitle: true);
        Assert.Equal(MenuScreen.Title, Menus.Current);
        Assert.Equal(0f, Time.TimeScale);
        var cards = Menus.grid!.cards;
        Assert.Equal(3, cards.Count);
        Assert.Equal([true, false, false], cards.Select(c => c.IsUnlocked));

        // A locked card neither takes the focus nor plays.
        Click(cards[2].item!);
        Assert.Equal(MenuScreen.Title, Menus.Current);
        Assert.Same(cards[0].item, Menus.FocusedItem);
        // The cards to the right are both locked, so the arrow finds nothing to go to and the
        // focus stays.
        Press(GameKeys.Right);
        Assert.Same(cards[0].item, Menus.FocusedItem);

        // The win is entered directly instead of being played. It opens the second stage and
        // leaves the third locked.
        G.main!.progress!.MarkWon(0);
        Press(GameKeys.Escape);
        Menus.OpenStagesFromPause();
        host.Frame();
        // The list was fetched before the win and is not fetched again, so it must still be the
        // grid's own and up to date.
        Assert.Equal([true, true, false], cards.Select(c => c.IsUnlocked));
        // The focus goes to the stage that is open and not yet won, not back to the first.
        Assert.Same(cards[1].item, Menus.FocusedItem);
        Press(GameKeys.Enter);
        Assert.Equal(MenuScreen.None, Menus.Current);
        Assert.True(Logged("stage loaded 1 Second"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_arrows_walk_the_stage_grid_by_rows_and_columns_and_down_to_the_buttons()
    {
        // Without kept progress all sixteen stages are open, so no locked card bends the way of
        // the arrows. The index is row × 4 + column: down from 0 is 4, right of it 5, and up from
        // there 1.
        var stages = Enumerable.Range(1, 16).Select(i => TestStages.Named($"S{i}")).ToList();
        Boot(stages, keepProgress: false, showTitle: true);
        var cards = Menus.grid!.cards;
        // 540 × 960: four rows of four.
        Assert.Equal(4, Menus.grid.Columns);
        Assert.Same(cards[0].item, Menus.FocusedItem);
        Press(GameKeys.Down);
        Assert.Same(cards[4].item, Menus.FocusedItem);
        Press(GameKeys.Right);
        Assert.Same(cards[5].item, Menus.FocusedItem);
        Press(GameKeys.Up);
        Assert.Same(cards[1].item, Menus.FocusedItem);
        Press(GameKeys.Up);
        Assert.Same(cards[1].item, Menus.FocusedItem);
        // Three steps take the focus from card 1 over 5 and 9 to 13 in the last row; the fourth
        // leaves the grid.
        for (var i = 0; i < 4; i++)
            Press(GameKeys.Down);
        // Below the second column's last card the nearest is the middle card of the row (Play a code), then Settings
        // under it; Up comes back.
        Assert.Equal("Play a code", Focused());
        Press(GameKeys.Down);
        Assert.Equal("Settings", Focused());
        Press(GameKeys.Up);
        Press(GameKeys.Up);
        Assert.Same(cards[13].item, Menus.FocusedItem);
        Press(GameKeys.Enter);
        Assert.Equal(MenuScreen.None, Menus.Current);
        // The names count from 1 and the indexes from 0, so card 13 is S14.
        Assert.True(Logged("stage loaded 13 S14"));
    }

    [Fact]
    public void The_title_names_the_chapter_of_the_card_with_the_focus_or_under_the_pointer_and_tints_its_cards()
    {
        // Two stages before any chapter, then two chapters of three.
        var stages = Enumerable.Range(1, 8).Select(i => TestStages.Named($"S{i}") with
        {
            Chapter = i switch { 3 => "The rules", 6 => "Where you land", _ => null },
        }).ToList();
        // A stage with a Chapter opens it, and the stages after it belong to it until the next
        // opener: S3 opens the first chapter at index 2 and S6 the second at index 5.
        Boot(stages, keepProgress: false, showTitle: true);
        var cards = Menus.grid!.cards;
        Assert.Same(cards[0].item, Menus.FocusedItem);
        Assert.Equal(GameMenus.ChooseStage, Menus.subtitle!.Value);

        Press(GameKeys.Right);
        Press(GameKeys.Right);
        Assert.Same(cards[2].item, Menus.FocusedItem);
        Assert.Equal("Chapter 1 · The rules", Menus.subtitle.Value);
        // The pointer on a card moves the focus there, and the line follows it.
        host.Move(ScreenCentre(cards[6].item!));
        host.Frame();
        Assert.Same(cards[6].item, Menus.FocusedItem);
        Assert.Equal("Chapter 2 · Where you land", Menus.subtitle.Value);
        // Cards 5 and 4 lie on either side of the border between the chapters: the second
        // chapter's opener and the last stage before it.
        host.Move(ScreenCentre(cards[5].item!));
        host.Frame();
        Assert.Equal("Chapter 2 · Where you land", Menus.subtitle.Value);
        host.Move(ScreenCentre(cards[4].item!));
        host.Frame();
        Assert.Equal("Chapter 1 · The rules", Menus.subtitle.Value);
        // A button belongs to no chapter, so the line falls back to the general one.
        host.Move(ScreenCentre(Item("Settings")));
        host.Frame();
        Assert.Equal("Settings", Focused());
        Assert.Equal(GameMenus.ChooseStage, Menus.subtitle.Value);

        // Each chapter's open cards in its own tint; the cards before the first chapter white.
        Assert.Equal([0, 0, 1, 1, 1, 2, 2, 2], cards.Select(c => c.chapter));
        Assert.Equal(StageCard.OpenFace, cards[1].face!.Color);
        Assert.Equal(cards[2].face!.Color, cards[4].face!.Color);
        Assert.NotEqual(cards[4].face!.Color, cards[5].face!.Color);
        Assert.NotEqual(StageCard.OpenFace, cards[5].face!.Color);
    }

    [Fact]
    public void The_title_opened_the_first_time_over_a_later_chapter_names_that_chapter()
    {
        var stages = Enumerable.Range(1, 6).Select(i => TestStages.Named($"S{i}") with
        {
            Chapter = i switch { 1 => "The rules", 4 => "Where you land", _ => null },
        }).ToList();
        // The title is not shown at boot, so the call below is its first opening. Four wins,
        // indexes 0 to 3, put the focus on index 4, which lies in the chapter that S4 opens at
        // index 3.
        Boot(stages);
        for (var i = 0; i < 4; i++)
            G.main!.progress!.MarkWon(i);
        Menus.OpenTitle();
        host.Frame();
        Assert.Same(Menus.grid!.cards[4].item, Menus.FocusedItem);
        Assert.Equal("Chapter 2 · Where you land", Menus.subtitle!.Value);
    }

    [Fact]
    public void A_chapters_first_stage_names_the_chapter_under_the_top_bar_once_a_run_after_the_title_and_not_once_won()
    {
        var stages = Enumerable.Range(1, 5).Select(i => TestStages.Named($"S{i}") with
        {
            Chapter = i switch { 1 => "The rules", 3 => "Where you land", _ => null },
        }).ToList();
        Boot(stages, showTitle: true);
        var top = UIFixture.Ui.topUI!;
        // Not under the title: the chapter waits until its stage is in play.
        Assert.Null(top.ShownChapter);
        Press(GameKeys.Escape);
        Assert.Equal(MenuScreen.None, Menus.Current);
        host.Frame();
        Assert.Equal("Chapter 1 · The rules", top.ShownChapter);
        // The extra 0.2 s carries the clock past the end of the pill's time.
        host.Step(TopUI.ChapterTime + 0.2f);
        Assert.Null(top.ShownChapter);

        // Once a run: a retry of the opener names nothing; a stage inside a chapter names nothing.
        G.main!.Reset(0);
        // The three frames give the top bar time to name the chapter if it were going to, so the
        // null that follows means something.
        host.StepFrames(3);
        Assert.Null(top.ShownChapter);
        G.main.Reset(1);
        host.StepFrames(3);
        Assert.Null(top.ShownChapter);
        // The next chapter's opener names it; leaving it for another stage takes the pill away at once.
        G.main.Reset(2);
        host.StepFrames(3);
        Assert.Equal("Chapter 2 · Where you land", top.ShownChapter);
        // Index 3 lies in the same chapter as the opener just left, and ChapterTime is not waited
        // out here, so the pill must go because the stage changed.
        G.main.Reset(3);
        host.StepFrames(3);
        Assert.Null(top.ShownChapter);
    }

    [Fact]
    public void A_won_chapter_opener_names_no_chapter()
    {
        var stages = Enumerable.Range(1, 3).Select(i => TestStages.Named($"S{i}") with { Chapter = i == 2 ? "Where you land" : null }).ToList();
        Boot(stages);
        // The opener is at index 1 and is won before it is loaded. No chapter has been named in
        // this run yet, so it is the win that keeps the name away.
        G.main!.progress!.MarkWon(0);
        G.main.progress.MarkWon(1);
        G.main.Reset(1);
        host.StepFrames(3);
        Assert.Null(UIFixture.Ui.topUI!.ShownChapter);
    }

    [Fact]
    public void Esc_on_the_title_at_launch_plays_the_stage_behind_it_and_from_the_pause_menu_goes_back_there()
    {
        Boot(showTitle: true);
        Press(GameKeys.Escape);
        Assert.Equal(MenuScreen.None, Menus.Current);
        Press(GameKeys.Escape);
        Click(Item("Stages"));
        Assert.Equal(MenuScreen.Title, Menus.Current);
        // The title keeps track of where it was opened from: over the pause menu its button reads
        // Back and Escape returns there, while at launch Escape goes into play.
        Assert.Equal("Back", Menus.titleBackLabel!.Value);
        Press(GameKeys.Escape);
        Assert.Equal(MenuScreen.Pause, Menus.Current);
    }

    [Fact]
    public void The_hidden_gesture_opens_every_stage_for_the_run_with_a_notice_and_saves_nothing()
    {
        Boot(showTitle: true);
        var detector = G.main!.goldFinger!;
        Assert.Equal(7, detector.commands.Length);
        // Goes to the middle of each command's rectangle and does what it asks: down only presses,
        // up only releases, and click does both in two frames. Any other op just moves the pointer
        // there, still held if a down came before.
        foreach (var c in detector.commands)
        {
            var p = new Vector2(c.r.X + c.r.Width / 2, c.r.Y + c.r.Height / 2);
            host.Move(p);
            host.Frame();
            if (c.op is CommandOp.down or CommandOp.click)
            {
                host.Press(p);
                host.Frame();
            }
            if (c.op is CommandOp.up or CommandOp.click)
            {
                host.Release(p);
                host.Frame();
            }
        }
        Assert.True(G.main.progress!.AllUnlocked);
        Assert.True(Logged("every stage is unlocked for this run"));
        Assert.True(Menus.IsNoticeShown);
        Menus.OpenTitle();
        host.Frame();
        Assert.All(Menus.grid!.cards, c => Assert.True(c.IsUnlocked));
        // The third stage would be locked here without the gesture, as nothing has been won.
        Click(Menus.grid.cards[2].item!);
        Assert.True(Logged("stage loaded 2 Third"));
        Assert.False(Preferences.HasKey(Progress.PreferenceKey + "00"));
        // The notice goes after its time, in real time, even while a menu holds the game's time.
        Menus.Pause();
        host.Step(GameMenus.NoticeTime + 0.1f);
        Assert.False(Menus.IsNoticeShown);
    }

    [Fact]
    public void After_the_last_stage_the_ending_counts_the_stages_won_and_leads_to_the_stage_select()
    {
        // With a single stage the first win is also that of the last stage, so one battle is
        // enough to reach the ending.
        Boot([TestStages.Battle("Only")]);
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Logged("camp taken Friend strength 10"), 40));
        Assert.True(host.StepUntil(() => !G.stage!.isMigrating, 20));
        host.Step(2f);
        host.Stroke(TestStages.ToGoal);
        Assert.True(host.StepUntil(() => Menus.Current == MenuScreen.Ending, 40));
        Assert.Equal("1 of 1 stages won", Menus.endingCount!.Value);
        // A single load up to this point shows that the ending came in place of another stage.
        Assert.Equal(1, Log.Entries.Count(e => e.Message.StartsWith("stage loaded", StringComparison.Ordinal)));
        Assert.True(G.ui!.cracker!.GameObject.ActiveSelf);
        Press(GameKeys.Enter);
        Assert.Equal(MenuScreen.Title, Menus.Current);
        // The stage select stands over the first stage again, and Play plays it.
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "stage loaded 0 Only"));
        Assert.Equal("Play", Menus.titleBackLabel!.Value);
        Press(GameKeys.Escape);
        Assert.Equal(MenuScreen.None, Menus.Current);
        // The win had ended the game, so the mark must be gone for the reloaded stage to be
        // playable.
        Assert.False(G.main!.isGameOver);
    }

    [Fact]
    public void The_settings_change_the_volume_in_steps_within_0_to_100_and_switch_sound_fullscreen_and_hints()
    {
        Boot();
        Menus.Pause();
        Menus.OpenSettings();
        host.Frame();
        Assert.Equal("-", Focused());
        Assert.Equal(100, EngineAudio.Volume);
        // With the focus in the volume row, Left and Right change the volume by 10 instead of
        // moving the focus: 100, 90, 80.
        Press(GameKeys.Left);
        Press(GameKeys.Left);
        Assert.Equal(80, EngineAudio.Volume);
        Assert.Equal("Volume 80", Menus.volumeLabel!.Value);
        Press(GameKeys.Right);
        Assert.Equal(90, EngineAudio.Volume);
        // From 90 three steps would give 120; the volume stops at 100, and that is the value
        // saved.
        for (var i = 0; i < 3; i++)
            Press(GameKeys.Right);
        Assert.Equal(100, EngineAudio.Volume);
        Assert.Equal(100, Preferences.GetInt(EngineAudio.VolumeKey));
        // Down from the volume row reaches every switch in turn, then Back.
        var rows = new[] { "Sound: on", "Fullscreen: off", "Hints: on", "Text size: 100%", "Show where the army goes: off", "Controls", "Back" };
        foreach (var below in rows)
        {
            Press(GameKeys.Down);
            Assert.Equal(below, Focused());
        }
        // As many steps up as there were down, so the focus ends in the volume row again.
        foreach (var _ in rows)
            Press(GameKeys.Up);
        Assert.Equal("-", Focused());

        Assert.False(Menus.mutedBadge!.ActiveSelf);
        Click(Item("Sound: on"));
        Assert.True(EngineAudio.Muted);
        Assert.Equal("Sound: off", Menus.soundLabel!.Value);
        Assert.Same(Menus.speakerOff, Menus.soundIcon!.Texture);
        Assert.True(Menus.mutedBadge.ActiveSelf);
        // M keeps working, and the menu and the corner badge show it.
        Press(GameKeys.Mute);
        Assert.False(EngineAudio.Muted);
        Assert.Equal("Sound: on", Menus.soundLabel.Value);
        Assert.Same(Menus.speakerOn, Menus.soundIcon.Texture);
        Assert.False(Menus.mutedBadge.ActiveSelf);
        // Out of the menus the key must still work and show the badge; the second press turns the
        // sound back on.
        Menus.Resume();
        Press(GameKeys.Mute);
        Assert.True(Menus.mutedBadge.ActiveSelf);
        Press(GameKeys.Mute);
        Menus.Pause();
        Menus.OpenSettings();
        host.Frame();

        Click(Item("Fullscreen: off"));
        Assert.True(Screen.FullScreen);
        Assert.Equal("Fullscreen: on", Menus.fullScreenLabel!.Value);
        Click(Item("Hints: on"));
        Assert.False(PlayerSettings.ShowHints);
        // The fallback is 1, so a 0 can only come from a saved value.
        Assert.Equal(0, Preferences.GetInt(PlayerSettings.ShowHintsKey, 1));
    }

    [Fact]
    public void The_stage_keys_wait_while_a_menu_is_open()
    {
        Boot();
        Press(GameKeys.Escape);
        Press(GameKeys.NextStage);
        Assert.Equal(0, G.stageMgr!.currStageIdx);
    }

    [Fact]
    public void Without_kept_progress_every_stage_is_open_and_the_last_stage_wraps_to_the_first()
    {
        // With one stage the last is also the first. As progress is not kept, its win loads that
        // stage again, where kept progress would bring the ending.
        Boot([TestStages.Battle("Only")], keepProgress: false);
        Menus.OpenTitle();
        host.Frame();
        Assert.All(Menus.grid!.cards, c => Assert.True(c.IsUnlocked));
        Menus.Resume();
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Logged("camp taken Friend strength 10"), 40));
        Assert.True(host.StepUntil(() => !G.stage!.isMigrating, 20));
        host.Step(2f);
        host.Stroke(TestStages.ToGoal);
        // The first load comes from the boot, so a count of two means the game went round.
        Assert.True(host.StepUntil(() => Log.Entries.Count(e => e.Message == "stage loaded 0 Only") == 2, 40));
        Assert.Equal(MenuScreen.None, Menus.Current);
    }
}
