/*
 * Checks the camera's mapping from world to screen and back, and the rule by which Camera.Main is
 * picked from the cameras added to the active scene. The mapping tests share one camera that looks
 * down at the ground point (4, 0, 2), which therefore has to land in the middle of the screen.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tests.Rendering;

public sealed class CameraTests : EngineFixture
{
    private static Camera MakeCamera()
    {
        var go = new GameObject("cam") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(4, 9, -4.5f);
        go.Transform.LookAt(new Vector3(4, 0, 2));
        var cam = go.AddComponent<Camera>();
        SceneManager.ActiveScene.Add(go);
        return cam;
    }

    [Fact]
    public void A_projected_point_casts_back_a_ray_through_itself()
    {
        var cam = MakeCamera();
        var world = new Vector3(5.2f, 0, 3.1f);
        var screen = cam.WorldToScreenPoint(world);
        // The point has y = 0, so it lies on the ground plane; the ray through its screen position
        // must meet that plane at the same point, within a thousandth.
        var ray = cam.ScreenPointToRay(screen);
        Assert.True(ray.IntersectPlane(Ray.Ground, out var enter));
        Assert.True(Vector3.Distance(world, ray.GetPoint(enter)) < 1e-3f);
        // A positive Z means that the point is in front of the camera.
        Assert.True(screen.Z > 0);
    }

    [Fact]
    public void Screen_y_grows_upward_and_x_to_the_right()
    {
        var cam = MakeCamera();
        var centre = cam.WorldToScreenPoint(new Vector3(4, 0, 2));
        Assert.Equal(Screen.Width / 2f, centre.X, 1);
        Assert.Equal(Screen.Height / 2f, centre.Y, 1);
        // The camera stands at z = -4.5 and looks toward +z, so a ground point farther off appears
        // higher up.
        Assert.True(cam.WorldToScreenPoint(new Vector3(4, 0, 5)).Y > centre.Y);
        Assert.True(cam.WorldToScreenPoint(new Vector3(6, 0, 2)).X > centre.X);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void The_main_camera_is_the_first_base_camera_that_draws_the_scene_whatever_its_tag()
    {
        var overlay = new GameObject("ui").AddComponent<Camera>();
        overlay.RenderType = CameraRenderType.Overlay;
        SceneManager.ActiveScene.Add(overlay.GameObject);
        var blind = new GameObject("blind").AddComponent<Camera>();
        // An empty mask draws no layer, so this base camera does not count as drawing the scene.
        blind.CullingMask = 0;
        SceneManager.ActiveScene.Add(blind.GameObject);
        Assert.Null(Camera.Main);

        var stage = new GameObject("stage camera").AddComponent<Camera>();
        SceneManager.ActiveScene.Add(stage.GameObject);
        Assert.Same(stage, Camera.Main);
        // The two unsuitable cameras are still there, and none of them steps in: the result is
        // null.
        stage.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
