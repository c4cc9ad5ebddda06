using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Game.Content;

namespace TinyMarch;

internal static class Program
{
    private const int ExitBadOptions = 2;
    private const int ExitNoContent = 3;

    private static int Main(string[] args)
    {
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"TinyMarch: {error}");
            return ExitBadOptions;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (GameContentException e)
        {
            Console.Error.WriteLine($"TinyMarch: {e.Message}");
            return ExitNoContent;
        }
    }

    private static GameHostOptions HostOptions(GameOptions options, IInputSource? input, int width, int height) => new()
    {
        Platform = options.Mobile ? RuntimePlatform.Android : RuntimePlatform.Desktop,
        ScreenWidth = width,
        ScreenHeight = height,
        SafeArea = options.SafeArea,
        PlacedStage = options.Stage,
        LogToStderr = true,
        LogFile = LogFilePath(),
        Input = input,
        Preferences = JsonFilePreferencesStore.ForUser("TinyMarch"),
    };

    private static int RunHeadless(GameOptions options)
    {
        using var host = GameHost.Start(HostOptions(options, null, options.Width, options.Height));
        if (options.Frames is { } frames)
            host.StepFrames(frames);
        else
            host.Step(options.Seconds ?? 10f);
        return 0;
    }

    /// <summary>The game in a window: the same runtime as headless, fed by the window's mouse and keys and ticked with real frame time.</summary>
    private static int RunWindow(GameOptions options)
    {
        var window = new WindowHost(new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            SafeArea = options.SafeArea,
            Frames = options.Frames,
            Seconds = options.Seconds,
            ScreenshotPath = options.Screenshot,
            ContentRoot = ContentPaths.Root,
        });
        window.DebugText = DebugOverlayInfo.StatusLine;
        window.DebugGizmos = DebugOverlayInfo.AddGizmos;
        return window.Run(input => GameHost.Start(HostOptions(options, input, window.ScreenWidth, window.ScreenHeight)).Runtime);
    }

    private static string LogFilePath()
    {
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(dir))
            dir = Path.GetTempPath();
        return Path.Combine(dir, "TinyMarch", "tinymarch.log");
    }
}
