/*
 * Checks how the tools read their command lines: unknown options, forgotten values, help, joined
 * values and the documentation. Two theories take their cases from ToolRunner.Commands and compare
 * what a run prints with the Syntax object of the same command, so the expected options are not
 * written out twice. The other tests run chosen command lines and look at the exit code, the
 * message and the absence of stray files. The last test reads the repository's own document
 * instead of running anything.
 */
using TinyMarch.Engine.CommandLine;
using TinyMarch.Tools;

namespace TinyMarch.Game.Tests.Tools;

/// <summary>Every command reads its command line with the game's parser: the same mistakes refused the same way, the same help.</summary>
public sealed class ToolCommandLineTests : IDisposable
{
    private readonly ToolSandbox box = new();

    public void Dispose() => box.Dispose();

    /// <summary>
    /// The names come from the tool's own list, so a command added there is tested by both theories
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Commands() => [.. ToolRunner.Commands.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_command_refuses_an_unknown_option_and_a_forgotten_value_with_exit_2_and_one_line(string name)
    {
        var (code, output, errors) = ToolSandbox.Run(name, "--frobnicate");
        // The empty second part means that a refusal goes to the error stream alone and leaves the
        // normal output clean for a pipe.
        Assert.Equal((CommandSyntax.BadCommandLine, ""), (code, output));
        Assert.Equal($"error: {name}: unknown option '--frobnicate' (see --help)", Assert.Single(ToolSandbox.Lines(errors)));

        // Only a command with an option that takes a value has this second half, and its first
        // such option stands for the rest. The text '--help-me' starts with a dash, so it must be
        // refused as a value rather than taken as one.
        if (ToolRunner.Commands.Single(c => c.Name == name).Syntax.Options.FirstOrDefault(o => o.ValueName is not null) is { } valued)
        {
            (code, _, errors) = ToolSandbox.Run(name, valued.Name, "--help-me");
            Assert.Equal(CommandSyntax.BadCommandLine, code);
            Assert.StartsWith($"error: {name}: option {valued.Name} needs a value, not the option '--help-me'", Assert.Single(ToolSandbox.Lines(errors)));
        }
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_commands_help_gives_its_usage_options_defaults_exit_codes_files_and_environment(string name)
    {
        var command = ToolRunner.Commands.Single(c => c.Name == name);
        // Help must win in all four places. STAGE.json names no file made here, so the second form
        // also shows that help is given before the argument is looked at.
        foreach (var args in new[] { new[] { name, "--help" }, [name, "STAGE.json", "-h"], ["help", name], ["--help", name] })
        {
            var (code, output, errors) = ToolSandbox.Run(args);
            Assert.Equal((0, ""), (code, errors));
            Assert.StartsWith($"{command.Syntax.Summary}\n\nUsage: TinyMarch.Tools {name}", output);
            foreach (var option in command.Syntax.Options)
                Assert.Contains("  " + option.Name, output);
            // The leading line breaks tie each heading and exit code to the start of a line, so
            // the same words inside a sentence do not count.
            foreach (var section in new[] { "\nExit codes:\n  0  ", "\n  1  ", "\n  2  a mistake on the command line", "\nFiles:\n", "\nEnvironment:\n" })
                Assert.Contains(section, output);
        }
    }

    [Fact]
    public void A_forgotten_value_writes_no_file_named_after_the_next_option()
    {
        var stage = box.CopyShipped("s");
        // A relative output name is resolved against the working directory, not the sandbox, so
        // that is where a file called '--verbose' would turn up.
        var cwd = Directory.GetCurrentDirectory();
        var (code, _, errors) = ToolSandbox.Run("solve", stage, "--out", "--verbose");
        Assert.Equal(CommandSyntax.BadCommandLine, code);
        Assert.Contains("error: solve: option --out needs a value, not the option '--verbose' (a value that begins with '-' is written --out=--verbose)", errors);
        Assert.False(File.Exists(Path.Combine(cwd, "--verbose")));
    }

    [Fact]
    public void Joined_values_and_the_double_dash_reach_the_command()
    {
        var sketch = Path.Combine(box.LevelFolder, "sketch.txt");
        File.WriteAllText(sketch, "#A\n##\n");
        var png = Path.Combine(box.LevelFolder, "level.png");
        // Everything after '--' is a plain argument, here the two paths. The quad scale shows in
        // the result below: 1.5 characters × half a quad × 1.6 = 1.2.
        var (code, output, errors) = ToolSandbox.Run("make-level", "--quad-scale=1.6", "--", sketch, png);
        Assert.True(code == 0, errors);
        // A at column 1 of the first of two lines: its square's centre is (1.5, 1.5) characters of 3 pixels, half a quad each.
        Assert.Contains("A  x 1.2  z 1.2", output);

        var stage = box.CopyShipped("laid");
        (code, output, errors) = ToolSandbox.Run("layout-camps", "--seed=-5", stage);
        // The joined form is what lets the negative seed through: as a separate word, '-5' would
        // begin with a dash like an option.
        Assert.True(code == 0, errors);
        Assert.Contains("from seed -5", output);
    }

    /// <summary>
    /// The numbers sit just outside their ranges: 7 under 8, 0 where the count must be above 0, and
    /// 61 over 60. With no arguments at all, the usage goes to the error stream and the exit code
    /// is still 2.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Usage: TinyMarch.Tools COMMAND")]
    [InlineData(new[] { "frobnicate" }, "error: unknown command 'frobnicate' (see --help)")]
    [InlineData(new[] { "generate", "out.json" }, "error: generate: --seed N is missing (usage: TinyMarch.Tools generate OUT.json --seed N")]
    [InlineData(new[] { "icon", "icon.png", "7" }, "error: icon: SIZE needs a whole number from 8 to 1024, not '7'")]
    [InlineData(new[] { "take-strokes", "a.txt" }, "error: take-strokes: STAGE.json is missing (usage: TinyMarch.Tools take-strokes REPLAY.txt STAGE.json [--losing])")]
    [InlineData(new[] { "parse-image", "a.png", "b.json", "c" }, "error: parse-image: unexpected argument 'c'")]
    [InlineData(new[] { "fuzz-stages", "--count", "0" }, "error: fuzz-stages: --count needs a whole number above 0, not '0'")]
    [InlineData(new[] { "fuzz-stages", "--seconds", "61" }, "error: fuzz-stages: --seconds needs a number from 0 to 60, not '61'")]
    public void A_command_line_the_tool_cannot_run_exits_2(string[] args, string expected)
    {
        var (code, _, errors) = ToolSandbox.Run(args);
        Assert.Equal(CommandSyntax.BadCommandLine, code);
        Assert.Contains(expected, errors);
        // The icon case gives a bare name, so a picture drawn despite the bad size would land in
        // the working directory.
        Assert.False(File.Exists("icon.png"));
    }

    [Fact]
    public void The_command_line_doc_names_every_command_and_option_of_the_game_and_the_tools()
    {
        // The trailing separator has to go first: GetDirectoryName of 'x/content/' gives
        // 'x/content', not 'x'.
        var root = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(TinyMarch.Game.Util.ContentPaths.RepositoryContent!))!;
        var doc = File.ReadAllText(Path.Combine(root, "docs", "command-line.md"));
        // The closing backtick is left out of the search so that the document can write a value
        // after the name inside the same code span.
        foreach (var option in TinyMarch.GameOptions.Syntax.Options)
            Assert.Contains($"`{option.Name}", doc);
        foreach (var command in ToolRunner.Commands)
        {
            // Single demands exactly one table row per command, and the options must be in that
            // row; a mention elsewhere in the document is not enough.
            var row = doc.Split('\n').Single(l => l.StartsWith($"| `{command.Name}` |", StringComparison.Ordinal));
            foreach (var option in command.Syntax.Options)
                Assert.Contains($"`{option.Name}", row);
        }
    }
}
