using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.UI;
using TinyMarch.Game.Util;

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

    /// <summary>Runs the game (the content folder's stages unless given) in a window and reads back its last frame.</summary>
    private static (int Exit, Shot? Shot) RunGame(string name, int frames, IReadOnlyList<StageData>? stages, Action<WindowHost> onFrame)
    {
        var path = Path.Combine(RenderRun.Folder, name + ".png");
        Directory.CreateDirectory(RenderRun.Folder);
        File.Delete(path);
        var host = new WindowHost(new WindowHostOptions { Look = TinyMarch.Game.Look.GameLook.Render, Frames = frames, ScreenshotPath = path, Vsync = false, ContentRoot = ContentPaths.Root });
        host.OnFrame = _ => onFrame(host);
        var exit = host.Run(input => GameHost.Start(new GameHostOptions
        {
            Input = input,
            ScreenWidth = host.ScreenWidth,
            ScreenHeight = host.ScreenHeight,
            Stages = stages,
        }).Runtime);
        return (exit, File.Exists(path) ? new Shot(path) : null);
    }

    [DisplayFact]
    public void A_terrain_stage_of_the_game_shows_grass_where_the_stage_camera_projects_its_ground_and_water_around_it()
    {
        Vector3 ground = default, water = default;
        var tinys = 0;
        var (exit, shot) = RunGame("game-terrain", 20, [Largest()], _ =>
        {
            if (G.cam is not { } cam)
                return;
            // The home island's near corner, off the camp's disc and ring; and open water to the right of the road.
            ground = cam.WorldToScreenPoint(new Vector3(0.5f, 0, 0.5f));
            water = cam.WorldToScreenPoint(new Vector3(3.0f, -1.0f, 6.0f));
            tinys = GameObject.FindObjectsOfType<Tiny>().Count;
        });

        Assert.Equal(0, exit);
        Assert.Equal(150, tinys);
        var grass = shot!.At(ground.X, ground.Y);
        Assert.True(grass.G > grass.R + 40 && grass.G > grass.B + 20, $"grass expected at {ground}, found {grass} in {shot.Path}");
        var sea = shot.At(water.X, water.Y);
        Assert.True(sea.B > sea.R + 60 && sea.B > sea.G, $"water expected at {water}, found {sea} in {shot.Path}");
    }

    [DisplayFact]
    public void The_game_runs_in_a_window_with_its_stage_camera_its_interface_camera_and_the_level_text_on_screen()
    {
        var label = default(Rect);
        var text = "";
        var cameras = 0;
        var (exit, shot) = RunGame("game", 30, null, host =>
        {
            cameras = host.Statistics.Cameras;
            if (GameObject.FindObjectOfType<TopUI>()?.stageNum is not { } num)
                return;
            text = num.Value;
            label = Shot.ScreenRect(num);
        });

        Assert.Equal(0, exit);
        Assert.Equal(2, cameras);
        Assert.Equal(string.Format(TopUI.stageNumFormat, 1), text);
        Assert.InRange(label.Y, shot!.Height * 0.8f, shot.Height);
        var white = shot.Count(label, p => p.R > 225 && p.G > 225 && p.B > 225);
        Assert.True(white > 150, $"{white} white pixels where '{text}' is drawn, in {shot.Path}");
    }
}
