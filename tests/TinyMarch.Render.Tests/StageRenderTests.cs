using System.Numerics;
using TinyMarch.Engine.Maths;

namespace TinyMarch.Render.Tests;

/// <summary>A terrain stage drawn in a real window, checked on its screenshot.</summary>
public class StageRenderTests
{
    private static bool White((int R, int G, int B) p) => p.R > 225 && p.G > 225 && p.B > 225;

    [DisplayFact]
    public void A_terrain_stage_shows_ground_where_its_camera_projects_it_and_the_level_text_in_the_top_bar()
    {
        TestStage? stage = null;
        var ground = Vector3.Zero;
        var water = Vector3.Zero;
        var topBar = default(Rect);
        var (exit, shot) = RenderRun.Run("terrain-stage", () => stage = TestStage.Build(), new RenderSettings
        {
            Frames = 40,
            OnFrame = (_, _) =>
            {
                ground = stage!.Camera.WorldToScreenPoint(TestStage.GroundPoint);
                water = stage.Camera.WorldToScreenPoint(new Vector3(3.2f, -1.2f, -1.2f));
                topBar = Shot.ScreenRect(stage.TopBar);
            },
        });

        Assert.Equal(0, exit);
        Assert.NotNull(shot);
        Assert.Equal((540, 960), (shot!.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 200, $"the picture has only {shot.DistinctColours()} colours: {shot.Path}");

        // The ground point is in the lower half (the camera looks down on the near ground), on grass.
        Assert.InRange(ground.Y, 100, 480);
        var grass = shot.At(ground.X, ground.Y);
        Assert.True(grass.G > grass.R + 40 && grass.G > grass.B + 40, $"expected grass at {ground}, found {grass} in {shot.Path}");
        var sea = shot.At(water.X, water.Y);
        Assert.True(sea.B > sea.R + 60 && sea.B > sea.G, $"expected water at {water}, found {sea} in {shot.Path}");

        // "Level1" in white: many white pixels in its rectangle, none in a rectangle of the same size below it.
        Assert.InRange(topBar.Y, 800, 960);
        var letters = shot.Count(topBar, White);
        var below = shot.Count(new Rect(topBar.X, topBar.Y - topBar.Height, topBar.Width, topBar.Height), White);
        Assert.True(letters > 300, $"only {letters} white pixels where the top bar text is, in {shot.Path}");
        Assert.True(below < 20, $"{below} white pixels below the top bar, in {shot.Path}");
    }
}
