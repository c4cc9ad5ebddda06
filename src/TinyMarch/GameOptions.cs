/*
 * Turns the game's arguments into one object of settings, or into one message about what is wrong.
 * Each static option field joins a name, a value parser and its help text; Syntax gathers them,
 * and TryParse copies the parsed values into the properties and lets Conflict judge the
 * combination. TryCheck is a separate, later step, because it needs the number of stages and looks
 * at the disk, where it may create the --config-dir folder. Both steps stop at the first problem
 * and return false. A nullable setting left null means the option was not given, and the code that
 * uses it picks the default.
 */
using System.Globalization;
using TinyMarch.Engine.CommandLine;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;

namespace TinyMarch;

/// <summary>The game's command line. Options choose how the game runs, never its rules.</summary>
internal sealed class GameOptions
{
    /// <summary>
    /// The parser can refuse only negative numbers; the upper limit depends on how many stages were
    /// read, so TryCheck tests it. DefaultShown is text for the help, and StageGiven tells an
    /// explicit --stage 0 from no option.
    /// </summary>
    private static readonly Option<int> StageOption = new("--stage", "N", Values.Int(min: 0), "play stage N first (0 is the first stage)")
    {
        DefaultShown = "the first stage not yet won, after the title",
    };

    private static readonly Option<string?> StageFileOption = new("--stage-file", "FILE", Values.OptionalPath, "play the stage template FILE instead of content/stages");

    /// <summary>
    /// ParseCode decodes the whole stage while the arguments are parsed, so a bad code is reported
    /// like any other mistake on the command line.
    /// </summary>
    private static readonly Option<StageData?> CodeOption = new("--code", "CODE", ParseCode,
        "play the stage of a share code (TM1-..., as TinyMarch.Tools code prints it)")
    {
        DefaultShown = "none",
    };

    /// <summary>
    /// Parsing yields only the date. The stage itself is made later and stored in DailyStage.
    /// </summary>
    private static readonly Option<DateOnly?> DailyOption = new("--daily", "YYYY-MM-DD", ParseDate,
        "play the stage of the day of that date (the same stage for everyone on that day), proven by the solver first")
    {
        DefaultShown = "none",
    };

    private static readonly Flag MobileOption = new("--mobile", "play as a phone build: nothing saved, the first stage at every launch, no menus, Esc quits");

    /// <summary>
    /// Default is the value TryParse receives without the option, while DefaultShown is what the
    /// help prints. They differ because the saved window size may take over, which SizeGiven
    /// prevents.
    /// </summary>
    private static readonly Option<(int Width, int Height)> SizeOption = new("--size", "WxH", ParseSize, "window size in pixels, 64 to 8192 each way")
    {
        Default = (540, 960),
        DefaultShown = "540x960, or the size the window had when the game last ended",
    };

    private static readonly Flag FullscreenOption = new("--fullscreen", "start in fullscreen (F11 toggles)");

    private static readonly Option<Rect?> SafeAreaOption = new("--safe-area", "X,Y,W,H", ParseArea, "pretend a phone's safe area, pixels from the bottom-left")
    {
        DefaultShown = "the whole window",
    };

    private static readonly Flag DebugOption = new("--debug", "start with the debug overlay on (F1 toggles it)");

    private static readonly Flag HeadlessOption = new("--headless", "no window: run the game loop at a fixed 1/60 s step");

    /// <summary>
    /// Null means no limit; 0 is refused because the smallest value allowed is 1.
    /// </summary>
    private static readonly Option<int?> FramesOption = new("--frames", "N", Values.Int(min: 1).Nullable(), "stop after N frames")
    {
        DefaultShown = "no limit",
    };

    /// <summary>
    /// Must be above 0. Null is kept rather than a number because the default depends on the mode:
    /// the benchmark, for one, replaces null with 12.
    /// </summary>
    private static readonly Option<float?> SecondsOption = new("--seconds", "S", Values.Float(0, aboveMin: true).Nullable(),
        "stop after S seconds (counted on while a menu pauses)")
    {
        DefaultShown = "10 with --headless, 12 with --bench, else no limit",
    };

    private static readonly Option<string?> ScreenshotOption = new("--screenshot", "FILE", Values.OptionalPath, "write a PNG of the last frame, then exit");

    private static readonly Option<string?> LayoutReportOption = new("--layout-report", "FILE", Values.OptionalPath,
        "write where the stage, its badges, the cage, the help bubble and the interface stand in the last frame (JSON)");

    private static readonly Option<string?> ReplayOption = new("--replay", "FILE", Values.OptionalPath, "play the pointer and key events of FILE");

    private static readonly Option<string?> RecordOption = new("--record", "FILE", Values.OptionalPath, "record this play's events into a new FILE");

    private static readonly Option<string?> FrameLogOption = new("--frame-log", "FILE", Values.OptionalPath,
        "write each frame's update, draw and swap milliseconds, garbage collections and events into a new FILE, one tab-separated line a frame");

    /// <summary>
    /// One flag covers all four output files. A new output option has to be added to this text, to
    /// the --force test in Conflict and to the chain of OutputProblem calls in TryCheck.
    /// </summary>
    private static readonly Flag ForceOption = new("--force", "let --record, --frame-log, --screenshot and --layout-report replace an existing FILE");

    private static readonly Option<string?> ConfigDirOption = new("--config-dir", "DIR", Values.OptionalPath,
        "keep the preferences in DIR/preferences.json (DIR and its parents are made when missing)")
    {
        DefaultShown = "the player's preferences file; headless and replayed runs keep them in memory, leaving the player's alone",
    };

    private static readonly Flag DemoOption = new("--demo", "attract mode: play every stage's solution, stage after stage");

    private static readonly Flag BenchOption = new("--bench",
        "measure frames per second and draw calls on the largest stage (or --stage N), then again with 150 tinys in view");

    /// <summary>
    /// Has three states: on, off, and null when not given, which leaves the choice to the window.
    /// </summary>
    private static readonly Option<bool?> InstancingOption = new("--instancing", "on|off", Values.Choice<bool?>(("on", true), ("off", false)),
        "draw copies of one mesh with one call")
    {
        DefaultShown = "on, but off on a software renderer, where it measured slower",
    };

    /// <summary>
    /// The option fields must stay above Syntax. Static initialisers run in the order they are
    /// written, so an option declared below it would still be null when Syntax collects the
    /// options.
    /// </summary>
    private static readonly Flag VersionOption = new("--version", "print the game's name and version and exit");

    /// <summary>The game's command line, as parsed and as its --help shows it.</summary>
    public static CommandSyntax Syntax { get; } = new("TinyMarch", "Tiny March: paint ground, march your army, free the captive.")
    {
        Options =
        {
            StageOption, StageFileOption, CodeOption, DailyOption, MobileOption, SizeOption, FullscreenOption, SafeAreaOption, DebugOption, HeadlessOption,
            FramesOption, SecondsOption, ScreenshotOption, LayoutReportOption, ReplayOption, RecordOption, FrameLogOption, ForceOption,
            ConfigDirOption, DemoOption, BenchOption, InstancingOption, VersionOption,
        },
        Notes = """
            Keys: drag to paint, PageDown next stage, PageUp previous stage, M mute, F1 debug
            overlay, F11 fullscreen, F12 screenshot, Esc the pause menu (with --mobile:
            quit). In the menus: arrows and Tab move, Enter picks, Esc goes back.
            """,
        ExitCodes =
        {
            new("0", "the run ended as asked (the window closed, the frames or seconds ran out, --help, --version)"),
            new("1", "no window could be opened, or the screenshot or the layout report could not be written"),
            new("2", "a mistake on the command line, said in one line on standard error: an unknown option, a missing or " +
                     "bad value, options that cannot go together, --stage past the last stage, a --code that is not a code " +
                     "or holds a stage the game refuses, a --replay file that is " +
                     "not there, --record, --frame-log, --screenshot or --layout-report onto an existing file without --force (or " +
                     "onto a link, FIFO, device or folder), a --config-dir that is no folder and cannot be made"),
            new("3", "no stage can be played: the content folder has none that reads, the --stage-file cannot be read, or " +
                     "no design of the --daily date makes a stage the solver wins and loses"),
        },
        Files =
        {
            new("content/", "beside the executable: the stages, level images, shaders, font and settings the game reads"),
            new("$XDG_CONFIG_HOME/TinyMarch/preferences.json", "the preferences, the progress and the window's place " +
                "(~/.config/TinyMarch without XDG_CONFIG_HOME); a file that cannot be used is kept beside as preferences.json.bad"),
            new("$XDG_STATE_HOME/TinyMarch/tinymarch.log", "the log of the latest run, each line with the seconds since the start; " +
                "the runs before it as tinymarch.log.1 to .4 (~/.local/state/TinyMarch without XDG_STATE_HOME)"),
            new("$XDG_CACHE_HOME/TinyMarch/renderer.txt", "the renderer the last window drew with, a cache (~/.cache/TinyMarch without XDG_CACHE_HOME)"),
            new("$XDG_DATA_HOME/TinyMarch/stages/", "your own stages, one stage file each, made with the title's Make " +
                "(~/.local/share/TinyMarch/stages without XDG_DATA_HOME; with --config-dir DIR, DIR/stages)"),
            new("pictures folder", "F12 screenshots: XDG_PICTURES_DIR of $XDG_CONFIG_HOME/user-dirs.dirs, else ~/Pictures"),
            new("elsewhere", "on Windows and macOS the same files lie in the system's application data folders"),
        },
        Environment =
        {
            new("XDG_CONFIG_HOME", "where the preferences and user-dirs.dirs are (default ~/.config)"),
            new("XDG_DATA_HOME", "where your own stages are kept (default ~/.local/share; a relative path is ignored)"),
            new("XDG_STATE_HOME", "where the log is written (default ~/.local/state; a relative path is ignored)"),
            new("XDG_CACHE_HOME", "where renderer.txt is kept (default ~/.cache; a relative path is ignored)"),
            new("HOME", "the home folder the defaults above stand in"),
            new("DISPLAY, WAYLAND_DISPLAY", "the display the window opens on; with neither, only --headless runs"),
            new("XDG_RUNTIME_DIR", "where the Wayland display's socket and the sound server are looked for"),
            new("PULSE_SERVER", "a sound server to try even without a sound device in /dev/snd"),
        },
    };

    /// <summary>
    /// Counted from 0. Its upper limit is checked only in TryCheck, so before that call it can lie
    /// past the last stage.
    /// </summary>
    public int Stage { get; private set; }

    /// <summary>--stage was given (the benchmark otherwise picks the largest stage).</summary>
    public bool StageGiven { get; private set; }
    public bool Mobile { get; private set; }
    /// <summary>
    /// Width and Height repeat the default of SizeOption. TryParse overwrites them, so these values
    /// last only in an object whose arguments failed to parse.
    /// </summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>--size was given (the window's saved size is then not restored).</summary>
    public bool SizeGiven { get; private set; }
    public bool Fullscreen { get; private set; }
    /// <summary>
    /// In pixels from the bottom-left corner; null stands for the whole window.
    /// </summary>
    public Rect? SafeArea { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public float? Seconds { get; private set; }
    public string? Screenshot { get; private set; }
    public string? LayoutReport { get; private set; }
    public string? Replay { get; private set; }
    public string? Record { get; private set; }

    /// <summary>--frame-log FILE: one line of times, collections and events per frame.</summary>
    public string? FrameLog { get; private set; }

    /// <summary>--record may replace an existing file.</summary>
    public bool Force { get; private set; }

    /// <summary>The folder of the preferences file, when named.</summary>
    public string? ConfigDir { get; private set; }
    public bool Help { get; private set; }

    /// <summary>--version: print the name and version, and run nothing.</summary>
    public bool Version { get; private set; }
    public bool Bench { get; private set; }

    /// <summary>--instancing on|off; null leaves it to the window (off on a software renderer).</summary>
    public bool? Instancing { get; private set; }
    public bool Debug { get; private set; }
    public bool Demo { get; private set; }

    /// <summary>One stage template file to play instead of the content folder's.</summary>
    public string? StageFile { get; private set; }

    /// <summary>The stage of --code, read and checked by the stage rules.</summary>
    public StageData? Code { get; private set; }

    /// <summary>--daily: the date whose stage of the day is played.</summary>
    public DateOnly? Daily { get; private set; }

    /// <summary>The stage of <see cref="Daily"/>, once made (before the game starts).</summary>
    public StageData? DailyStage { get; set; }

    /// <summary>The run plays one stage of its own (--stage-file, --code, --daily) instead of the content folder's.</summary>
    public bool OwnStage => StageFile is not null || Code is not null || Daily is not null;

    /// <summary>Parses the arguments; on a mistake <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(string[] args, out GameOptions options, out string? error)
    {
        // Assigned before anything can fail, because an out parameter needs a value on each
        // return. After a parse error the caller therefore holds an object with nothing but
        // defaults.
        options = new GameOptions();
        var a = Syntax.Parse(args);
        error = a.Error;
        if (error is not null)
            return false;
        options.Help = a.HelpAsked;
        options.Version = a.Has(VersionOption);
        options.Stage = a.Get(StageOption);
        // Has asks whether the option was written, Get what its value is; both are kept where the
        // default value alone would not show whether the player chose it.
        options.StageGiven = a.Has(StageOption);
        options.StageFile = a.Get(StageFileOption);
        options.Code = a.Get(CodeOption);
        options.Daily = a.Get(DailyOption);
        options.Mobile = a.Has(MobileOption);
        (options.Width, options.Height) = a.Get(SizeOption);
        options.SizeGiven = a.Has(SizeOption);
        options.Fullscreen = a.Has(FullscreenOption);
        options.SafeArea = a.Get(SafeAreaOption);
        options.Headless = a.Has(HeadlessOption);
        options.Frames = a.Get(FramesOption);
        options.Seconds = a.Get(SecondsOption);
        options.Screenshot = a.Get(ScreenshotOption);
        options.LayoutReport = a.Get(LayoutReportOption);
        options.Replay = a.Get(ReplayOption);
        options.Record = a.Get(RecordOption);
        options.FrameLog = a.Get(FrameLogOption);
        options.Force = a.Has(ForceOption);
        options.ConfigDir = a.Get(ConfigDirOption);
        options.Debug = a.Has(DebugOption);
        options.Bench = a.Has(BenchOption);
        options.Demo = a.Has(DemoOption);
        options.Instancing = a.Get(InstancingOption);
        // Has to come last, since Conflict reads the properties filled above. On a conflict the
        // method returns false although options is filled in.
        error = options.Conflict();
        return error is null;
    }

    /// <summary>Options that cannot go together, or null.</summary>
    private string? Conflict()
    {
        // The tests run in order and the first hit is returned, so a command line with several
        // conflicts reports one at a time.
        if (Bench && Headless)
            return "--bench measures drawing and needs a window; it cannot be combined with --headless";
        if (Screenshot is not null && Headless)
            return "--screenshot takes the picture from the window; it cannot be combined with --headless";
        // Counts how many of the three sources are set: --code with --daily gives 2 and is
        // refused, one alone gives 1, and none gives 0 and leaves the content folder in use.
        if ((Code is not null ? 1 : 0) + (StageFile is not null ? 1 : 0) + (Daily is not null ? 1 : 0) > 1)
            return "--code, --daily and --stage-file each name the one stage to play; give one of them";
        // A --force with no output to replace is refused instead of being ignored, so a forgotten
        // output option is noticed.
        if (Force && Record is null && FrameLog is null && Screenshot is null && LayoutReport is null)
            return "--force only lets --record, --frame-log, --screenshot or --layout-report replace its file; give one of them";
        // Full paths are compared, so "run.txt" and "./run.txt" count as the same file. Without
        // this test the two writers would share one file.
        if (Record is not null && FrameLog is not null && Path.GetFullPath(Record) == Path.GetFullPath(FrameLog))
            return "--record and --frame-log name the same file; give each its own";
        return null;
    }

    /// <summary>
    /// Checks what the options name on disk and the stage asked for, once the number of stages is known
    /// (<paramref name="stageCount"/>; null when no stage could be read, which the game reports itself).
    /// </summary>
    public bool TryCheck(int? stageCount, out string? error)
    {
        // One problem is reported at a time: first the stage number, then the replay file, then
        // the outputs, where each ?? goes on only while no problem was found. ConfigDirProblem
        // comes last because it can create a folder, which should not happen when the run is
        // refused for another reason. With 5 stages, --stage 5 fails with "there are 5 stages, 0
        // to 4"; a null count skips that test.
        error = null;
        if (StageGiven && stageCount is { } n && Stage >= n)
            error = n == 1
                ? $"--stage {Stage}: there is 1 stage, stage 0"
                : $"--stage {Stage}: there are {n} stages, 0 to {n - 1}";
        else if (Replay is { } replay && !SafeFile.IsRegularFile(replay, throughLinks: true))
            error = SafeFile.Exists(replay)
                ? $"--replay: '{Shown(replay)}' is not a regular file"
                : $"--replay: '{Shown(replay)}' does not exist";
        else
            error = OutputProblem(RecordOption.Name, Record, folderMade: false)
                ?? OutputProblem(FrameLogOption.Name, FrameLog, folderMade: false)
                ?? OutputProblem(LayoutReportOption.Name, LayoutReport, folderMade: false)
                ?? OutputProblem(ScreenshotOption.Name, Screenshot, folderMade: true)
                ?? ConfigDirProblem();
        return error is null;
    }

    /// <summary>
    /// Why the output <paramref name="path"/> of <paramref name="option"/> cannot be written, or null: an existing file
    /// is replaced only with --force, and a link, FIFO, device or folder never. The folder must exist unless the
    /// writer makes it (<paramref name="folderMade"/>).
    /// </summary>
    private string? OutputProblem(string option, string? path, bool folderMade)
    {
        // An output that was not asked for has nothing to check, which lets TryCheck call this for
        // each option without testing first.
        if (path is null)
            return null;
        // Past this line, a path that exists means --force was given.
        if (SafeFile.Exists(path) && !Force)
            return $"{option}: '{Shown(path)}' already exists; add --force to replace it";
        // Even --force replaces only a regular file. The call leaves out throughLinks, unlike the
        // one for --replay: a replay may be read through a link, but no output is written onto
        // one.
        if (SafeFile.Exists(path) && !SafeFile.IsRegularFile(path))
            return $"{option}: '{Shown(path)}' is not a regular file (a link, FIFO, device or folder), so it is not written";
        // The full path gives a bare name such as "out.txt" a folder, the working directory;
        // GetDirectoryName returns null for a root, which skips the test. TryCheck passes
        // folderMade as true only for the screenshot.
        if (!folderMade && Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder && !Directory.Exists(folder))
            return $"{option}: the folder of '{Shown(path)}' does not exist";
        return null;
    }

    /// <summary>Makes the --config-dir folder and its parents when missing; why it cannot be used, or null.</summary>
    private string? ConfigDirProblem()
    {
        // Nothing to do when the option is missing or the folder is already there; the disk is
        // changed only further down.
        if (ConfigDir is not { } dir || Directory.Exists(dir))
            return null;
        // The folder test above has failed, so whatever exists at this path is something other
        // than a folder and cannot be created over.
        if (SafeFile.Exists(dir))
            return $"--config-dir: '{Shown(dir)}' is not a folder";
        try
        {
            // Creates missing parents as well, so "a/b/c" works when not even "a" exists. Failures
            // of the kinds listed in the catch become a message for the player; any other
            // exception goes on to the caller.
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--config-dir: '{Shown(dir)}' cannot be made: {Shown(e.Message)}";
        }
    }

    /// <summary>A path from the command line, fit for one line of a message.</summary>
    private static string Shown(string path) => StageRules.Escape(path, 200);

    /// <summary>
    /// ShareCode.TryDecode supplies both the stage and the reason for a failure; this only puts the
    /// option's label in front of the reason, so that the message says which argument was wrong.
    /// </summary>
    private static bool ParseCode(string label, string text, out StageData? stage, out string error)
    {
        if (ShareCode.TryDecode(text, out stage, out error))
            return true;
        error = $"{label}: {error}";
        return false;
    }

    /// <summary>
    /// Goes through a local because TryParse yields a plain date while the option holds a nullable
    /// one. On failure date is null and error carries the message; on success error is empty.
    /// </summary>
    private static bool ParseDate(string label, string text, out DateOnly? date, out string error)
    {
        if (Game.Generator.DailyStage.TryParse(text, out var d))
        {
            date = d;
            error = "";
            return true;
        }
        date = null;
        error = $"{label} needs a date written YYYY-MM-DD, such as 2027-01-15, not '{Values.Show(text)}'";
        return false;
    }

    /// <summary>
    /// Accepts exactly two whole numbers with an x of either case between them: "1280x720" and
    /// "1280X720" give (1280, 720), while "1280", "1280x720x2" and "63x720" are refused. Both
    /// limits, 64 and 8192, are themselves allowed.
    /// </summary>
    private static bool ParseSize(string label, string text, out (int Width, int Height) size, out string error)
    {
        var parts = text.Split('x', 'X');
        // Both out values are set up front, so each return below has them assigned; a failure then
        // replaces only the message.
        size = default;
        error = "";
        // The length is tested first, so parts[1] is read only when it exists. The invariant
        // culture keeps the result independent of the system's language settings.
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) &&
            w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
        {
            size = (w, h);
            return true;
        }
        error = $"{label} needs WIDTHxHEIGHT in pixels (64 to 8192), not '{Values.Show(text)}'";
        return false;
    }

    /// <summary>
    /// Reads four comma-separated numbers with a point as the decimal mark, so "0,34,390,700" is an
    /// area 390 wide and 700 high whose lower left corner is at (0, 34). X and Y may be negative or
    /// zero; a width or height of 0, as in "0,0,0,100", is refused.
    /// </summary>
    private static bool ParseArea(string label, string text, out Rect? area, out string error)
    {
        var parts = text.Split(',');
        var v = new float[4];
        area = null;
        error = "";
        if (parts.Length == 4)
        {
            var ok = true;
            // One bad number makes ok false for good. The IsFinite test is needed because TryParse
            // also accepts NaN and infinity, and the size test below would not catch them in X or
            // Y.
            for (var k = 0; k < 4; k++)
                ok &= float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) && float.IsFinite(v[k]);
            if (ok && v[2] > 0 && v[3] > 0)
            {
                area = new Rect(v[0], v[1], v[2], v[3]);
                return true;
            }
        }
        // Reached for a wrong count of parts, an unreadable number and an empty area alike, so the
        // message states the whole rule and quotes the text as typed.
        error = $"{label} needs X,Y,W,H in pixels with W and H above 0, not '{Values.Show(text)}'";
        return false;
    }
}
