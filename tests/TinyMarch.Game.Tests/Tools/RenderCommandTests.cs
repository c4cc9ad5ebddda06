/*
 * Exercises the render command against a shell script that takes the game's place, so that the
 * arguments it gets and the fate of its output can be checked without a window. The constructor
 * fills a game folder with stage files, FakeGame adds the script to it, and Render calls the
 * command with an environment chosen by the test. The script logs its arguments to args.txt, so a
 * missing log means that the game was not started. Tests that depend on the script's result or on
 * the display return early on systems other than Linux.
 */
using TinyMarch.Tools;

namespace TinyMarch.Game.Tests.Tools;

/// <summary>render: finds the stage among the game's, runs the game with an argument list and reports what it could not do.</summary>
public sealed class RenderCommandTests : IDisposable
{
    private readonly ToolSandbox box = new();

    public RenderCommandTests()
    {
        // A stand-in for the built game: its folder carries content/stages like the real one.
        Directory.CreateDirectory(GameStages);
        // The first and third files have the same content, so only the file name can tell the
        // command which of them is meant.
        File.WriteAllText(Path.Combine(GameStages, "01-first.json"), File.ReadAllText(Stage));
        File.WriteAllText(Path.Combine(GameStages, "02-broken.json"), "{");
        File.WriteAllText(Path.Combine(GameStages, "03-third.json"), File.ReadAllText(Stage));
    }

    public void Dispose() => box.Dispose();

    private string GameFolder => Path.Combine(box.Root, "game");
    private string GameStages => Path.Combine(GameFolder, "content", "stages");
    private string Stage => box.CopyShipped("03-third");
    /// <summary>
    /// The spaces would break the path into several arguments if the command joined them into one
    /// unquoted line. The folder is not made here; tests that need it create it first.
    /// </summary>
    private string Shot => Path.Combine(box.Root, "shots with spaces", "out.png");

    /// <summary>A game that records its arguments, one a line, and then runs <paramref name="body"/>.</summary>
    private string FakeGame(string body)
    {
        var path = Path.Combine(GameFolder, "TinyMarch");
        // The quoted "$@" keeps an argument with spaces on one line of the log. The log is written
        // before the body runs, so it exists even when the body ends with an error.
        File.WriteAllText(path, "#!/bin/sh\nfor a in \"$@\"; do echo \"$a\"; done > \"$(dirname \"$0\")/args.txt\"\n" + body + "\n");
        // A newly written file has no execute permission and could not be started; SetUnixFileMode
        // throws on Windows, hence the check.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Calls the command directly so that the environment lookup can be passed in. Tuple elements
    /// are evaluated from left to right, so Run has finished before the two writers are read.
    /// </summary>
    private static (int Code, string Out, string Err) Render(Func<string, string?> env, params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        return (new RenderCommand(env).Run(args, stdout, stderr), stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Gives a value for DISPLAY alone; other variables read as not set.
    /// </summary>
    private static string? WithDisplay(string name) => name == "DISPLAY" ? ":99" : null;

    [Fact]
    public void The_game_gets_the_stage_index_seconds_and_screenshot_as_separate_arguments()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Shot)!);
        // The sixth argument is the screenshot path, after --stage 1 --seconds 2.5 --screenshot,
        // so touch leaves an empty file where the game would write its picture.
        var game = FakeGame("touch \"$6\"");
        var (code, output, errors) = Render(WithDisplay, Stage, Shot, "--game", game, "--seconds", "2.5");
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        // The broken file in between is skipped by the game, so the third file is stage 1.
        var args = File.ReadAllLines(Path.Combine(GameFolder, "args.txt"));
        Assert.Equal(["--stage", "1", "--seconds", "2.5", "--screenshot"], args[..5]);
        // The game writes a temporary file beside the image, which then takes the image's place.
        Assert.Equal(Path.GetDirectoryName(Shot), Path.GetDirectoryName(args[5]));
        Assert.NotEqual(Shot, args[5]);
        Assert.True(File.Exists(Shot));
        // The temporary name is gone because the file was moved to the image's place, not copied.
        Assert.False(File.Exists(args[5]));
        Assert.Contains("stage 1 'Join the Band' after 2.5 s", output);
    }

    [Fact]
    public void When_the_game_cannot_make_the_screenshot_its_own_message_is_shown()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Shot)!);
        var game = FakeGame("echo 'TinyMarch: the window host is not available in this build; use --headless' >&2\nexit 1");
        var (code, _, errors) = Render(WithDisplay, Stage, Shot, "--game", game);
        Assert.Equal(1, code);
        Assert.Contains("error: render: the game could not make the screenshot (exit code 1): TinyMarch: the window host is not available", errors);
    }

    [Fact]
    public void Without_a_display_nothing_is_run_and_the_message_says_how_to_get_one()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var game = FakeGame("exit 0");
        // The lookup returns null for every name, so DISPLAY is missing although the game itself
        // is there and would succeed.
        var (code, _, errors) = Render(_ => null, Stage, Shot, "--game", game);
        Assert.Equal(1, code);
        Assert.Contains("there is no display for the game's window: run under a virtual one, for example 'xvfb-run -a", errors);
        Assert.False(File.Exists(Path.Combine(GameFolder, "args.txt")));
    }

    [Theory]
    [InlineData("same-file")]
    [InlineData("game-fails")]
    [InlineData("not-png")]
    public void A_failed_or_mistaken_render_leaves_every_file_as_it_was(string kind)
    {
        if (!OperatingSystem.IsLinux())
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Shot)!);
        File.WriteAllText(Shot, "an earlier picture");
        var stageText = File.ReadAllText(Stage);
        // Only in the game-fails case does the script fail. In the other two it would succeed, so
        // their exit code of 1 has to come from the command's own check of the image path.
        var game = FakeGame(kind == "game-fails" ? "echo 'no window' >&2\nexit 1" : "touch \"$6\"");
        var (code, _, errors) = kind switch
        {
            // The stage file named as the image: the game must not run, and the stage must survive.
            "same-file" => Render(WithDisplay, Stage, Stage, "--game", game),
            "not-png" => Render(WithDisplay, Stage, Path.Combine(box.StageFolder, "03-third.jpg"), "--game", game),
            _ => Render(WithDisplay, Stage, Shot, "--game", game),
        };
        Assert.Equal(1, code);
        Assert.StartsWith("error: render: ", errors);
        Assert.Equal(stageText, File.ReadAllText(Stage));
        Assert.Equal("an earlier picture", File.ReadAllText(Shot));
        // A temporary picture must not be left beside the image when the render fails.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Shot)!, "*.tmp.png"));
    }

    [Fact]
    public void Without_game_only_the_game_built_beside_the_tool_is_run()
    {
        // A tool in src/TinyMarch.Tools/bin/Debug/net10.0 runs src/TinyMarch/bin/Debug/net10.0/TinyMarch.dll of the same tree.
        var tool = Path.Combine(box.Root, "repo", "src", "TinyMarch.Tools", "bin", "Debug", "net10.0");
        var built = Path.Combine(box.Root, "repo", "src", "TinyMarch", "bin", "Debug", "net10.0", "TinyMarch.dll");
        Directory.CreateDirectory(tool);
        // The steps build on each other: each adds one file and asks again, so a changed answer
        // can only come from that file. The Release build has to be added before the Debug one, or
        // the null below would not show that the configuration counts.
        Assert.Null(RenderCommand.GameBesideTool(tool));
        // Another configuration's build is not this tool's game.
        var release = Path.Combine(box.Root, "repo", "src", "TinyMarch", "bin", "Release", "net10.0", "TinyMarch.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(release)!);
        // Empty files are enough, since the lookup only returns a path and starts nothing.
        File.WriteAllText(release, "");
        Assert.Null(RenderCommand.GameBesideTool(tool));
        Directory.CreateDirectory(Path.GetDirectoryName(built)!);
        File.WriteAllText(built, "");
        Assert.Equal(built, RenderCommand.GameBesideTool(tool));
        // A published pair: the game in the tool's own folder wins.
        File.WriteAllText(Path.Combine(tool, "TinyMarch.dll"), "");
        Assert.Equal(Path.Combine(tool, "TinyMarch.dll"), RenderCommand.GameBesideTool(tool));
        // Anywhere else nothing is run, whatever lies above the working folder.
        Assert.Null(RenderCommand.GameBesideTool(Path.Combine(box.Root, "elsewhere")));
    }

    [Fact]
    public void A_stage_the_game_does_not_ship_or_ships_in_another_version_is_refused()
    {
        var game = FakeGame("exit 0");
        // The same content under a name that the game's folder lacks: stages are matched by file
        // name, not by what they hold.
        var other = box.CopyShipped("09-other");
        Assert.Contains("is not one of the game's stages", Render(WithDisplay, other, Shot, "--game", game).Err);

        // One trailing space leaves the JSON's meaning unchanged, so this shows that the text
        // itself is compared and not the parsed stage.
        File.AppendAllText(Path.Combine(GameStages, "03-third.json"), " ");
        Assert.Contains("the game's copy of 03-third.json differs", Render(WithDisplay, Stage, Shot, "--game", game).Err);

        Assert.Contains("is not there", Render(WithDisplay, Stage, Shot, "--game", Path.Combine(box.Root, "nothing.dll")).Err);
    }
}
