/*
 * Runs the code command through the sandbox in both directions and judges it by exit code, output,
 * error text and the files left on disk. Encoding takes a copy of a shipped stage and prints one
 * line; decoding takes that line and a target path. The tests cover the round trip, the guard on
 * an existing target, codes that cannot be decoded, a stage the reader refuses and a misplaced
 * option. Exit code 1 marks refused input and 2 a wrong command line.
 */
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Tests.StageFiles;

namespace TinyMarch.Game.Tests.Tools;

/// <summary><c>code</c> prints a stage's share code and writes a code's stage back, never over a file unasked.</summary>
public sealed class CodeCommandTests : IDisposable
{
    /// <summary>
    /// Holds the folders each test writes to, and is disposed with the test class.
    /// </summary>
    private readonly ToolSandbox box = new();

    public void Dispose() => box.Dispose();

    /// <summary>
    /// The null case leaves the shipped file without a chapter; the other inserts one, so that an
    /// optional field is carried through the code as well.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Where you land")]
    public void A_printed_code_decodes_into_a_stage_file_that_reads_as_the_same_stage(string? chapter)
    {
        // A chapter's title stands under the name, where the writer puts it.
        var source = box.CopyShipped("source", chapter is null ? null
            : text => text.Replace("  \"name\": \"Join the Band\",\n", $"  \"name\": \"Join the Band\",\n  \"chapter\": \"{chapter}\",\n", StringComparison.Ordinal));
        var (code, output, error) = ToolSandbox.Run("code", source);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        var line = Assert.Single(ToolSandbox.Lines(output));
        Assert.StartsWith(ShareCode.Prefix, line);

        var target = Path.Combine(box.StageFolder, "back.json");
        (code, output, error) = ToolSandbox.Run("code", "--decode", line, target);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains("'Join the Band', 3 camps, a solution of 2 strokes", output);
        Assert.True(StageFileReader.TryRead(source, out var before, out _));
        Assert.True(StageFileReader.TryRead(target, out var after, out var readError), readError);
        // No first difference means that the two stages agree. The chapter is then compared with
        // the test's own input, because a reader that dropped it from both files would leave them
        // equal.
        Assert.Null(StageDiff.First(before!, after!));
        Assert.Equal(chapter, after!.Chapter);
        // The shipped layout is kept: the file written is the shipped file, byte for byte.
        Assert.Equal(File.ReadAllText(source), File.ReadAllText(target));
        // A leftover .tmp file would mean that the write left its temporary file behind.
        Assert.Empty(Directory.GetFiles(box.StageFolder, "*.tmp"));
    }

    [Fact]
    public void Decoding_onto_an_existing_file_needs_force()
    {
        var code = ToolSandbox.Lines(ToolSandbox.Run("code", box.CopyShipped("source")).Out)[0];
        var target = Path.Combine(box.StageFolder, "mine.json");
        // The text is not even a stage, so finding it unchanged after the refusal shows that the
        // target was not written.
        File.WriteAllText(target, "an author's work");

        var (exit, _, error) = ToolSandbox.Run("code", "--decode", code, target);
        Assert.Equal(1, exit);
        Assert.Contains("mine.json exists; choose another name, or give --force to replace it", error);
        Assert.Equal("an author's work", File.ReadAllText(target));

        (exit, _, error) = ToolSandbox.Run("code", "--decode", code, "--force", target);
        Assert.Equal(0, exit);
        Assert.True(StageFileReader.TryRead(target, out var stage, out _), error);
        Assert.Equal("Join the Band", stage!.Name);
    }

    /// <summary>
    /// Three ways to fail: a known prefix whose contents do not match their checksum, a prefix with
    /// another version number, and text with no such prefix.
    /// </summary>
    [Theory]
    [InlineData("TM1-AAAAAAAAAAAAAAAA", "error: code: bad checksum")]
    [InlineData("TM9-abc", "error: code: the code is of version 9")]
    [InlineData("not a code", "error: code: not a stage code")]
    public void A_bad_code_is_said_in_one_line_and_nothing_is_written(string bad, string expected)
    {
        var target = Path.Combine(box.StageFolder, "never.json");
        var (exit, output, error) = ToolSandbox.Run("code", "--decode", bad, target);
        Assert.Equal(1, exit);
        Assert.Equal("", output);
        Assert.StartsWith(expected, Assert.Single(ToolSandbox.Lines(error)));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_stage_file_the_game_refuses_has_no_code()
    {
        // Dropping the flag leaves the stage without a goal camp, which the error must name; the
        // empty output shows that no code is printed beside it.
        var broken = box.CopyShipped("broken", text => text.Replace("\"isGoal\": true,", ""));
        var (exit, output, error) = ToolSandbox.Run("code", broken);
        Assert.Equal(1, exit);
        Assert.Equal("", output);
        Assert.Contains("no camp is flagged isGoal", error);
    }

    [Fact]
    public void Force_without_decode_is_a_mistake_on_the_command_line()
    {
        var (exit, _, error) = ToolSandbox.Run("code", "--force", box.CopyShipped("source"));
        Assert.Equal(2, exit);
        Assert.Contains("--force only lets --decode replace its file", error);
    }
}
