using TinyMarch.Engine;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Content;
using TinyMarch.Game.UI;

namespace TinyMarch.Render.Tests;

/// <summary>The game itself in a window: the headless game host's runtime, fed by the window and drawn by it.</summary>
public class GameWindowTests
{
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
