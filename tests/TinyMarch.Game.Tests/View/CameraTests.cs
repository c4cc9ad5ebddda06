using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Tests.View;

/// <summary>The stage camera's rest pose, its slide with the army and its follow focus, on the battle stage.</summary>
public sealed class CameraTests : IDisposable
{
    private GameHost host = null!;

    /// <summary>The battle stage, its goal camp moved to <paramref name="goalZ"/> (far goals leave the camera room to slide).</summary>
    private void Boot(float? goalZ = null)
    {
        var data = TestStages.Battle();
        if (goalZ is { } z)
        {
            // Far enough forward that the army's rear starts below the lower mark.
            data = new StageData { Name = data.Name, SourcePath = data.SourcePath, Camera = Forward, Terrain = data.Terrain, Camps = data.Camps, Cage = data.Cage, FingerSize = data.FingerSize };
            var goal = data.Camps.Single(c => c.IsGoal);
            var at = new Vector3(goal.Position.X, 0, z);
            data.Camps[data.Camps.IndexOf(goal)] = new CampData { Name = goal.Name, Position = at, Faction = "red", IsGoal = true, Tinys = TestStages.Tinys(at, 1) };
        }
        // On a phone the rest pose is the authored one slid with the army, whatever the stage shows.
        host = GameHost.Start(new GameHostOptions { Stages = [data], Platform = RuntimePlatform.Android, RethrowExceptions = true });
        host.StepFrames(5);
    }

    public void Dispose() => host?.Dispose();

    private static readonly CameraData Forward = new() { Position = new Vector3(2.4f, 8.5f, 0f), LookAt = new Vector3(2.4f, 0, 7.4f), FieldOfView = 62, BackDis = 2, BackHeight = 2 };

    /// <summary>Within two pixels: the camera finds its z from the marks by a ray through a pixel.</summary>
    private static void OnMark(float mark, Vector3 world) =>
        Assert.InRange(G.cam!.WorldToScreenPoint(world).Y, mark - 2f, mark + 2f);

    private static Vector3 CamPos => G.cam!.Transform.Position;

    /// <summary>Pixels from the bottom: the marks are a quarter of a 16:9 height below the middle and a fifth above it.</summary>
    private static float LowerMark => Screen.Height * 0.5f - Screen.Width / 9f * 16f * 0.25f;

    private static float UpperMark => Screen.Height * 0.5f + Screen.Width / 9f * 16f * 0.2f;

    [Fact]
    public void At_stage_start_the_blend_factors_are_zero_and_the_camera_rests_at_the_authored_pose()
    {
        Boot(goalZ: 40);
        Assert.Equal(0f, G.camHandler!.posLerpValue);
        Assert.Equal(0f, G.camHandler.lookAtLerpValue);
        Assert.True(Vector3.Distance(Forward.Position, CamPos) < 1e-3f, $"camera at {CamPos}");
    }

    [Fact]
    public void With_the_farthest_camp_below_the_upper_mark_the_rest_pose_steps_back_until_it_sits_on_the_mark()
    {
        Boot();
        var authored = TestStages.Battle().Camera.Position;
        Assert.True(CamPos.Z < authored.Z - 0.5f, $"camera at {CamPos}");
        Assert.Equal((authored.X, authored.Y), (CamPos.X, CamPos.Y));
        OnMark(UpperMark, TestStages.GoalPos);
    }

    [Fact]
    public void The_camera_slides_forward_with_the_armys_rear_and_stops_when_the_farthest_camp_reaches_the_upper_mark()
    {
        Boot(goalZ: 40);
        var army = G.stage!.currCamp!;
        var start = CamPos;
        foreach (var t in army.tinys)
            t.Transform.Position += new Vector3(0, 0, 6f);
        host.Frame();
        var slid = CamPos;
        Assert.True(slid.Z > start.Z + 0.5f, $"camera z {slid.Z} from {start.Z}");
        Assert.Equal(start.Y, slid.Y, 4);
        var rear = army.tinys.MinBy(t => t.Transform.Position.Z)!;
        OnMark(LowerMark, rear.Transform.Position);

        foreach (var t in army.tinys)
            t.Transform.Position += new Vector3(0, 0, 40f);
        host.Frame();
        var stopped = CamPos.Z;
        Assert.True(stopped > slid.Z);
        OnMark(UpperMark, new Vector3(TestStages.GoalPos.X, 0, 40));
    }

    [Fact]
    public void Tinys_beyond_z_100_are_never_framed()
    {
        Boot(goalZ: 40);
        var start = CamPos;
        foreach (var t in G.stage!.currCamp!.tinys)
            t.Transform.Position += new Vector3(0, 0, 200f);
        host.Frame();
        Assert.Equal(start, CamPos);
    }

    [Fact]
    public void A_focus_jumps_to_the_follow_pose_at_once_and_going_back_takes_a_second()
    {
        Boot();
        var handler = G.camHandler!;
        handler.FollowTiny(G.stage!.currCamp!.tinys[0]);
        Assert.Equal((1f, 1f), (handler.posLerpValue, handler.lookAtLerpValue));
        handler.StartRoutine(handler.BackToOriginPos());
        host.Step(0.5f);
        Assert.InRange(handler.posLerpValue, 0.01f, 0.99f);
        host.Step(0.52f);
        Assert.Equal((0f, 0f), (handler.posLerpValue, handler.lookAtLerpValue));
    }
}
