using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Army;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;
using TinyMarch.Game.View;

namespace TinyMarch.Game.Tests.View;

/// <summary>
/// The desktop's view of a stage in a wide window: turned so the stage's long side runs across, its near end on the
/// left; the follow view that never comes nearer than the stage's width; and the phone, which keeps its authored view.
/// </summary>
public sealed class DesktopViewTests : IDisposable
{
    private static readonly Lazy<List<StageData>> Shipped = new(() => StageLibrary.LoadFolder(ContentPaths.Stages));

    private GameHost? host;

    public void Dispose() => host?.Dispose();

    private GameHost Boot(int stage, int width, int height, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        host = GameHost.Start(new GameHostOptions { Stages = Shipped.Value, PlacedStage = stage, ScreenWidth = width, ScreenHeight = height, Platform = platform, RethrowExceptions = true });
        host.StepFrames(3);
        return host;
    }

    private static Vector3 Screenward(Vector3 world) => G.cam!.WorldToScreenPoint(world);

    [Theory]
    [InlineData(0, 1920, 1080)]
    [InlineData(9, 1920, 1080)]
    [InlineData(15, 2560, 1080)]
    [InlineData(9, 800, 600)]
    public void A_wide_window_turns_the_view_so_the_stage_runs_from_its_near_end_on_the_left(int stage, int width, int height)
    {
        Boot(stage, width, height);
        var forward = G.cam!.Transform.Forward;
        Assert.True(G.camHandler!.turned);
        Assert.True(forward.X < -0.1f && MathF.Abs(forward.Z) < 1e-3f, $"the camera looks along {forward}");
        // The army's camp at the near end stands left of the goal at the far end, and the screen's up is the world's.
        var home = Screenward(G.stage!.currCamp!.Transform.Position);
        var goal = Screenward(G.stage.GetComponentsInChildren<Camp>().Single(c => c.isGoal).Transform.Position);
        Assert.True(home.X < goal.X, $"home at {home}, goal at {goal}");
        Assert.True(G.cam.Transform.Up.Y > 0.1f);
    }

    [Fact]
    public void A_portrait_window_keeps_the_view_unturned()
    {
        Boot(0, 540, 960);
        Assert.False(G.camHandler!.turned);
        Assert.True(G.cam!.Transform.Forward.Z > 0.3f);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public void A_phone_keeps_its_authored_camera_in_any_window(int width, int height)
    {
        Boot(0, width, height, RuntimePlatform.Android);
        var authored = Shipped.Value[0].Camera;
        var handler = G.camHandler!;
        Assert.True(handler.restIsAuthored);
        Assert.False(handler.turned);
        Assert.Equal(0f, handler.slideSpan);
        var forward = Vector3.Normalize(authored.LookAt - authored.Position);
        Assert.True(Vector3.Dot(G.cam!.Transform.Forward, forward) > 0.9999f, $"the camera looks along {G.cam.Transform.Forward}");
        Assert.Equal(authored.Position.X, G.cam.Transform.Position.X, 3);
        Assert.Equal(authored.Position.Y, G.cam.Transform.Position.Y, 3);
        // The authored horizontal field of view, whatever the window's shape.
        Assert.Equal(CameraScaler.HorizontalToVertical(authored.FieldOfView, (float)width / height), G.cam.FieldOfView, 3);
    }

    /// <summary>The stages whose camera follows the first tiny of a march.</summary>
    public static TheoryData<int, int, int> FollowingStages()
    {
        var data = new TheoryData<int, int, int>();
        for (var i = 0; i < Shipped.Value.Count; i++)
            if (Shipped.Value[i].CanCamFollowTiny)
                foreach (var (w, h) in new[] { (1920, 1080), (800, 600) })
                    data.Add(i, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(FollowingStages))]
    public void The_follow_view_keeps_the_whole_width_of_the_stage_in_the_window(int stage, int width, int height)
    {
        var game = Boot(stage, width, height);
        var data = Shipped.Value[stage];
        game.Stroke(data.Solution[0]);
        // The stage's width: the ground's, from its westmost to its eastmost quad.
        var outline = new List<Vector2>();
        G.stage!.farmGroup!.GroundOutline(outline);
        var (west, east) = (outline.Min(p => p.X), outline.Max(p => p.X));
        var followed = 0;
        var narrow = new List<string>();
        game.StepUntil(() =>
        {
            if (G.camHandler is { posLerpValue: >= 1f, focusedTiny: { isMoving: true } tiny })
            {
                followed++;
                // The stage's width across the followed tiny's place, seen from the camera, fits in the window.
                var z = tiny.Transform.Position.Z;
                foreach (var x in new[] { west, east })
                {
                    var s = Screenward(new Vector3(x, 0, z));
                    if (s.Z <= 0 || s.X < -1 || s.X > width + 1 || s.Y < -1 || s.Y > height + 1)
                        narrow.Add($"({x}, {z:0.##}) at ({s.X:0}, {s.Y:0})");
                }
            }
            return G.stage is { isMigrating: false } || G.main is { isGameOver: true };
        }, 30f);
        Assert.True(followed > 0, $"{data.Name}: the camera never followed a tiny");
        Assert.True(narrow.Count == 0, $"{data.Name} at {width}x{height}: the follow view cuts the stage's width: {string.Join("; ", narrow.Take(5))}");
    }
}
