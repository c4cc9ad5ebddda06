using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Render.Tests;

/// <summary>How a test window runs.</summary>
internal sealed record RenderSettings
{
    public int Frames { get; init; } = 3;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>The content folder (shaders/, fonts/); null for the one beside the test binaries.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Drive the pointer from a script instead of the window's mouse.</summary>
    public bool Scripted { get; init; }

    public bool DebugOverlay { get; init; }

    /// <summary>Draw runs of copies of one mesh instanced (off: one call each).</summary>
    public bool Instancing { get; init; } = true;

    /// <summary>Called after each frame's tick, before it is drawn.</summary>
    public Action<WindowHost, Runtime>? OnFrame { get; init; }
}

/// <summary>Runs a window for a few frames over a scene built by the test and reads back the screenshot.</summary>
internal static class RenderRun
{
    /// <summary>
    /// Screenshots are kept here (overwritten per run) so a person can look at them: beside the test assembly, so that
    /// two checkouts testing at once never write one another's files.
    /// </summary>
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public static (int Exit, Shot? Shot) Run(string name, Action build, RenderSettings? settings = null)
    {
        settings ??= new RenderSettings();
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name + ".png");
        File.Delete(path);
        var options = new WindowHostOptions
        {
            Look = TinyMarch.Game.Look.GameLook.Render,
            Width = settings.Width,
            Height = settings.Height,
            Frames = settings.Frames,
            ScreenshotPath = path,
            Vsync = false,
            DebugOverlay = settings.DebugOverlay,
            Instancing = settings.Instancing,
        };
        if (settings.ContentRoot is not null)
            options.ContentRoot = settings.ContentRoot;
        var host = new WindowHost(options);
        if (settings.OnFrame is { } onFrame)
            host.OnFrame = rt => onFrame(host, rt);
        Runtime? made = null;
        var exit = host.Run(input =>
        {
            var rt = made = new Runtime(new RuntimeOptions
            {
                LogToStderr = false,
                RethrowExceptions = true,
                Input = settings.Scripted ? null : input,
                ScreenWidth = host.ScreenWidth,
                ScreenHeight = host.ScreenHeight,
            });
            build();
            return rt;
        });
        // The run's runtime is gone by now; its log stays readable.
        lastLog = made?.Logger;
        if (!File.Exists(path))
            throw new InvalidOperationException($"no screenshot from '{name}' (exit {exit}, {host.FailureReason}): " + string.Join(" | ", lastLog?.Entries ?? []));
        return (exit, new Shot(path));
    }

    public static void Add(GameObject go) => SceneManager.ActiveScene.Add(go);

    /// <summary>Whether a log line of the last run contains <paramref name="text"/>.</summary>
    public static bool Logged(string text, LogLevel level = LogLevel.Error) => lastLog?.Contains(text, level) ?? false;

    /// <summary>How many log lines of the last run contain <paramref name="text"/>.</summary>
    public static int LoggedTimes(string text) => lastLog?.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal)) ?? 0;

    [ThreadStatic]
    private static Logger? lastLog;
}
