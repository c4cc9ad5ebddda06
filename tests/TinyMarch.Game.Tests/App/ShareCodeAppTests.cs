/*
 * Covers share codes from encoding a shipped stage to playing it, and the ways a command line with
 * a code is refused. Code reads a stage file and encodes it when the test runs, so the good codes
 * follow the shipped stages. The played and the malformed codes go through a real process, while
 * the clash of options is put to the parser directly.
 */
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.App;

/// <summary>The game plays a share code from its command line, and refuses a bad one in one line.</summary>
public sealed class ShareCodeAppTests
{
    private static string Code(string file)
    {
        Assert.True(StageFileReader.TryRead(Path.Combine(ContentPaths.Stages, file), out var stage, out var error), error);
        return ShareCode.Encode(stage!);
    }

    [Fact]
    public void The_demo_of_a_code_plays_its_win()
    {
        var (exit, _, error) = AppProcess.Run(["--headless", "--demo", "--code", Code("06-weaker-first.json"), "--seconds", "25"]);
        Assert.Equal(0, exit);
        Assert.Contains("stage loaded 0 Weaker First", error);
        Assert.Contains("stage won 0", error);
        Assert.DoesNotContain("stage lost", error);
    }

    /// <summary>
    /// The two cases fail at different checks: a TM1- code has a version the game reads and falls
    /// at the checksum, while TM3- is refused for its version.
    /// </summary>
    [Theory]
    [InlineData("TM1-Zm9vYmFyYmF6", "TinyMarch: --code: bad checksum: the code was mistyped, changed or cut short")]
    [InlineData("TM3-Zm9vYmFy", "TinyMarch: --code: the code is of version 3, and this game reads codes of version 1 (they begin with TM1-)")]
    public void A_bad_code_ends_the_run_with_one_line(string code, string expected)
    {
        var (exit, output, error) = AppProcess.Run(["--headless", "--code", code]);
        Assert.Equal(2, exit);
        Assert.Equal("", output);
        Assert.Equal(expected, error.Trim());
    }

    [Fact]
    public void A_code_and_a_stage_file_cannot_go_together()
    {
        // The parser returns the bare message; the "TinyMarch: " in front of it is seen only in
        // the output of a whole run.
        Assert.False(TinyMarch.GameOptions.TryParse(["--code", Code("01-first-steps.json"), "--stage-file", "x.json"], out _, out var error));
        Assert.Equal("--code, --daily and --stage-file each name the one stage to play; give one of them", error);
    }
}
