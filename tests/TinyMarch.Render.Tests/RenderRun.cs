using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Render.Tests;

/// <summary>Runs a window for a few frames over a scene built by the test and reads back the screenshot.</summary>
internal static class RenderRun
{
    /// <summary>Screenshots are kept here (overwritten per run) so a person can look at them.</summary>
    public static string Folder { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tinymarch-render-tests");

    public static (int Exit, WindowHost Host, Shot? Shot) Run(
        string name,
        Action build,
        int frames = 3,
        int width = 540,
        int height = 960,
        string? contentRoot = null,
        Action<Runtime>? onFrame = null)
    {
        Directory.CreateDirectory(Folder);
        var path = System.IO.Path.Combine(Folder, name + ".png");
        File.Delete(path);
        var options = new WindowHostOptions
        {
            Width = width,
            Height = height,
            Frames = frames,
            ScreenshotPath = path,
            Vsync = false,
        };
        if (contentRoot is not null)
            options.ContentRoot = contentRoot;
        var host = new WindowHost(options) { OnFrame = onFrame };
        var exit = host.Run(input =>
        {
            var rt = new Runtime(new RuntimeOptions
            {
                LogToStderr = false,
                RethrowExceptions = true,
                Input = input,
                ScreenWidth = host.ScreenWidth,
                ScreenHeight = host.ScreenHeight,
            });
            build();
            return rt;
        });
        return (exit, host, File.Exists(path) ? new Shot(path) : null);
    }

    public static void Add(GameObject go) => SceneManager.ActiveScene.Add(go);
}
