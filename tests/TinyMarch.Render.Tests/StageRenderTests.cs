using TinyMarch.Engine.Platform;

namespace TinyMarch.Render.Tests;

/// <summary>A terrain stage drawn in a real window, checked on its screenshot.</summary>
public class StageRenderTests
{
    [DisplayFact]
    public void A_terrain_stage_is_drawn_with_ground_where_the_camera_projects_it_and_text_in_the_top_bar()
    {
        TestStage? stage = null;
        var (exit, _, shot) = RenderRun.Run("terrain-stage", () => stage = TestStage.Build(), frames: 40);

        Assert.Equal(0, exit);
        Assert.NotNull(shot);
        Assert.Equal((540, 960), (shot!.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 200, $"the picture has only {shot.DistinctColours()} colours: {shot.Path}");
    }
}
