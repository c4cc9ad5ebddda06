using System.Diagnostics;
using System.Globalization;
using TinyMarch.Game.Content;

namespace TinyMarch.Tools;

/// <summary>Makes a screenshot of a shipped stage by running the built game in its window under the current display.</summary>
internal sealed class RenderCommand : IToolCommand
{
    /// <summary>How long the game may take to start, play and write its screenshot.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly Func<string, string?> environment;

    public RenderCommand()
        : this(Environment.GetEnvironmentVariable)
    {
    }

    /// <summary>For tests: <paramref name="environment"/> answers for the process environment.</summary>
    internal RenderCommand(Func<string, string?> environment) => this.environment = environment;

    public string Name => "render";

    public string Summary => "write a screenshot of a stage (PNG), taken by the built game in its window";

    public string Help => """
        usage: TinyMarch.Tools render STAGE.json OUT.png [--game PATH] [--seconds S]

        Runs the built game in its window under the current display (on a machine without one, run
        the tool under a virtual display: xvfb-run -a ...) with the options
          --stage N --seconds S --screenshot OUT.png
        where N is the stage's place among the game's stages, and lets the game write OUT.png after S
        seconds of play (1 unless told). The game is src/TinyMarch/bin/*/net10.0/TinyMarch.dll of the
        repository above the working directory (the newest build), or the file named by --game (the
        game's .dll, run with dotnet, or its executable).

        The game plays the stages beside its binaries, so STAGE.json must be one of them: a file of
        the same name and content in the game's content/stages. After editing a stage, build the game
        again (dotnet build src/TinyMarch) before rendering it.

        Fails with exit code 1 when the stage file cannot be read, the game is not built or its copy
        of the stage differs, there is no display, or the game cannot make the screenshot (its own
        message is shown, for example when its window host is not available).
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var paths = new List<string>();
        string? game = null;
        var seconds = 1f;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game" when i + 1 < args.Length:
                    game = args[++i];
                    break;
                case "--seconds" when i + 1 < args.Length:
                    if (!float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds > 0) || !float.IsFinite(seconds))
                        return Fail(stderr, "--seconds needs a number above 0");
                    break;
                case "--game" or "--seconds":
                    return Fail(stderr, $"{args[i]} needs a value");
                default:
                    paths.Add(args[i]);
                    break;
            }
        }
        if (paths.Count != 2)
        {
            stderr.WriteLine($"error: {Name} takes a stage file and an image file");
            stderr.WriteLine("usage: TinyMarch.Tools render STAGE.json OUT.png [--game PATH] [--seconds S]");
            return 1;
        }
        string stagePath = paths[0], outPath = Path.GetFullPath(paths[1]);
        if (!StageFileReader.TryRead(stagePath, out var stage, out var readError))
            return Fail(stderr, readError!);

        game ??= FindGame();
        if (game is null)
            return Fail(stderr, "the game is not built (no src/TinyMarch/bin/*/net10.0/TinyMarch.dll above the working directory): " +
                                "build it with 'dotnet build src/TinyMarch', or name it with --game");
        if (!File.Exists(game))
            return Fail(stderr, $"the game '{game}' is not there");

        var gameStages = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(game)) ?? ".", "content", "stages");
        var copy = Path.Combine(gameStages, Path.GetFileName(stagePath));
        if (!File.Exists(copy))
            return Fail(stderr, $"{stagePath} is not one of the game's stages ({gameStages}); render shows the stages the game ships");
        if (!File.ReadAllBytes(copy).AsSpan().SequenceEqual(File.ReadAllBytes(stagePath)))
            return Fail(stderr, $"the game's copy of {Path.GetFileName(stagePath)} differs from {stagePath}: build the game again (dotnet build src/TinyMarch)");
        var index = StageIndex(gameStages, Path.GetFileName(stagePath));

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            return Fail(stderr, "there is no display for the game's window: run under a virtual one, for example 'xvfb-run -a dotnet run --project src/TinyMarch.Tools -- render ...'");

        var start = new ProcessStartInfo
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(Path.GetFullPath(game));
        }
        else
        {
            start.FileName = Path.GetFullPath(game);
        }
        foreach (var a in new[] { "--stage", index.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--screenshot", outPath })
            start.ArgumentList.Add(a);

        if (!Directory.Exists(Path.GetDirectoryName(outPath)))
            return Fail(stderr, $"the folder of {paths[1]} does not exist");
        try
        {
            // A screenshot left from an earlier run must not pass for this one.
            File.Delete(outPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"{paths[1]} cannot be replaced ({e.Message})");
        }
        string output, errors;
        int exit;
        try
        {
            using var process = Process.Start(start)!;
            var err = process.StandardError.ReadToEndAsync();
            var outText = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                return Fail(stderr, $"the game did not finish within {Timeout.TotalSeconds:0} seconds and was stopped");
            }
            errors = err.Result;
            output = outText.Result;
            exit = process.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return Fail(stderr, $"the game cannot be started ({e.Message})");
        }
        if (exit != 0 || !File.Exists(outPath))
        {
            var said = LastLine(errors) ?? LastLine(output) ?? "it said nothing";
            return Fail(stderr, $"the game could not make the screenshot (exit code {exit}): {said}");
        }
        stdout.WriteLine($"{ToolPaths.Show(outPath)}: stage {index} '{stage!.Name}' after {seconds.ToString(CultureInfo.InvariantCulture)} s");
        return 0;
    }

    private int Fail(TextWriter stderr, string what)
    {
        stderr.WriteLine($"error: {Name}: {what}");
        return 1;
    }

    private static string? LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : null;
    }

    /// <summary>The stage's place among the game's stages: file-name order, files that do not read skipped, as the game counts.</summary>
    private static int StageIndex(string folder, string fileName)
    {
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var index = 0;
        foreach (var f in files)
        {
            if (Path.GetFileName(f) == fileName)
                return index;
            if (StageFileReader.TryRead(f, out _, out _))
                index++;
        }
        return index;
    }

    /// <summary>The newest build of the game in the repository above the working directory.</summary>
    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "TinyMarch", "bin");
            if (!Directory.Exists(bin))
                continue;
            return Directory.GetDirectories(bin)
                .Select(config => Path.Combine(config, "net10.0", "TinyMarch.dll"))
                .Where(File.Exists)
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
        }
        return null;
    }
}
