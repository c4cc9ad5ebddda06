/*
 * Runs the real game in a window, opens one menu and checks the layout and colours of the last
 * frame. RunMenu does its work in the host's frame callback: frame 1 sets the progress and text
 * size, frame 3 opens the menu, and frame 24 measures labels, cards, focus and badge into a Seen.
 * Once the run has ended, the tests compare those measurements with the text they expect and with
 * pixels of the screenshot. Rectangles and screenshot share window pixels counted from the
 * bottom-left, so a measured rectangle can be sampled directly.
 */
using RaylibApi = Raylib_cs.Raylib;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Engine.Raylib.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Menus;
using TinyMarch.Game.UI;
using TinyMarch.Game.Util;

namespace TinyMarch.Render.Tests;

/// <summary>
/// The desktop menus drawn in a window of a phone's shape and of a wide monitor's: every label inside the window
/// and wide enough for its text in the bundled font, no two stage cards overlapping, the focus rim and the faces
/// in their colours.
/// </summary>
public class MenuRenderTests
{
    /// <summary>
    /// Screen is the label's rectangle in window pixels and TextWidth the drawn width of its widest
    /// line, so the two can be compared directly.
    /// </summary>
    private sealed record Label(string Value, Rect Screen, float TextWidth, float Scale);

    /// <summary>
    /// Filled once, in the last frame, while the game's objects still live. What was not on screen
    /// keeps its default, so a Focused or Badge of zero width means that it was not shown.
    /// </summary>
    private sealed class Seen
    {
        public readonly List<Label> Labels = new();
        public readonly List<Rect> Cards = new();
        public Rect Focused;
        public string FocusedText = "";
        public int Won;
        public Rect Badge;
        public MenuScreen Screen;
    }

    /// <summary>
    /// Has to come after frame 1, so that the menu opens with the won stages and the text size
    /// already set.
    /// </summary>
    private const int OpenAt = 3;
    /// <summary>
    /// Both the length of the run and the frame that is measured, so the numbers in Seen belong to
    /// the picture in the screenshot. The menu has the 21 frames after opening to lay itself out.
    /// </summary>
    private const int Frames = 24;

    /// <summary>Runs the game with the first <paramref name="won"/> stages won, opens a menu at frame 3 and looks at it at the end.</summary>
    /// <summary>The stages the game ships, every one a card.</summary>
    private static int ShippedStages => Directory.GetFiles(TinyMarch.Game.Util.ContentPaths.Stages, "*.json").Length;

    /// <summary>
    /// The open action is called once, from inside the frame callback, so it acts on live menus and
    /// can chain several calls. The text size is a percentage.
    /// </summary>
    private static (Shot Shot, Seen Seen) RunMenu(string name, int width, int height, int won, Action<GameMenus> open, int textSize = 100)
    {
        var path = Path.Combine(RenderRun.Folder, name + ".png");
        Directory.CreateDirectory(RenderRun.Folder);
        // Removes the picture of an earlier run, so that the file check at the end proves that
        // this run wrote one.
        File.Delete(path);
        var seen = new Seen();
        var host = new WindowHost(new WindowHostOptions
        {
            Look = TinyMarch.Game.Look.GameLook.Render,
            Width = width,
            Height = height,
            Frames = Frames,
            ScreenshotPath = path,
            Vsync = false,
            ContentRoot = ContentPaths.Root,
            EscapeQuits = false,
        });
        // Created only in the callback, because raylib needs an open window to load a font's
        // texture.
        FontLibrary? fonts = null;
        var frame = 0;
        host.OnFrame = _ =>
        {
            // Counts the frames that return early below as well, so the setup depends on the menus
            // and the progress being there from frame 1.
            frame++;
            var menus = (G.ui as UIManager)?.menus;
            if (menus is null || G.main?.progress is not { } progress)
                return;
            if (frame == 1)
            {
                // Stages count from 0 here: five won marks 0 to 4, shown as stages 1 to 5, and
                // leaves stage 6 as the next.
                for (var i = 0; i < won; i++)
                    progress.MarkWon(i);
                // Set on every run, also to the usual 100, so a size of 150 from an earlier test
                // does not carry over.
                PlayerSettings.TextSize = textSize;
            }
            if (frame == OpenAt)
                open(menus);
            if (frame != Frames)
                return;
            seen.Screen = menus.Current;
            seen.Won = progress.WonCount;
            fonts ??= new FontLibrary(ContentPaths.Root);
            foreach (var text in menus.GetComponentsInChildren<Text>())
            {
                // Pages that are not open keep their labels in the tree, and those must not be
                // measured as if they were on screen.
                if (!text.GameObject.ActiveInHierarchy || text.Value.Length == 0)
                    continue;
                var scale = text.Canvas?.ScaleFactor ?? 1f;
                var s = ScaleOf(text.Transform);
                // Measures at the size in window pixels: a font size of 40 on a canvas scaled by
                // 0.5, with no local scale, is measured at 20.
                var px = text.FontSize * scale * s;
                var font = fonts.Get(text.FontName, px);
                // A label with several lines is judged by its longest one.
                var widest = text.Value.Split('\n').Max(line => RaylibApi.MeasureTextEx(font, line, px, 0).X);
                // Drawn as large as the player's text size lets it grow in its rectangle.
                var rect = Shot.ScreenRect(text);
                var lines = text.Value.Split('\n').Length;
                // Grow gets the width and height of the text block and the room it has, and
                // returns the factor for the drawn width. The last line adds only its own size to
                // the height: two lines at 20 pixels with a spacing of 1.2 make 24 + 20 = 44.
                var grow = TextFit.Grow(text.Canvas?.TextScale ?? 1f, widest, (lines - 1) * px * text.LineSpacing + px, new System.Numerics.Vector2(rect.Width, rect.Height), text.ShrinkToFit);
                seen.Labels.Add(new Label(text.Value, rect, widest * grow, s));
            }
            // Only the open grid is read, so Cards stays empty on pages that do not show it.
            if (menus.grid is { } grid && grid.GameObject.ActiveInHierarchy)
                foreach (var card in grid.cards)
                    seen.Cards.Add(Shot.ScreenRect(card.face!));
            if (menus.mutedBadge is { ActiveSelf: true } badge && badge.GetComponent<Image>() is { } badgeFace)
                seen.Badge = Shot.ScreenRect(badgeFace);
            // A focused item without a face leaves Focused at zero width, which FocusRimIsGolden
            // reports as no focus.
            if (menus.FocusedItem is { face: { } face } item)
            {
                seen.Focused = Shot.ScreenRect(face);
                seen.FocusedText = item.GetComponentInChildren<Text>()?.Value ?? "";
            }
        };
        // The game is started from inside Run, so the screen size passed to it is read from the
        // host at that point and not before.
        var exit = host.Run(input => GameHost.Start(new GameHostOptions
        {
            Input = input,
            ScreenWidth = host.ScreenWidth,
            ScreenHeight = host.ScreenHeight,
            KeepProgress = true,
        }).Runtime);
        fonts?.Dispose();
        Assert.Equal(0, exit);
        // An exit code of 0 does not prove that a picture was written, so a missing file fails
        // here with the host's own reason.
        Assert.True(File.Exists(path), $"no screenshot from '{name}': {host.FailureReason}");
        return (new Shot(path), seen);
    }

    /// <summary>The product of the local y scales up the tree (the interface scales evenly).</summary>
    private static float ScaleOf(Transform t)
    {
        // Starts with the label's own scale and climbs to the root: 1 under a parent of 0.5 under
        // a root of 1 gives 0.5.
        var s = 1f;
        for (var x = t; x is not null; x = x.Parent)
            s *= x.LocalScale.Y;
        return s;
    }

    private static void EveryLabelFits(Shot shot, Seen seen)
    {
        // Without this check the loop below would pass on a menu that shows no labels at all.
        Assert.NotEmpty(seen.Labels);
        foreach (var label in seen.Labels)
        {
            var r = label.Screen;
            // Half a pixel of slack lets through the fractions that scaling leaves at the right
            // and upper edges.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= shot.Width + 0.5f && r.YMax <= shot.Height + 0.5f,
                $"'{label.Value}' at {r} runs off the {shot.Width} × {shot.Height} window ({shot.Path})");
            Assert.True(label.TextWidth <= r.Width + 0.5f,
                $"'{label.Value}' is {label.TextWidth:F0} px wide in its {r.Width:F0} px label ({shot.Path})");
        }
    }

    private static void FocusRimIsGolden(Shot shot, Seen seen)
    {
        Assert.True(seen.Focused.Width > 0, "nothing has the keyboard focus");
        // The rim is drawn around the face, so the area counted reaches 4 pixels beyond it on each
        // side.
        var rim = new Rect(seen.Focused.X - 4, seen.Focused.Y - 4, seen.Focused.Width + 8, seen.Focused.Height + 8);
        var gold = shot.Count(rim, p => Shot.Near(p, "#FFB400", 40));
        // The count has to exceed the face's width, so a few stray golden pixels are not enough: a
        // face 200 wide needs more than 200.
        Assert.True(gold > seen.Focused.Width, $"{gold} golden pixels around the focused '{seen.FocusedText}' at {seen.Focused} ({shot.Path})");
    }

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1920, 1080 } };

    [DisplayTheory]
    [MemberData(nameof(Sizes))]
    public void The_title_lays_every_stage_card_inside_the_window_without_overlap_and_focuses_the_next_stage(int width, int height)
    {
        var (shot, seen) = RunMenu($"menu-title-{width}x{height}", width, height, won: 5, m =>
        {
            m.OpenTitle();
            m.ShowNotice("All stages unlocked!");
        });

        Assert.Equal(MenuScreen.Title, seen.Screen);
        EveryLabelFits(shot, seen);
        Assert.Contains(seen.Labels, l => l.Value == "All stages unlocked!");
        Assert.Equal(ShippedStages, seen.Cards.Count);
        for (var i = 0; i < seen.Cards.Count; i++)
        {
            var a = seen.Cards[i];
            Assert.True(a.X >= 0 && a.Y >= 0 && a.XMax <= shot.Width && a.YMax <= shot.Height, $"card {i + 1} at {a} is off the window");
            // Starting at i + 1 compares each pair once and no card with itself.
            for (var j = i + 1; j < seen.Cards.Count; j++)
            {
                var b = seen.Cards[j];
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so cards that merely touch, one ending at 100 where the next begins,
                // pass.
                Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"cards {i + 1} and {j + 1} overlap");
            }
        }
        // Stage 6 is the next to win: it has the focus. Won cards are blue, locked ones grey.
        Assert.Equal("6", seen.FocusedText);
        Assert.Contains(seen.Labels, l => l.Value == "Chapter 1 · The rules");
        FocusRimIsGolden(shot, seen);
        var wonCard = seen.Cards[0];
        // Sampled at 15% of the width and half the height, on the bare face and away from the
        // card's centre.
        Assert.True(Shot.Near(shot.At(wonCard.X + wonCard.Width * 0.15f, wonCard.Center.Y), "#2F7DF6", 40), $"stage 1 won: a blue card ({shot.Path})");
        // Locked cards are grey in their chapter's tint: stage 11 closes the first chapter, stage 12 opens the second.
        foreach (var (index, chapter) in new[] { (10, 1), (11, 2) })
        {
            var locked = seen.Cards[index];
            var face = StageCard.FaceOf(won: false, unlocked: false, chapter);
            // Turns the channels from 0–1 into two hex digits each, so 0.5 becomes 128 and then
            // 80. The expected colour comes from StageCard itself, so this checks the drawing and
            // not the choice of tint.
            var hex = $"#{(int)MathF.Round(face.R * 255):X2}{(int)MathF.Round(face.G * 255):X2}{(int)MathF.Round(face.B * 255):X2}";
            Assert.True(Shot.Near(shot.At(locked.X + locked.Width * 0.15f, locked.Center.Y), hex, 30), $"stage {index + 1} locked: a grey card tinted {hex} ({shot.Path})");
        }
    }

    [DisplayTheory]
    [MemberData(nameof(Sizes))]
    public void The_pause_menu_shows_its_six_choices_on_a_white_panel_with_resume_focused(int width, int height)
    {
        var (shot, seen) = RunMenu($"menu-pause-{width}x{height}", width, height, won: 0, m => m.Pause());

        Assert.Equal(MenuScreen.Pause, seen.Screen);
        EveryLabelFits(shot, seen);
        foreach (var choice in new[] { "Paused", "Resume", "Restart stage", "How to play", "Stages", "Settings", "Quit" })
            Assert.Contains(seen.Labels, l => l.Value == choice);
        Assert.Equal("Resume", seen.FocusedText);
        FocusRimIsGolden(shot, seen);
        var heading = seen.Labels.First(l => l.Value == "Paused").Screen;
        // Four pixels in from the label's lower-left corner, where the panel should show rather
        // than a letter.
        Assert.True(Shot.Near(shot.At(heading.X + 4, heading.Y + 4), "#FFFFFF", 20), $"the panel is white behind its heading ({shot.Path})");
    }

    [DisplayTheory]
    [MemberData(nameof(Sizes))]
    public void The_settings_show_the_volume_the_switches_and_the_text_size_and_the_corner_shows_the_sound_is_off(int width, int height)
    {
        var (shot, seen) = RunMenu($"menu-settings-{width}x{height}", width, height, won: 0, m =>
        {
            m.Pause();
            m.OpenSettings();
            // One toggle has to end at off for both window sizes, so each run must start with the
            // sound on.
            m.ToggleSound();
        });

        Assert.Equal(MenuScreen.Settings, seen.Screen);
        EveryLabelFits(shot, seen);
        foreach (var label in new[] { "Settings", "Volume 100", "Sound: off", "Fullscreen: off", "Hints: on", "Text size: 100%", "Show where the army goes: off", "Controls", "Back", "-", "+" })
            Assert.Contains(seen.Labels, l => l.Value == label);
        FocusRimIsGolden(shot, seen);
        // The crossed-out loudspeaker: white strokes on the badge in the upper left corner.
        Assert.True(seen.Badge.Width > 0, "the muted badge is not shown");
        var white = shot.Count(seen.Badge, p => p.R > 200 && p.G > 200 && p.B > 200);
        // More than two full rows' worth of white, so the strokes must be there and not just a few
        // bright pixels.
        Assert.True(white > seen.Badge.Width * 2, $"{white} white pixels on the muted badge at {seen.Badge} ({shot.Path})");
        // Y grows upwards, so the upper corner means a high YMax: in the 540 × 960 window X must
        // be below 135 and YMax above 768.
        Assert.True(seen.Badge.X < shot.Width * 0.25f && seen.Badge.YMax > shot.Height * 0.8f, $"the badge at {seen.Badge} is not in the upper left corner");
    }

    [DisplayTheory]
    [MemberData(nameof(Sizes))]
    public void The_ending_celebrates_with_the_count_of_stages_won(int width, int height)
    {
        // The count comes from the content folder, so adding a stage file changes both the setup
        // and the expected text.
        var (shot, seen) = RunMenu($"menu-ending-{width}x{height}", width, height, won: ShippedStages, m => m.OpenEnding());

        Assert.Equal(MenuScreen.Ending, seen.Screen);
        EveryLabelFits(shot, seen);
        Assert.Contains(seen.Labels, l => l.Value == "All stages\ncomplete!");
        Assert.Contains(seen.Labels, l => l.Value == $"{ShippedStages} of {ShippedStages} stages won");
        Assert.Equal("Stages", seen.FocusedText);
        FocusRimIsGolden(shot, seen);
    }

    [DisplayTheory]
    [MemberData(nameof(Sizes))]
    public void The_results_show_three_stars_the_reason_and_next_focused(int width, int height)
    {
        // The 0 shows up as Level 1, and 60 and 42 as the painted ground and the par. The 52 in
        // the expected text is not passed in, so the game has to work it out.
        var (shot, seen) = RunMenu($"menu-results-{width}x{height}", width, height, won: 1, m => m.OpenResults(new StageResult(0, 2, 60, 42)));

        Assert.Equal(MenuScreen.Results, seen.Screen);
        EveryLabelFits(shot, seen);
        foreach (var label in new[] { "Level 1 complete!", "You painted 60 ground, par 42.\nThree stars at 52 or less.", "Next", "Replay", "Stages" })
            Assert.Contains(seen.Labels, l => l.Value == label);
        Assert.Equal("Next", seen.FocusedText);
        FocusRimIsGolden(shot, seen);
    }

    /// <summary>
    /// Pairs both window shapes with the usual and the largest text tried here, since a label that
    /// fits at 100 may outgrow its rectangle at 150.
    /// </summary>
    public static TheoryData<int, int, int> SizesAndText => new() { { 540, 960, 100 }, { 1920, 1080, 100 }, { 540, 960, 150 }, { 1920, 1080, 150 } };

    [DisplayTheory]
    [MemberData(nameof(SizesAndText))]
    public void The_controls_page_lists_every_key_and_each_label_fits_at_every_text_size(int width, int height, int textSize)
    {
        var (shot, seen) = RunMenu($"menu-controls-{width}x{height}-{textSize}", width, height, won: 0, m =>
        {
            m.Pause();
            m.OpenSettings();
            m.OpenControls();
        }, textSize);

        Assert.Equal(MenuScreen.Controls, seen.Screen);
        EveryLabelFits(shot, seen);
        foreach (var label in new[] { "Undo", "Z, Backspace", "Fast-forward", "Hint", "Mute", "Page Up", "Page Down", "Esc", "F11", "F12", "Press and drag", "Restore defaults", "Back" })
            Assert.Contains(seen.Labels, l => l.Value == label);
        FocusRimIsGolden(shot, seen);
    }

    [DisplayTheory]
    [MemberData(nameof(SizesAndText))]
    public void How_to_play_and_the_settings_fit_every_label_at_every_text_size(int width, int height, int textSize)
    {
        // Two complete runs in one test, one after the other, each with its own window,
        // measurements and screenshot.
        var (howShot, how) = RunMenu($"menu-howtoplay-{width}x{height}-{textSize}", width, height, won: 0, m =>
        {
            m.Pause();
            m.OpenHowToPlay();
        }, textSize);
        Assert.Equal(MenuScreen.HowToPlay, how.Screen);
        EveryLabelFits(howShot, how);
        Assert.Contains(how.Labels, l => l.Value == "How to play");
        Assert.Contains(how.Labels, l => l.Value == "Take the flag camp to free\nthe caged tiny and win.");

        // The text size at the end of the name keeps this picture apart from the one of the
        // settings test above.
        var (setShot, set) = RunMenu($"menu-settings-{width}x{height}-{textSize}", width, height, won: 0, m =>
        {
            m.Pause();
            m.OpenSettings();
        }, textSize);
        Assert.Equal(MenuScreen.Settings, set.Screen);
        EveryLabelFits(setShot, set);
        // Shows that the size set in frame 1 reached the menu, so the fit was checked at the size
        // intended.
        Assert.Contains(set.Labels, l => l.Value == $"Text size: {textSize}%");
    }
}
