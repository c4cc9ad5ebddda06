/*
 * Tests the geometry behind the screen: CameraFit, which places the camera so that given points
 * fill a target rectangle, and ScreenLayout, which reports where camps, badges and HUD parts lie
 * in pixels. The fit is checked by projecting its points through a real camera. The layout is
 * checked against the badge items on the canvas, against a camera that has just moved, and in its
 * JSON form. One test also holds the view's repeated fit to zero allocations. Pixel rectangles
 * count Y upwards from the bottom left.
 */
using System.Numerics;
using System.Text.Json;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.UI;
using TinyMarch.Game.View;
using static TinyMarch.Game.Tests.UI.UIFixture;

namespace TinyMarch.Game.Tests.UI;

/// <summary>The screen layout's parts: the camera fit, the badges' places, the report's JSON.</summary>
public sealed class LayoutTests : IDisposable
{
    private readonly UIFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    // Screen, target rectangle (x, y, w, h), field of view, pitch down in degrees.
    [InlineData(540, 960, 20, 20, 500, 800, 60, 55)]
    [InlineData(1280, 720, 20, 20, 1240, 600, 40, 55)]
    [InlineData(1920, 1080, 400, 100, 600, 300, 50, 35)]
    [InlineData(1080, 2340, 0, 90, 1080, 2000, 90, 70)]
    public void The_camera_fit_puts_every_point_inside_the_target_and_touches_it(int w, int h, float x, float y, float tw, float th, float fov, float pitch)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Mathf.Deg2Rad);
        var target = new Rect(x, y, tw, th);
        // The corners of a 6 by 14 field, one of them raised by 0.6, with a point in the middle
        // and one that sticks out to X −1, so the set is neither flat nor symmetrical.
        Vector3[] points = [new(0, 0, 0), new(6, 0, 0), new(0, 0, 14), new(6, 0.6f, 14), new(3, 0, 7), new(-1, 0, 9)];

        var position = CameraFit.Fit(rotation, fov, new Vector2(w, h), target, points);

        // A separate camera takes on the fitted pose, so the result is judged by the engine's own
        // projection and not by the fit's arithmetic.
        var cam = new GameObject("Probe").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.Rotation = rotation;
        cam.FieldOfView = fov;
        // The fit received the window size as an argument, but the camera projects into the
        // current screen, which still has the fixture's size until this call.
        Engine.Platform.Screen.SetSize(w, h);
        var screen = points.Select(p => cam.WorldToScreenPoint(p)).ToList();
        Assert.All(screen, s => Assert.True(s.Z > 0 && s.X >= x - 0.5f && s.X <= x + tw + 0.5f && s.Y >= y - 0.5f && s.Y <= y + th + 0.5f, $"{s} outside {target}"));
        // As near as that allows: some point lies on an edge of the target (to within a pixel).
        var slack = screen.Min(s => MathF.Min(MathF.Min(s.X - x, x + tw - s.X), MathF.Min(s.Y - y, y + th - s.Y)));
        // Slack is the smallest gap between any point and any edge, negative when a point is
        // outside. In the first row the target's left edge is at 20: if the closest point lands at
        // X 20.4 the slack is 0.4 and passes, while 23 gives 3 and means that the camera stands
        // too far back.
        Assert.InRange(slack, -0.5f, 1f);
    }

    [Fact]
    public void Two_camps_side_by_side_get_badges_that_do_not_overlap_and_each_stands_above_its_own_camp()
    {
        AddGround(new Vector2(0, 0), new Vector2(8, 12));
        // The camps are only 1.2 units apart across the view, close enough for their badges to
        // compete for the same space.
        var left = AddCamp("Left", new Vector3(3.2f, 0, 6), Faction.red, 12);
        var right = AddCamp("Right", new Vector3(4.4f, 0, 6.3f), Faction.blue, 10);
        fx.Host.StepFrames(3);

        var layout = Ui.CurrentLayout()!;
        var a = layout.Camps.Single(c => c.Camp == left);
        var b = layout.Camps.Single(c => c.Camp == right);
        Assert.NotNull(a.Badge);
        Assert.NotNull(b.Badge);
        // Both badges must exist before this point, as their values are unwrapped here and below.
        Assert.Equal(0f, ScreenLayout.OverlapArea(a.Badge!.Value, b.Badge!.Value));
        Assert.True(ScreenLayout.Distance(a.Badge.Value, a.Rect) < ScreenLayout.Distance(a.Badge.Value, b.Rect));
        Assert.True(ScreenLayout.Distance(b.Badge.Value, b.Rect) < ScreenLayout.Distance(b.Badge.Value, a.Rect));
        // The camp's label item stands at its badge.
        foreach (var (camp, box) in new[] { (left, a), (right, b) })
        {
            var item = Ui.campNumUI!.GetComponentsInChildren<CampNumItem>().Single(i => i.camp == camp);
            // The layout gives the badge in window pixels, while the label item is anchored in
            // canvas units, so the centre is converted before the exact comparison.
            var at = Ui.ScreenToCanvasPos(new Vector3(box.Badge!.Value.Center, 0));
            Assert.Equal(new Vector2(at.X, at.Y), item.GameObject.RectTransform!.AnchoredPosition);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_views_fit_of_the_stage_allocates_nothing_once_made(bool stretch)
    {
        // The view fits itself again whenever a march begins or ends, the window changes or the ground grows: the
        // points it keeps in view, the layout it checks and the fit's working arrays are all kept.
        fx.MarchStage();
        var view = G.camHandler!;
        (float, float)? window = stretch ? (2f, 8f) : null;
        // The first call is made outside the measurement, because it may still create the arrays
        // that later calls reuse. Its result is also what every later fit is compared with.
        var first = view.FitRest(window);
        var same = true;
        long allocated = -1;
        // Starting at −1 makes the loop run at least once. It stops at the first round that
        // allocates nothing, so allocations that occur only in early rounds, such as the runtime's
        // own, do not fail the test; a fit that allocates on each call fails all four.
        for (var round = 0; round < 4 && allocated != 0; round++)
        {
            // This counter covers the current thread only, so work on other threads does not
            // disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
                same &= view.FitRest(window) == first;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(same, "the fit moved though nothing changed");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_badge_follows_its_camp_in_the_same_frame_the_camera_moves()
    {
        var (army, _, _) = fx.MarchStage();
        var before = Ui.CurrentLayout()!.Camps.Single(c => c.Camp == army).Badge!.Value;
        // No frame runs between the move and the second reading, so CurrentLayout has to work from
        // the camera as it is now and not from a result kept since the last frame.
        G.cam!.Transform.Position += new Vector3(0.5f, 0, 0);
        var after = Ui.CurrentLayout()!.Camps.Single(c => c.Camp == army).Badge!.Value;
        Assert.True(MathF.Abs(after.X - before.X) > 1f, $"badge at {before} then {after}");
    }

    [Fact]
    public void The_report_is_json_with_the_window_the_interface_and_each_camp_in_pixels_from_the_bottom_left()
    {
        fx.MarchStage();
        AddCage(new Vector3(6, 0, 10));
        fx.Host.StepFrames(2);

        var json = Ui.CurrentLayout()!.ToJson();
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // 540 × 960 is the window the fixture opens when no size is given.
        Assert.Equal([540, 960], root.GetProperty("window").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(4, root.GetProperty("safeArea").GetArrayLength());
        var hud = root.GetProperty("hud").EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Contains("topBar", hud);
        Assert.Contains("retry", hud);
        Assert.Equal(4, root.GetProperty("cage").GetArrayLength());
        Assert.Equal(4, root.GetProperty("helpBubble").GetArrayLength());
        var camps = root.GetProperty("camps").EnumerateArray().ToList();
        var army = camps.Single(c => c.GetProperty("name").GetString() == "Army");
        Assert.Equal("blue", army.GetProperty("faction").GetString());
        Assert.False(army.GetProperty("isGoal").GetBoolean());
        Assert.Equal(3, army.GetProperty("strength").GetInt32());
        // Rectangles are written as four numbers in the order x, y, width, height.
        Rect RectOf(JsonElement camp, string field)
        {
            var v = camp.GetProperty(field).EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return new Rect(v[0], v[1], v[2], v[3]);
        }
        var enemy = camps.Single(c => c.GetProperty("name").GetString() == "Enemy");
        // The numbers are the layout's: the army's badge is nearer the army's rectangle than the enemy's.
        var badge = RectOf(army, "badge");
        Assert.True(ScreenLayout.Distance(badge, RectOf(army, "rect")) < ScreenLayout.Distance(badge, RectOf(enemy, "rect")), json);
        // Rectangles count y up from the bottom: the enemy, farther from the camera, stands higher on screen.
        Assert.True(RectOf(enemy, "rect").Y > RectOf(army, "rect").Y, json);
        // Only the kind is checked: the list has to be present even when it is empty, and its
        // contents are not judged here.
        Assert.Equal(JsonValueKind.Array, root.GetProperty("problems").ValueKind);
    }
}
