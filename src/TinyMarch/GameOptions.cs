using System.Globalization;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;

namespace TinyMarch;

/// <summary>The game's command line. Options choose how the game runs, never its rules.</summary>
internal sealed class GameOptions
{
    public const string Usage = """
        Tiny March: paint ground, march your army, free the captive.

        Usage: TinyMarch [options]

          --stage N           play stage N first (0 is the first stage)
          --stage-file FILE   play the stage template FILE instead of content/stages
          --mobile            play as a phone build: nothing saved, the first stage at
                              every launch, no menus, Esc quits
          --size WxH          window size in pixels (default 540x960, or the size the
                              window had when the game last ended)
          --fullscreen        start in fullscreen (F11 toggles)
          --safe-area X,Y,W,H pretend a phone's safe area, pixels from the bottom-left
          --debug             start with the debug overlay on (F1 toggles it)
          --headless          no window: run the game loop at a fixed 1/60 s step
          --frames N          stop after N frames
          --seconds S         stop after S seconds (counted on while a menu pauses)
          --screenshot FILE   write a PNG of the last frame, then exit
          --layout-report FILE  write where the stage, its badges, the cage, the help
                              bubble and the interface stand in the last frame (JSON)
          --replay FILE       play the pointer and key events of FILE
          --record FILE       record this play's events into a new FILE
          --force             let --record replace an existing FILE
          --config-dir DIR    keep the preferences in DIR (headless and replay runs
                              otherwise keep them in memory, leaving the player's alone)
          --demo              attract mode: play every stage's solution, stage after stage
          --bench             measure frames per second and draw calls on the largest
                              stage (or --stage N), then again with 150 tinys in view
          --instancing on|off draw copies of one mesh with one call (default: on, but off
                              on a software renderer, where it measured slower)
          --version           print the game's name and version
          --help              show this text

        Keys: drag to paint, PageDown next stage, PageUp previous stage, M mute, F1 debug
        overlay, F11 fullscreen, F12 screenshot, Esc the pause menu (with --mobile:
        quit). In the menus: arrows and Tab move, Enter picks, Esc goes back.
        """;

    public int Stage { get; private set; }

    /// <summary>--stage was given (the benchmark otherwise picks the largest stage).</summary>
    public bool StageGiven { get; private set; }
    public bool Mobile { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>--size was given (the window's saved size is then not restored).</summary>
    public bool SizeGiven { get; private set; }
    public bool Fullscreen { get; private set; }
    public Rect? SafeArea { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public float? Seconds { get; private set; }
    public string? Screenshot { get; private set; }
    public string? LayoutReport { get; private set; }
    public string? Replay { get; private set; }
    public string? Record { get; private set; }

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

    /// <summary>Parses the arguments; on a mistake <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(string[] args, out GameOptions options, out string? error)
    {
        options = new GameOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length)
                    throw new OptionException($"option {a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--help" or "-h":
                        options.Help = true;
                        break;
                    case "--version":
                        options.Version = true;
                        break;
                    case "--stage":
                        options.Stage = NonNegativeInt(a, Next());
                        options.StageGiven = true;
                        break;
                    case "--stage-file":
                        options.StageFile = Next();
                        break;
                    case "--mobile":
                        options.Mobile = true;
                        break;
                    case "--size":
                        (options.Width, options.Height) = Size(a, Next());
                        options.SizeGiven = true;
                        break;
                    case "--fullscreen":
                        options.Fullscreen = true;
                        break;
                    case "--safe-area":
                        options.SafeArea = Area(a, Next());
                        break;
                    case "--headless":
                        options.Headless = true;
                        break;
                    case "--frames":
                        options.Frames = PositiveInt(a, Next());
                        break;
                    case "--seconds":
                        options.Seconds = PositiveFloat(a, Next());
                        break;
                    case "--screenshot":
                        options.Screenshot = Next();
                        break;
                    case "--layout-report":
                        options.LayoutReport = Next();
                        break;
                    case "--replay":
                        options.Replay = Next();
                        break;
                    case "--record":
                        options.Record = Next();
                        break;
                    case "--force":
                        options.Force = true;
                        break;
                    case "--config-dir":
                        options.ConfigDir = Next();
                        break;
                    case "--debug":
                        options.Debug = true;
                        break;
                    case "--bench":
                        options.Bench = true;
                        break;
                    case "--demo":
                        options.Demo = true;
                        break;
                    case "--instancing":
                        options.Instancing = Next() switch
                        {
                            "on" => true,
                            "off" => false,
                            var v => throw new OptionException($"--instancing takes on or off, not '{v}'"),
                        };
                        break;
                    default:
                        throw new OptionException($"unknown option '{a}' (see --help)");
                }
            }
            catch (OptionException e)
            {
                error = e.Message;
                return false;
            }
        }
        if (options.Bench && options.Headless)
        {
            error = "--bench measures drawing and needs a window; it cannot be combined with --headless";
            return false;
        }
        if (options.Screenshot is not null && options.Headless)
        {
            error = "--screenshot takes the picture from the window; it cannot be combined with --headless";
            return false;
        }
        if (options.Force && options.Record is null)
        {
            error = "--force only lets --record replace its file; give --record FILE";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Checks what the options name on disk and the stage asked for, once the number of stages is known
    /// (<paramref name="stageCount"/>; null when no stage could be read, which the game reports itself).
    /// </summary>
    public bool TryCheck(int? stageCount, out string? error)
    {
        error = null;
        if (StageGiven && stageCount is { } n && Stage >= n)
            error = n == 1
                ? $"--stage {Stage}: there is 1 stage, stage 0"
                : $"--stage {Stage}: there are {n} stages, 0 to {n - 1}";
        else if (Replay is { } replay && !SafeFile.IsRegularFile(replay, throughLinks: true))
            error = SafeFile.Exists(replay)
                ? $"--replay: '{Shown(replay)}' is not a regular file"
                : $"--replay: '{Shown(replay)}' does not exist";
        else if (Record is { } record && SafeFile.Exists(record) && !Force)
            error = $"--record: '{Shown(record)}' already exists; add --force to replace it";
        else if (Record is { } forced && SafeFile.Exists(forced) && !SafeFile.IsRegularFile(forced))
            error = $"--record: '{Shown(forced)}' is not a regular file (a link, FIFO, device or folder), so it is not written";
        else if (Record is { } r && Path.GetDirectoryName(Path.GetFullPath(r)) is { } folder && !Directory.Exists(folder))
            error = $"--record: the folder of '{Shown(r)}' does not exist";
        else if (ConfigDir is { } dir && !Directory.Exists(dir))
            error = $"--config-dir: '{Shown(dir)}' is not a folder";
        return error is null;
    }

    /// <summary>A path from the command line, fit for one line of a message.</summary>
    private static string Shown(string path) => Game.Content.StageRules.Escape(path, 200);

    private static int NonNegativeInt(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
            ? n
            : throw new OptionException($"{option} needs a whole number of 0 or more, not '{value}'");

    private static int PositiveInt(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new OptionException($"{option} needs a whole number above 0, not '{value}'");

    private static float PositiveFloat(string option, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && float.IsFinite(f)
            ? f
            : throw new OptionException($"{option} needs a number above 0, not '{value}'");

    private static (int, int) Size(string option, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) &&
            w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new OptionException($"{option} needs WIDTHxHEIGHT in pixels (64 to 8192), not '{value}'");
    }

    private static Rect Area(string option, string value)
    {
        var parts = value.Split(',');
        var v = new float[4];
        if (parts.Length == 4)
        {
            var ok = true;
            for (var k = 0; k < 4; k++)
                ok &= float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) && float.IsFinite(v[k]);
            if (ok && v[2] > 0 && v[3] > 0)
                return new Rect(v[0], v[1], v[2], v[3]);
        }
        throw new OptionException($"{option} needs X,Y,W,H in pixels with W and H above 0, not '{value}'");
    }

    private sealed class OptionException(string message) : Exception(message);
}
