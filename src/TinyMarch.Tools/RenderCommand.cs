/*
 * Takes a stage's screenshot by running the built game as a child process. Render checks paths,
 * finds the game, proves that the game's own copy of the stage matches the given file, and works
 * out the stage's index, since the game is told an index and not a file. RunGame then starts the
 * process, waits with a time limit and moves the finished picture from a temporary name to the
 * requested one. The temporary file is deleted by Render whichever way RunGame ends. Failures go
 * through Fail, which gives exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using TinyMarch.Engine.CommandLine;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;

namespace TinyMarch.Tools;

/// <summary>Makes a screenshot of a shipped stage by running the built game in its window under the current display.</summary>
internal sealed class RenderCommand : IToolCommand
{
    /// <summary>How long the game may take to start, play and write its screenshot.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Asked just for the two display variables. The game itself inherits the real process
    /// environment, so a lookup given by a test does not reach it.
    /// </summary>
    private readonly Func<string, string?> environment;

    public RenderCommand()
        : this(Environment.GetEnvironmentVariable)
    {
    }

    /// <summary>For tests: <paramref name="environment"/> answers for the process environment.</summary>
    internal RenderCommand(Func<string, string?> environment) => this.environment = environment;

    private static readonly Argument<string> StageArgument = new("STAGE.json", Values.Text, "one of the stages the game ships");

    private static readonly Argument<string> ImageArgument = new("OUT.png", Values.Text, "the screenshot to write; it must end in .png");

    /// <summary>
    /// Without this option the value is null, and Render then looks for the game with
    /// GameBesideTool.
    /// </summary>
    private static readonly Option<string?> GameOption = new("--game", "PATH", Values.OptionalText,
        "the game to run: its .dll (run with dotnet) or its executable")
    {
        DefaultShown = "the game built beside this tool",
    };

    /// <summary>
    /// Zero is excluded as well as negative numbers, because the lower bound is set with aboveMin.
    /// </summary>
    private static readonly Option<float> SecondsOption = new("--seconds", "S", Values.Float(0, aboveMin: true),
        "seconds of play before the screenshot")
    {
        Default = 1,
    };

    private static readonly Flag ForceOption = new("--force", "replace an existing OUT.png");

    public string Name => "render";

    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("render"),
        "write a screenshot of a stage (PNG), taken by the built game in its window")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("render"),
        Description = """
            Runs the built game in its window under the current display (on a machine without one, run
            the tool under a virtual display: xvfb-run -a ...) with the options
              --stage N --seconds S --screenshot OUT.png
            where N is the stage's place among the game's stages, and lets the game write OUT.png after S
            seconds of play. The game is the one built beside this tool: TinyMarch.dll in the tool's own
            folder, or src/TinyMarch/bin/CONFIG/net10.0/TinyMarch.dll of the repository the tool was built
            in, in the tool's own configuration; or the file named by --game. Nothing found above the
            working folder is run.

            The game writes its screenshot to a temporary file beside OUT.png, which replaces OUT.png only
            once the game has made it: a failed run leaves OUT.png as it was. An existing OUT.png is replaced
            only with --force, and never a link, FIFO, device or folder. OUT.png cannot be the stage file.

            The game plays the stages beside its binaries, so STAGE.json must be one of them: a file of
            the same name and content in the game's content/stages. After editing a stage, build the game
            again (dotnet build src/TinyMarch) before rendering it.
            """,
        Arguments = { StageArgument, ImageArgument },
        Options = { GameOption, SecondsOption, ForceOption },
        ExitCodes =
        {
            ToolHelp.Done,
            new("1", "the stage file cannot be read, the game is not built or its copy of the stage differs, there is " +
                     "no display, or the game cannot make the screenshot (its own message is shown, for example when " +
                     "its window host is not available)"),
        },
        Files =
        {
            new("content/stages", "the game's, beside its binaries: STAGE.json must be among them"),
            new(".OUT.*.tmp.png", "beside OUT.png: the game's screenshot until it replaces OUT.png"),
        },
        Environment =
        {
            new("DISPLAY, WAYLAND_DISPLAY", "the display the game's window opens on; with neither (on Linux) nothing is run"),
            new("the game's", "the game runs with this environment, and reads what TinyMarch --help lists"),
        },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        return Render(a.Get(StageArgument), a.Get(ImageArgument), a.Get(GameOption), a.Get(SecondsOption), a.Has(ForceOption), stdout, stderr);
    }

    /// <summary>
    /// Runs its checks before any process is started, so a refused request costs no game run. The
    /// order matters in places: the stage must be readable before it is compared, and the game must
    /// be found before its stage folder can be.
    /// </summary>
    private int Render(string stagePath, string image, string? game, float seconds, bool force, TextWriter stdout, TextWriter stderr)
    {
        if (ToolPaths.InputProblem(stagePath) is { } stageProblem)
            return Fail(stderr, $"the stage file '{ToolPaths.Quote(stagePath)}' {stageProblem}");
        // Comes before GetFullPath, which throws on an empty path or one with a null character.
        if (string.IsNullOrWhiteSpace(image) || image.Contains('\0'))
            return Fail(stderr, $"the image '{ToolPaths.Quote(image)}' is not a file name");
        // The full path is used for the comparison with the stage file and for the temporary
        // file's folder, so neither depends on how the name was typed.
        var outPath = Path.GetFullPath(image);
        if (!outPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return Fail(stderr, $"the image '{ToolPaths.Quote(image)}' must end in .png");
        // Full paths are compared, so "./a.png" and "a.png" count as the same file. This can match
        // just when the stage file's own name ends in .png, as other endings were refused above.
        if (string.Equals(outPath, Path.GetFullPath(stagePath), StringComparison.Ordinal))
            return Fail(stderr, $"the image '{ToolPaths.Quote(image)}' is the stage file itself; name another file");
        if (!StageFileReader.TryRead(stagePath, out var stage, out var readError))
            return Fail(stderr, readError!);

        // The search starts from the tool's own folder and not the working folder, so where the
        // command is run does not change which game is started.
        game ??= GameBesideTool(AppContext.BaseDirectory);
        if (game is null)
            return Fail(stderr, "the game is not built beside this tool (no TinyMarch.dll in its folder, nor in src/TinyMarch/bin of the " +
                                "repository it was built in): build it with 'dotnet build src/TinyMarch', or name it with --game");
        if (!File.Exists(game))
            return Fail(stderr, $"the game '{ToolPaths.Quote(game)}' is not there");

        // The path is made full first, since a bare "TinyMarch.dll" has no folder part to build
        // on.
        var gameStages = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(game)) ?? ".", "content", "stages");
        var copy = Path.Combine(gameStages, Path.GetFileName(stagePath));
        if (!File.Exists(copy))
            return Fail(stderr, $"{stagePath} is not one of the game's stages ({gameStages}); render shows the stages the game ships");
        // The game will play its copy, so a stale one would give a picture of a different stage.
        // The comparison is byte for byte: a change in white space alone is refused too.
        if (!File.ReadAllBytes(copy).AsSpan().SequenceEqual(File.ReadAllBytes(stagePath)))
            return Fail(stderr, $"the game's copy of {Path.GetFileName(stagePath)} differs from {stagePath}: build the game again (dotnet build src/TinyMarch)");
        // Counted in the game's folder, because the index must mean the same stage to the game;
        // the folder of the given file may hold other stages.
        var index = StageIndex(gameStages, Path.GetFileName(stagePath));

        // One of the two variables is enough, and an empty one counts as unset. Systems other than
        // Linux skip this test and start the game directly.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            return Fail(stderr, "there is no display for the game's window: run under a virtual one, for example 'xvfb-run -a dotnet run --project src/TinyMarch.Tools -- render ...'");

        // Both streams are captured so that the game's last line can be quoted on failure;
        // redirecting them requires UseShellExecute to be false. FileName is set just below.
        var start = new ProcessStartInfo
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            // A .dll is run by the dotnet host, which takes the path as its first argument. The
            // game's own options must therefore be added after it, or dotnet would read them as
            // its own.
            start.FileName = "dotnet";
            start.ArgumentList.Add(Path.GetFullPath(game));
        }
        else
        {
            start.FileName = Path.GetFullPath(game);
        }
        // Tested before the game runs, so that a target that cannot be used is reported at once
        // and not after up to 90 seconds. RunGame repeats the test before the move.
        if ((ToolPaths.OutputProblem(image) ?? (!force && SafeFile.Exists(image) ? "already exists; give --force to replace it" : null)) is { } imageProblem)
            return Fail(stderr, $"the image '{ToolPaths.Quote(image)}' {imageProblem}");
        // The game writes a fresh file of its own; OUT.png is replaced only once that file is complete.
        var shot = Path.Combine(Path.GetDirectoryName(outPath)!, $".{Path.GetFileNameWithoutExtension(outPath)}.{Guid.NewGuid():N}.tmp.png");
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quoting.
        // Invariant culture keeps 0.5 as "0.5" where the local format would write a comma.
        foreach (var a in new[] { "--stage", index.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--screenshot", shot })
            start.ArgumentList.Add(a);
        // The finally block covers a timeout, a failed run and a refused move alike. After a
        // successful move nothing is left under the temporary name.
        try
        {
            return RunGame(start, shot, outPath, image, force, index, stage!, seconds, stdout, stderr);
        }
        finally
        {
            ToolPaths.TryDelete(shot);
        }
    }

    /// <summary>
    /// Runs the prepared process and puts its picture in place. shot is the temporary file beside
    /// the target, so the move stays in one folder; outPath is the full target, and shown is the
    /// name as the user typed it, kept for messages.
    /// </summary>
    private int RunGame(ProcessStartInfo start, string shot, string outPath, string shown, bool force, int index, StageData stage, float seconds, TextWriter stdout, TextWriter stderr)
    {
        string output, errors;
        int exit;
        try
        {
            using var process = Process.Start(start)!;
            // Both reads start before the wait. A child that fills a pipe nobody reads blocks on
            // its next write, and would then sit there until the time limit.
            var err = process.StandardError.ReadToEndAsync();
            var outText = process.StandardOutput.ReadToEndAsync();
            // On a timeout the whole process tree is killed, so that processes the game started do
            // not outlive it. The captured output is not used in this case.
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                return Fail(stderr, $"the game did not finish within {Timeout.TotalSeconds:0} seconds and was stopped");
            }
            // Waits for the streams to reach their end, so the text is complete even if the
            // process exited a moment before its last output was read.
            errors = err.Result;
            output = outText.Result;
            // Must be read inside the try block, as the process object is disposed at its end.
            exit = process.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Covers an executable that cannot be run, such as dotnet missing from the path, which
            // Process.Start reports as a Win32Exception.
            return Fail(stderr, $"the game cannot be started ({e.Message})");
        }
        // Both signs of success are needed: an exit code of 0 without a file is a failure too. The
        // message quotes the last line of standard error, then that of standard output, then a
        // fixed text when both are blank.
        if (exit != 0 || !File.Exists(shot))
        {
            var said = LastLine(errors) ?? LastLine(output) ?? "it said nothing";
            return Fail(stderr, $"the game could not make the screenshot (exit code {exit}): {said}");
        }
        // Looked at again: the name may have been taken while the game ran.
        if ((ToolPaths.OutputProblem(outPath) ?? (!force && SafeFile.Exists(outPath) ? "already exists; give --force to replace it" : null)) is { } problem)
            return Fail(stderr, $"the image '{ToolPaths.Quote(shown)}' {problem}");
        try
        {
            // Without --force an existing file makes the move throw an IOException, so a file that
            // appears between the test above and this line is reported and kept.
            File.Move(shot, outPath, overwrite: force);
            SafeFile.FlushFolder(Path.GetDirectoryName(outPath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"the image '{ToolPaths.Quote(shown)}' cannot be written ({ToolPaths.Quote(e.Message)})");
        }
        stdout.WriteLine($"{ToolPaths.Show(outPath)}: stage {index} '{stage.Name}' after {seconds.ToString(CultureInfo.InvariantCulture)} s");
        return 0;
    }

    private int Fail(TextWriter stderr, string what)
    {
        stderr.WriteLine($"error: {Name}: {what}");
        return 1;
    }

    /// <summary>
    /// Blank lines are dropped and the rest trimmed, so "a\nb\r\n\n" gives "b". Text with no
    /// content gives null, which lets the caller's ?? go on to its next choice.
    /// </summary>
    private static string? LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : null;
    }

    /// <summary>The stage's place among the game's stages: file-name order, files that do not read skipped, as the game counts.</summary>
    private static int StageIndex(string folder, string fileName)
    {
        // Sorted by character code, since GetFiles promises no order and the index depends on it.
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var index = 0;
        foreach (var f in files)
        {
            // The name is tested before the file is read, so index holds the number of readable
            // files ahead of it. With a.json, an unreadable b.json and c.json, the answer for
            // c.json is 1.
            if (Path.GetFileName(f) == fileName)
                return index;
            if (StageFileReader.TryRead(f, out _, out _))
                index++;
        }
        return index;
    }

    /// <summary>
    /// The game built beside the tool in <paramref name="toolFolder"/>: TinyMarch.dll in that folder (a published
    /// pair), else src/TinyMarch/bin/CONFIG/TFM/TinyMarch.dll when the tool runs from src/TinyMarch.Tools/bin/CONFIG/TFM.
    /// </summary>
    internal static string? GameBesideTool(string toolFolder)
    {
        // In /r/src/TinyMarch.Tools/bin/Debug/net10.0 this is net10.0, and the climb below gives
        // config Debug, bin, project TinyMarch.Tools and src, the folder from which the game's
        // path is built.
        var here = new DirectoryInfo(Path.GetFullPath(toolFolder));
        var published = Path.Combine(here.FullName, "TinyMarch.dll");
        if (File.Exists(published))
            return published;
        var config = here.Parent;
        var bin = config?.Parent;
        var project = bin?.Parent;
        // Both folder names must match, or the result is null and no further place is tried. The
        // null-conditional steps cover a folder too near the root. Past this test config cannot be
        // null, because bin was reached through it.
        if (bin?.Name != "bin" || project?.Name != "TinyMarch.Tools" || project.Parent is not { } src)
            return null;
        // Reuses the tool's own configuration and framework folder names, so a tool built as
        // Release looks for a Release game and does not fall back to a Debug one.
        var built = Path.Combine(src.FullName, "TinyMarch", "bin", config!.Name, here.Name, "TinyMarch.dll");
        return File.Exists(built) ? built : null;
    }
}
