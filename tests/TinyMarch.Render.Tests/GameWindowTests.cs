using System.Numerics;
using TinyMarch.Engine;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Content;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.UI;

namespace TinyMarch.Render.Tests;

/// <summary>The game itself in a window: the headless game host's runtime, fed by the window and drawn by it.</summary>
public class GameWindowTests
{
    /// <summary>The benchmark's stage: 8 × 16 quads in two layers, islands in open water, 150 tinys in three camps.</summary>
    private static StageData Largest()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Stages", "largest.json");
        Assert.True(StageFileReader.TryRead(path, out var stage, out var error), error);
        return stage!;
    }

    [DisplayFact]
    public void A_terrain_stage_of_the_game_shows_grass_where_the_stage_camera_projects_its_ground_and_water_around_it()
    {
        var path = Path.Combine(RenderRun.Folder, "game-terrain.png");
        Directory.CreateDirectory(RenderRun.Folder);
        File.Delete(path);
        var host = new WindowHost(new WindowHostOptions { Frames = 20, ScreenshotPath = path, Vsync = false, ContentRoot = ContentPaths.Root });
        Vector3 ground = default, water = default;
        var tinys = 0;
        host.OnFrame = _ =>
        {
            if (G.cam is not { } cam)
                return;
            // The home island's near corner, off the camp's disc and ring; and open water to the right of the road.
            ground = cam.WorldToScreenPoint(new Vector3(0.5f, 0, 0.5f));
            water = cam.WorldToScreenPoint(new Vector3(3.0f, -1.0f, 6.0f));
            tinys = GameObject.FindObjectsOfType<Tiny>().Count;
        };

        var exit = host.Run(input => GameHost.Start(new GameHostOptions
        {
            Input = input,
            ScreenWidth = host.ScreenWidth,
            ScreenHeight = host.ScreenHeight,
            Stages = [Largest()],
        }).Runtime);

        Assert.Equal(0, exit);
        Assert.Equal(150, tinys);
        var shot = new Shot(path);
        var grass = shot.At(ground.X, ground.Y);
        Assert.True(grass.G > grass.R + 40 && grass.G > grass.B + 20, $"grass expected at {ground}, found {grass} in {path}");
        var sea = shot.At(water.X, water.Y);
        Assert.True(sea.B > sea.R + 60 && sea.B > sea.G, $"water expected at {water}, found {sea} in {path}");
    }

    [DisplayFact]
    public void The_game_runs_in_a_window_with_its_stage_camera_its_interface_camera_and_the_level_text_on_screen()
    {
        var path = Path.Combine(RenderRun.Folder, "game.png");
        Directory.CreateDirectory(RenderRun.Folder);
        File.Delete(path);
        var host = new WindowHost(new WindowHostOptions { Frames = 30, ScreenshotPath = path, Vsync = false, ContentRoot = ContentPaths.Root });
        var label = default(Rect);
        var text = "";
        var cameras = 0;
        host.OnFrame = _ =>
        {
            cameras = host.Statistics.Cameras;
            var top = GameObject.FindObjectOfType<TopUI>();
            if (top?.stageNum is not { } num)
                return;
            text = num.Value;
            var r = num.GetCanvasRect();
            var k = num.Canvas!.ScaleFactor;
            label = new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        };

        var exit = host.Run(input => GameHost.Start(new GameHostOptions
        {
            Input = input,
            ScreenWidth = host.ScreenWidth,
            ScreenHeight = host.ScreenHeight,
        }).Runtime);

        Assert.Equal(0, exit);
        Assert.Equal(2, cameras);
        Assert.Equal(string.Format(TopUI.stageNumFormat, 1), text);
        var shot = new Shot(path);
        Assert.InRange(label.Y, shot.Height * 0.8f, shot.Height);
        var white = shot.Count(label, p => p.R > 225 && p.G > 225 && p.B > 225);
        Assert.True(white > 150, $"{white} white pixels where '{text}' is drawn, in {path}");
    }
}
