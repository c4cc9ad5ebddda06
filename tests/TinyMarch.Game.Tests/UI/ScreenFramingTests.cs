/*
 * Boots each shipped stage in many window shapes and asks the layout and the camera whether
 * everything the player needs is visible. Boot starts a GameHost on one stage and lets it run
 * three frames; most tests then read ScreenLayout, whose Problems list must be empty. Others
 * compare camera poses from frame to frame after a resize or a load. The last test plays the
 * solution stored with each stage and watches the army, its target and the sky during the marches.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;
using TinyMarch.Game.View;

namespace TinyMarch.Game.Tests.UI;

/// <summary>
/// Every shipped stage in the windows a player uses (a portrait phone, a phone with a notch, desktop landscape,
/// fullscreen, a window turned from portrait to landscape mid-stage): everything the player must see lies in the
/// part of the window the interface leaves free, each badge belongs to its camp, nothing covers anything.
/// </summary>
public sealed class ScreenFramingTests : IDisposable
{
    /// <summary>
    /// Loaded once, on first use, and shared by the data methods and the tests. The stage indices
    /// in the test rows refer to positions in this list, so both must use the same one.
    /// </summary>
    private static readonly Lazy<List<StageData>> Shipped = new(() => StageLibrary.LoadFolder(ContentPaths.Stages));

    private GameHost? host;

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Taken from ScreenLayout itself, so these tests and its own list of windows cannot drift
    /// apart.
    /// </summary>
    private static readonly (int W, int H, Rect? Safe)[] Windows = ScreenLayout.CheckedWindows;

    /// <summary>
    /// Pairs each stage with each window by index: the row (2, 1) is the third stage in the second
    /// window.
    /// </summary>
    public static TheoryData<int, int> StagesAndWindows()
    {
        var data = new TheoryData<int, int>();
        for (var i = 0; i < Shipped.Value.Count; i++)
            for (var w = 0; w < Windows.Length; w++)
                data.Add(i, w);
        return data;
    }

    /// <summary>Other desktop shapes: 16:10, 4:3, 21:9, and a small square-ish window.</summary>
    private static readonly (int W, int H)[] OtherAspects = [(1280, 800), (1024, 768), (2560, 1080), (700, 640)];

    public static TheoryData<int, int> StagesAndOtherAspects()
    {
        var data = new TheoryData<int, int>();
        for (var i = 0; i < Shipped.Value.Count; i++)
            for (var a = 0; a < OtherAspects.Length; a++)
                data.Add(i, a);
        return data;
    }

    [Theory]
    [MemberData(nameof(StagesAndOtherAspects))]
    public void Other_desktop_shapes_show_the_whole_stage_clear_of_the_interface(int stage, int aspect)
    {
        var (w, h) = OtherAspects[aspect];
        Boot(stage, w, h);
        var layout = Layout();
        Assert.True(layout.Problems().Count == 0, $"{Shipped.Value[stage].Name} at {w}x{h}: {Describe(layout)}");
    }

    public static TheoryData<int> AllStages()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Shipped.Value.Count; i++)
            data.Add(i);
        return data;
    }

    /// <summary>
    /// Starts the game on the given stage, at the given size, and runs three frames before anything
    /// is read. It overwrites the host field, so a test that boots more than once has to dispose
    /// the earlier host first.
    /// </summary>
    private void Boot(int stage, int width, int height, Rect? safe = null)
    {
        host = GameHost.Start(new GameHostOptions
        {
            Stages = Shipped.Value,
            PlacedStage = stage,
            ScreenWidth = width,
            ScreenHeight = height,
            SafeArea = safe,
            RethrowExceptions = true,
        });
        host.StepFrames(3);
    }

    private static ScreenLayout Layout() => UIFixture.Ui.CurrentLayout()!;

    private static string Describe(ScreenLayout layout) => string.Join("; ", layout.Problems());

    [Theory]
    [MemberData(nameof(StagesAndWindows))]
    public void At_the_start_every_camp_badge_cage_and_bubble_is_in_the_free_area_and_clear_of_each_other(int stage, int window)
    {
        var (w, h, safe) = Windows[window];
        Boot(stage, w, h, safe);
        var layout = Layout();

        Assert.True(layout.Problems().Count == 0, $"{Shipped.Value[stage].Name} at {w}x{h}: {Describe(layout)}");
        // The stage fills at least half the free area, water reaches every edge, and every badge is its camp's.
        Assert.NotNull(layout.Stage);
        // An empty problem list is not enough for this: a stage drawn very small would cover
        // nothing and still leave the view mostly bare.
        Assert.True(layout.StageCover >= ScreenLayout.MinStageCover, $"{Shipped.Value[stage].Name} at {w}x{h}: the stage covers {layout.StageCover:P0}");
        Assert.Empty(layout.Sky);
        // Compares each badge with each other camp's rectangle. The test is strict, so a badge
        // equally near two camps fails.
        foreach (var c in layout.Camps)
            foreach (var other in layout.Camps)
                if (other.Camp != c.Camp && c.Badge is { } badge)
                    Assert.True(ScreenLayout.Distance(badge, c.Rect) < ScreenLayout.Distance(badge, other.Rect), $"{Shipped.Value[stage].Name} at {w}x{h}: the badge of {c.Name} is as near {other.Name}");
        Assert.Equal(Shipped.Value[stage].Camps.Count, layout.Camps.Count);
        Assert.All(layout.Camps, c => Assert.NotNull(c.Badge));
        // The bubble must be there when the stage has a cage and missing when it has none.
        Assert.Equal(Shipped.Value[stage].Cage is not null, layout.HelpBubble is not null);
        Assert.Contains(layout.Hud, r => r.Name == "topBar");
        Assert.Contains(layout.Hud, r => r.Name == "retry");
        // The free area lies inside the safe area and below the interface's band.
        Assert.True(layout.FreeArea.Y >= layout.SafeArea.Y && layout.FreeArea.YMax <= layout.SafeArea.YMax);
        // Y grows upwards, so a HUD part's lower edge may not be below the top of the free area;
        // half a pixel is allowed for rounding.
        Assert.All(layout.Hud, r => Assert.True(r.Rect.Y >= layout.FreeArea.YMax - 0.5f, $"{r.Name} {r.Rect} reaches into {layout.FreeArea}"));
    }

    [Theory]
    [MemberData(nameof(AllStages))]
    public void A_window_turned_from_portrait_to_landscape_mid_stage_re_fits_the_stage(int stage)
    {
        Boot(stage, 540, 960);
        // The portrait view runs for half a second first, so the resize happens in the middle of
        // play and not during the load.
        host!.Step(0.5f);
        Screen.SetSize(1280, 720);
        // The camera glides to its new fit, so the layout is read only after it has had two
        // seconds to arrive.
        host.Step(2f);

        var layout = Layout();
        Assert.True(layout.Problems().Count == 0, $"{Shipped.Value[stage].Name} after the turn: {Describe(layout)}");
    }

    [Fact]
    public void The_view_glides_to_its_new_fit_after_a_resize_rather_than_jumping()
    {
        Boot(0, 540, 960);
        var before = G.cam!.Transform.Position;
        Screen.SetSize(1280, 720);
        host!.Frame();
        var first = G.cam.Transform.Position;
        host.Step(3f);
        var settled = G.cam.Transform.Position;

        var whole = Vector3.Distance(before, settled);
        // Shows first that the resize changed the fit at all; otherwise there would be no glide to
        // judge.
        Assert.True(whole > 0.5f, $"the fit did not change: {before} → {settled}");
        var step = Vector3.Distance(before, first);
        // The first frame has to move the camera, but by no more than half the way. If the whole
        // way is 4 units, anything from 0.0001 to 2 passes, while a jump of 4 fails.
        Assert.InRange(step, 1e-4f, whole * 0.5f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_first_frame_after_a_load_or_a_retry_shows_the_same_view_as_the_second(int width, int height)
    {
        // A long stage whose camera slides, and the stage after it.
        Boot(Shipped.Value.FindIndex(s => s.Name == "The Long March"), width, height);
        // The order matters: Reset loads the long stage again, and NextStage then goes from it to
        // the one after.
        foreach (var load in new Action[] { () => G.main!.Reset(), () => G.main!.NextStage() })
        {
            load();
            host!.Frame();
            var cam = G.cam!;
            // These are value types, so the tuple keeps the first frame's pose while the camera
            // goes on changing.
            var first = (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);
            host.Frame();
            var second = (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);

            Assert.True(Vector3.Distance(first.Position, second.Position) < 1e-4f, $"position {first.Position} then {second.Position}");
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so this limit allows a turn of about half a degree.
            Assert.True(Quaternion.Dot(first.Rotation, second.Rotation) > 0.99999f, "the camera turned");
            Assert.Equal(first.FieldOfView, second.FieldOfView, 4);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void During_every_march_of_every_solution_the_army_and_its_target_stay_in_the_window(int width, int height)
    {
        // Problems are collected over all stages and reported together at the end, so one bad
        // stage does not hide the others.
        var problems = new List<string>();
        for (var index = 0; index < Shipped.Value.Count; index++)
        {
            // Closes the previous stage's game before Boot replaces the field; on the first pass
            // there is none.
            host?.Dispose();
            Boot(index, width, height);
            var data = Shipped.Value[index];
            var frames = 0;
            // Serves as the condition for StepUntil and as the observer: each call notes what is
            // wrong on screen, then returns whether the game is ready for the next stroke.
            bool Watch()
            {
                if (G.stage is { isMigrating: true, currCamp: { } camp } && camp.IsAlive() && G.cam is { } cam)
                {
                    frames++;
                    foreach (var t in camp.tinys)
                    {
                        // Dead or destroyed tinys are skipped, since only the living ones have to
                        // stay in view.
                        if (!t.IsAlive() || t.isDead)
                            continue;
                        // A Z of zero or less means that the point is not in front of the camera,
                        // so its X and Y prove nothing and it counts as off screen.
                        var s = cam.WorldToScreenPoint(t.Transform.Position);
                        if (s.Z <= 0 || s.X < 0 || s.X > width || s.Y < 0 || s.Y > height)
                            problems.Add($"{data.Name}: a tiny at {t.Transform.Position} is off screen at ({s.X:0}, {s.Y:0})");
                    }
                    // Water to every edge, at rest, sliding or following.
                    if (frames % 10 == 0 && UIFixture.Ui.CurrentLayout() is { Sky.Count: > 0 } sky)
                        problems.Add($"{data.Name}: the sky shows at the {string.Join(", ", sky.Sky)}");
                    // The camp the army marches to stays in the window while it marches.
                    if (G.stage.targetCamp is { } target && target.IsAlive() && !Application.IsMobilePlatform)
                    {
                        var s = cam.WorldToScreenPoint(target.Transform.Position);
                        if (s.Z <= 0 || s.X < 0 || s.X > width || s.Y < 0 || s.Y > height)
                            problems.Add($"{data.Name}: the march's target {target.Name} is off screen at ({s.X:0}, {s.Y:0})");
                    }
                }
                // Ready means that the game is over, or that no march runs and the current camp is
                // missing, dead or no longer hiding its number. A march that has just ended while
                // the number is still hidden gives false, so the wait goes on.
                return G.main is { isGameOver: true } || (G.stage is { isMigrating: false } s2 && (s2.currCamp is not { } c || !c.IsAlive() || !c.hideCampNum));
            }
            foreach (var stroke in data.Solution)
            {
                // Waits before the stroke so that it does not fall into a march still running, and
                // again after it so that the march it starts is watched.
                host!.StepUntil(Watch, 60f);
                // Once the game is over, the remaining strokes of the solution have nothing to act
                // on.
                if (G.main is { isGameOver: true })
                    break;
                host.Stroke(stroke);
                host.StepUntil(Watch, 60f);
            }
            // Without this, a stage whose strokes started no march would pass with nothing
            // checked.
            Assert.True(frames > 0, $"{data.Name}: no march was watched");
        }
        // The same complaint can come up more than once, so duplicates are removed and at most ten
        // are shown.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(10)));
    }
}
