using TinyMarch.Engine.Audio;
using TinyMarch.Engine.CommandLine;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Raylib.Audio;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Engine.Raylib.Input;
using TinyMarch.Game.Editor;
using TinyMarch.Game.Game;
using TinyMarch.Game.Generator;
using TinyMarch.Game.Host;
using TinyMarch.Game.Look;
using TinyMarch.Game.Replays;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch;

internal static class Program
{
    private const int ExitBadOptions = CommandSyntax.BadCommandLine;
    private const int ExitNoContent = 3;

    /// <summary>The game's application id: the Linux window's class, the desktop entry's and AppStream's name, the macOS bundle id.</summary>
    internal const string AppId = "org.tinymarch.TinyMarch";

    private static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        // A release keeps the native libraries in lib/ beside the executable; a development build finds them where .NET looks.
        NativeLibraryFolder.Use(Path.Combine(AppContext.BaseDirectory, "lib"));
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"TinyMarch: {error}");
            return ExitBadOptions;
        }
        if (options.Help)
        {
            Console.Write(GameOptions.Syntax.HelpText());
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(GameInfo.VersionLine);
            return 0;
        }
        if (!options.TryCheck(StageCount(options), out error))
        {
            Console.Error.WriteLine($"TinyMarch: {error}");
            return ExitBadOptions;
        }
        if (options.Daily is { } date)
        {
            // Made before the window opens, so the first frame shows the stage (it takes about a second).
            if (DailyStage.Make(date, out var why) is not { } made)
            {
                Console.Error.WriteLine($"TinyMarch: there is no stage of the day for {DailyStage.Key(date)}: {why}");
                return ExitNoContent;
            }
            options.DailyStage = made.Stage;
        }
        FrameLog? frameLog = null;
        try
        {
            if (options.FrameLog is { } logPath && !TryOpenFrameLog(logPath, options.Force, out frameLog))
                return ExitBadOptions;
            if (options.Bench)
                return Bench.Run(options);
            PlayCollector.Begin();
            return options.Headless ? RunHeadless(options, frameLog) : RunWindow(options, frameLog);
        }
        catch (GameContentException e)
        {
            Console.Error.WriteLine($"TinyMarch: {e.Message}");
            return ExitNoContent;
        }
        finally
        {
            frameLog?.Dispose();
        }
    }

    /// <summary>Opens the --frame-log file as a new file (or replaces it with --force); a file that cannot be opened is said in one line.</summary>
    private static bool TryOpenFrameLog(string path, bool replace, out FrameLog? log)
    {
        log = null;
        try
        {
            log = new FrameLog(path, replace);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"TinyMarch: --frame-log: {StageRules.Escape(e.Message, 300)}");
            return false;
        }
    }

    /// <summary>The game's options for a host with <paramref name="input"/> (null: scripted) on a screen of that size.</summary>
    internal static GameHostOptions HostOptions(GameOptions options, IInputSource? input, int width, int height, int? placedStage = null) =>
        EditorSetup.With(BaseHostOptions(options, input, width, height, placedStage), MyStagesFolder(options));

    /// <summary>
    /// Where the player's own stages are kept: in the player's data folder for a game in a window; with --config-dir,
    /// DIR/stages; a headless or replayed run otherwise keeps none (as it keeps the preferences in memory), nor do the
    /// phone build, the attract mode and the bench.
    /// </summary>
    internal static string? MyStagesFolder(GameOptions options) =>
        options.Mobile || options.Demo || options.Bench ? null
        : options.ConfigDir is { } dir ? Path.Combine(dir, "stages")
        : options.Headless || options.Replay is not null ? null
        : Path.Combine(SafeFile.DataFolder("TinyMarch"), "stages");

    private static GameHostOptions BaseHostOptions(GameOptions options, IInputSource? input, int width, int height, int? placedStage) => new()
    {
        Stages = StageFile(options),
        Platform = options.Mobile ? RuntimePlatform.Android : RuntimePlatform.Desktop,
        ScreenWidth = width,
        ScreenHeight = height,
        SafeArea = options.SafeArea,
        PlacedStage = placedStage ?? options.Stage,
        LogToStderr = true,
        LogFile = LogFilePath(),
        LogClock = TimeProvider.System,
        Input = input,
        // A phone build saves nothing: its preferences (the mute key) live in memory.
        Preferences = options.Mobile ? null : PreferencesStore(options),
        KeepProgress = !options.Mobile && !options.Demo && !options.Bench && !options.OwnStage,
        KeepRecords = !options.Mobile && !options.Demo && !options.Bench,
        Origins = options.Daily is { } date ? [new StageOrigin(StageKind.Daily, DailyStage.Key(date))] : null,
        Today = DateOnly.FromDateTime(DateTime.Now),
        ResumeProgress = placedStage is null && !options.StageGiven && !options.OwnStage,
        // A player answers the results screen in a window, and a recording holds those answers; the attract mode and a
        // headless run without a replay move on by themselves after a win. A replay waits only when it was recorded
        // with the results screen (it says so in a comment line); an older one moves on, as it did when recorded.
        WaitForPlayer = !options.Mobile && !options.Demo && !options.Bench
            && (options.Replay is { } replay ? ReplayScript.FileAnswersResults(replay) : !options.Headless || options.Record is not null),
        ShowTitle = !options.Headless && !options.Bench && !options.StageGiven && !options.OwnStage && !options.Demo
            && options.Replay is null && options.Record is null,
    };

    /// <summary>
    /// The player's preferences file, or the one in --config-dir; a headless or replayed run keeps them in memory
    /// otherwise, so that its keys (a replayed M) never change the player's settings.
    /// </summary>
    internal static IPreferencesStore PreferencesStore(GameOptions options) =>
        options.ConfigDir is { } dir ? new JsonFilePreferencesStore(Path.Combine(dir, "preferences.json"))
        : options.Headless || options.Replay is not null ? new MemoryPreferencesStore()
        : JsonFilePreferencesStore.ForUser("TinyMarch");

    /// <summary>How many stages the run will have when --stage was given (null: not asked, or none reads).</summary>
    private static int? StageCount(GameOptions options)
    {
        if (!options.StageGiven)
            return null;
        if (options.OwnStage)
            return 1;
        var folder = ContentPaths.Stages;
        if (!Directory.Exists(folder))
            return null;
        // Counted as the loader counts: files that read; the loader itself reports the others when the game starts.
        var count = Directory.GetFiles(folder, "*.json").Count(f => StageFileReader.TryRead(f, out _, out string? _));
        return count > 0 ? count : null;
    }

    private static int RunHeadless(GameOptions options, FrameLog? frameLog)
    {
        var demo = options.Demo ? new SolutionPlayer(inner: Replayed(options, null)) : null;
        var input = (IInputSource?)demo ?? Replayed(options, null);
        using var recorder = Recorder(options, input);
        using var host = GameHost.Start(HostOptions(options, (IInputSource?)recorder ?? input, options.Width, options.Height));
        if (demo is not null)
            demo.Stages = host.Stages;
        if (frameLog is not null)
            StepLogged(host, options, frameLog);
        else if (options.Frames is { } frames)
            host.StepFrames(frames);
        else
            host.Step(options.Seconds ?? 10f);
        return WriteLayoutReport(options, options.LayoutReport is null ? null : LayoutReportNow());
    }

    /// <summary>
    /// Runs the headless frames as <see cref="GameHost.StepFrames"/> or <see cref="GameHost.Step"/> would, writing each
    /// one's update time to the frame log (a headless run draws nothing).
    /// </summary>
    private static void StepLogged(GameHost host, GameOptions options, FrameLog log)
    {
        var end = Engine.Platform.Time.UnscaledNowPrecise + (options.Seconds ?? 10f) - 1e-6;
        for (var i = 0; !host.QuitRequested; i++)
        {
            if (options.Frames is { } frames ? i >= frames : Engine.Platform.Time.UnscaledNowPrecise >= end)
                break;
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Frame();
            log.WriteFrame(Engine.Platform.Time.FrameCount, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0, 0);
        }
    }

    /// <summary>The layout of the frame just run, as the report's JSON (a report with no stage camera says so).</summary>
    private static string LayoutReportNow() =>
        (Game.Game.G.ui as Game.UI.UIManager)?.LayoutReport() ?? "{\"error\": \"no stage camera in the last frame\"}\n";

    /// <summary>With --layout-report, writes <paramref name="json"/> to its file; a file that cannot be written is reported.</summary>
    private static int WriteLayoutReport(GameOptions options, string? json)
    {
        if (options.LayoutReport is not { } path || json is null)
            return 0;
        try
        {
            SafeFile.WriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(json), replace: options.Force);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"TinyMarch: cannot write the layout report '{path}': {e.Message}");
            return 1;
        }
    }

    /// <summary>The game in a window: the same runtime as headless, fed by the window's mouse and keys and ticked with real frame time.</summary>
    private static int RunWindow(GameOptions options, FrameLog? frameLog)
    {
        PlayCollector.HoldUntilFirstFrame();
        var window = new WindowHost(new WindowHostOptions
        {
            Look = TinyMarch.Game.Look.GameLook.Render,
            Instancing = options.Instancing,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            SafeArea = options.SafeArea,
            Frames = options.Frames,
            Seconds = options.Seconds,
            ScreenshotPath = options.Screenshot,
            ReplaceScreenshot = options.Force,
            ContentRoot = ContentPaths.Root,
            DebugOverlay = options.Debug,
            Title = GameInfo.Title,
            WindowClass = AppId,
            Icons = WindowIcons,
            RendererCachePath = Path.Combine(CacheFolder.Resolve("TinyMarch"), "renderer.txt"),
            EscapeQuits = options.Mobile,
            RestoreWindow = !options.Mobile && !options.SizeGiven && options.Screenshot is null,
            FrameLog = frameLog,
            // The default size is logical: twice the pixels on a display set to 200 %; a size asked for is taken as pixels.
            FollowDisplayScale = !options.SizeGiven,
        });
        window.DebugText = DebugOverlayInfo.StatusLine;
        window.DebugGizmos = DebugOverlayInfo.AddGizmos;
        ReplayRecorder? recorder = null;
        IAudioBackend? audio = null;
        var audioTried = false;
        // The sound device is opened once the first frame is on screen (a desktop's sound server can take a while to
        // answer), and once only; the game plays nothing in its first frame.
        // (Frames held back before the first one shown call this too: they wait for it.)
        window.FrameDrawn = _ =>
        {
            if (audioTried || (window.FirstFrameSeconds is null && Application.HoldFirstFrame))
                return;
            PlayCollector.FirstFrameShown();
            audioTried = true;
            audio = RaylibAudioBackend.TryStart();
            if (audio is not null)
                Audio.Backend = audio;
        };
        string? layoutJson = null;
        if (options.LayoutReport is not null)
            window.OnFrame = _ => layoutJson = LayoutReportNow();
        // The methods of the first frame that are compiled on this processor are compiled while the window opens.
        _ = StartWarmup.Begin();
        // The shipped stages are read while the window opens (some 15 ms, the first read of stage files in a run).
        var stagesRead = options.Code is null && options.DailyStage is null && options.StageFile is null
            ? Task.Run(() => StageLibrary.ReadFolder(ContentPaths.Stages))
            : null;
        try
        {
            var code = window.Run(device =>
            {
                var replayed = Replayed(options, device)!;
                var demo = options.Demo ? new SolutionPlayer(inner: replayed) : null;
                var input = (IInputSource?)demo ?? replayed;
                recorder = Recorder(options, input);
                var host = GameHost.Start(HostOptions(options, (IInputSource?)recorder ?? input, window.ScreenWidth, window.ScreenHeight) with
                {
                    Clipboard = new RaylibClipboard(),
                    StagesRead = stagesRead,
                });
                if (demo is not null)
                    demo.Stages = host.Stages;
                // The runtime starts silent; a device already open is handed to it.
                if (audio is not null)
                    Audio.Backend = audio;
                return host.Runtime;
            });
            var written = WriteLayoutReport(options, layoutJson);
            return code != 0 ? code : written;
        }
        finally
        {
            recorder?.Dispose();
            (audio as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// With --code, the code's stage; with --stage-file, that one template (a file that cannot be read or lacks a field ends the run with its
    /// reason); otherwise null, for the content folder's.
    /// </summary>
    internal static IReadOnlyList<StageData>? StageFile(GameOptions options)
    {
        if (options.Code is { } code)
            return [code];
        if (options.DailyStage is { } daily)
            return [daily];
        if (options.StageFile is not { } path)
            return null;
        if (!File.Exists(path))
            throw new GameContentException($"stage file '{path}' does not exist");
        if (!StageFileReader.TryRead(path, out var stage, out var error))
            throw new GameContentException(error ?? $"stage file '{path}' cannot be read");
        return [stage!];
    }

    /// <summary>With --replay, the file's events played over <paramref name="device"/>; otherwise the device itself.</summary>
    private static IInputSource? Replayed(GameOptions options, IInputSource? device)
    {
        if (options.Replay is not { } path)
            return device;
        // The file is read before the game's log opens: its problems are logged by the replay in the first frame.
        var errors = new List<string>();
        return new ReplayInputSource(ReplayScript.Load(path, errors), device) { Errors = errors };
    }

    /// <summary>With --record, a recorder of what <paramref name="input"/> does; otherwise null.</summary>
    private static ReplayRecorder? Recorder(GameOptions options, IInputSource? input) =>
        options.Record is { } path ? new ReplayRecorder(input ?? new ScriptedInputSource(), path, options.Force) : null;

    /// <summary>The log lives with the other state of the game's runs: $XDG_STATE_HOME/TinyMarch, else ~/.local/state/TinyMarch.</summary>
    private static string LogFilePath() => Path.Combine(SafeFile.StateFolder("TinyMarch"), "tinymarch.log");

    /// <summary>The game's icon in the sizes a window manager picks from.</summary>
    internal static IReadOnlyList<WindowIcon> WindowIcons() =>
        [.. GameIcon.WindowSizes.Select(size => new WindowIcon(size, size, GameIcon.Draw(size)))];
}
