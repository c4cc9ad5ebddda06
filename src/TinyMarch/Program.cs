using TinyMarch.Engine.Platform;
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

    private static GameHostOptions HostOptions(GameOptions options, IInputSource? input) => new()
    {
        Platform = options.Mobile ? RuntimePlatform.Android : RuntimePlatform.Desktop,
        ScreenWidth = options.Width,
        ScreenHeight = options.Height,
        SafeArea = options.SafeArea,
        PlacedStage = options.Stage,
        LogToStderr = true,
        LogFile = LogFilePath(),
        Input = input,
        Preferences = JsonFilePreferencesStore.ForUser("TinyMarch"),
    };

    private static int RunHeadless(GameOptions options)
    {
        using var host = GameHost.Start(HostOptions(options, null));
        if (options.Frames is { } frames)
            host.StepFrames(frames);
        else
            host.Step(options.Seconds ?? 10f);
        return 0;
    }

    private static int RunWindow(GameOptions options)
    {
        _ = options;
        Console.Error.WriteLine("TinyMarch: the window host is not available in this build; use --headless");
        return 1;
    }

    private static string LogFilePath()
    {
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(dir))
            dir = Path.GetTempPath();
        return Path.Combine(dir, "TinyMarch", "tinymarch.log");
    }
}
