/*
 * Gives the commands unusable paths, level images at and beyond the size limit, and damaged files,
 * and checks the exit code, the message and what is left on disk. The helper properties create
 * real files in the sandbox each time they are read, so a test that needs the same stage before
 * and after a run keeps its path in a local. The bad paths are written as short command lines
 * whose capital words are swapped for such files just before the run. Accepted images are followed
 * through to StageFileReader, so the tool and the game are held to the same limits.
 */
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Tools;

namespace TinyMarch.Game.Tests.Tools;

/// <summary>Every command checks its path arguments, and level images are held to what the game plays.</summary>
public sealed class ToolInputTests : IDisposable
{
    private readonly ToolSandbox box = new();

    public void Dispose() => box.Dispose();

    private string Sketch => Write("sketch.txt", "##\n#.\n");
    /// <summary>
    /// Each read writes s.json afresh from the shipped stage, which would undo whatever a command
    /// had done to it.
    /// </summary>
    private string Stage => box.CopyShipped("s");
    private string Image
    {
        // The image is made by make-level from the sketch, and a failure there stops the test at
        // this point instead of looking like a fault of the command under test.
        get
        {
            var png = Path.Combine(box.LevelFolder, "made.png");
            Assert.Equal(0, ToolSandbox.Run("make-level", Sketch, png).Code);
            return png;
        }
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(box.Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Waiting for mkfifo makes sure the pipe exists before the command runs. Nothing ever writes
    /// to it, so a command that opened it for reading would block; it has to be refused by its
    /// kind. Callers must be on Linux.
    /// </summary>
    private string Fifo()
    {
        var path = Path.Combine(box.Root, "pipe");
        using (var p = System.Diagnostics.Process.Start("mkfifo", path))
            p.WaitForExit();
        return path;
    }

    /// <summary>
    /// Each row is split at single spaces, so a word cannot hold a space itself. Two single quotes
    /// stand for an empty argument, and words that are not in the switch below, such as the
    /// command's name, pass through as they are.
    /// </summary>
    public static TheoryData<string, string> BadPaths() => new()
    {
        { "make-level SKETCH ''", "is an empty file name" },
        { "make-level '' OUT", "is an empty file name" },
        { "make-level SKETCH NOFOLDER", "cannot be written: its folder does not exist" },
        { "make-level SKETCH FOLDER", "is a folder, not a file" },
        { "make-level FIFO OUT", "is not a regular file" },
        { "make-level MISSING OUT", "does not exist" },
        { "parse-image '' STAGE", "is an empty file name" },
        { "parse-image IMAGE ''", "is an empty file name" },
        { "parse-image FIFO STAGE", "is not a regular file" },
        { "take-strokes '' STAGE", "is an empty file name" },
        { "take-strokes MISSING STAGE", "does not exist" },
        { "layout-camps ''", "the file name is empty" },
        { "layout-camps FIFO", "is not a regular file" },
        { "validate ''", "the file name is empty" },
        { "render '' OUT", "is an empty file name" },
        { "render STAGE ''", "is not a file name" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_bad_path_argument_is_refused_with_exit_1_and_a_message_and_nothing_is_written(string command, string expected)
    {
        if (command.Contains("FIFO", StringComparison.Ordinal) && !OperatingSystem.IsLinux())
            return;
        // The stage is made for every row, even one that does not name it, so the comparison at
        // the end has something to hold against.
        var stage = Stage;
        var before = File.ReadAllBytes(stage);
        // Only the files a row names are created, because each arm runs just when its word
        // appears.
        var args = command.Split(' ').Select(a => a switch
        {
            "''" => "",
            "SKETCH" => Sketch,
            "OUT" => Path.Combine(box.Root, "out.png"),
            "NOFOLDER" => Path.Combine(box.Root, "no", "out.png"),
            "FOLDER" => box.LevelFolder,
            "FIFO" => Fifo(),
            "MISSING" => Path.Combine(box.Root, "missing.txt"),
            "STAGE" => stage,
            "IMAGE" => Image,
            _ => a,
        }).ToArray();
        var (code, _, errors) = ToolSandbox.Run(args);
        Assert.Equal(1, code);
        Assert.Contains(expected, errors);
        Assert.Equal(before, File.ReadAllBytes(stage));
        Assert.False(File.Exists(Path.Combine(box.Root, "out.png")));
    }

    [Fact]
    public void An_image_of_top_level_ground_only_makes_a_terrain_of_one_layer()
    {
        var png = Path.Combine(box.LevelFolder, "flat.png");
        Assert.Equal(0, ToolSandbox.Run("make-level", Write("flat.txt", "##\n##\n"), png).Code);
        var stage = Stage;
        var (code, output, errors) = ToolSandbox.Run("parse-image", png, stage);
        Assert.True(code == 0, errors);
        Assert.Contains("1 layer", output);
        var problems = new List<string>();
        // The return value is ignored because the old camps and strokes now stand on a different
        // terrain and may have problems of their own; only a complaint about the layer count
        // matters here.
        StageFileReader.TryRead(stage, problems, out _);
        Assert.DoesNotContain(problems, p => p.Contains("layerCount", StringComparison.Ordinal));
    }

    [Fact]
    public void An_image_with_no_ground_at_all_is_refused()
    {
        var png = Path.Combine(box.LevelFolder, "sea.png");
        // Four bytes for each of 36 pixels, all zero, so no pixel has a colour that could count as
        // ground.
        File.WriteAllBytes(png, PngFile.Encode(6, 6, new byte[6 * 6 * 4]));
        var stage = Stage;
        var before = File.ReadAllBytes(stage);
        var (code, _, errors) = ToolSandbox.Run("parse-image", png, stage);
        Assert.Equal(1, code);
        Assert.Contains("holds no ground", errors);
        Assert.Equal(before, File.ReadAllBytes(stage));
    }

    /// <summary>
    /// Each of the two cases that are one pixel too large keeps its other side at 6, so only one
    /// limit is broken at a time.
    /// </summary>
    [Theory]
    [InlineData(LevelImageFile.MaxWidth, LevelImageFile.MaxHeight, true)]
    [InlineData(LevelImageFile.MaxWidth + 1, 6, false)]
    [InlineData(6, LevelImageFile.MaxHeight + 1, false)]
    [InlineData(512, 512, false)]
    public void A_level_image_may_be_as_large_as_the_largest_terrain_the_game_plays(int width, int height, bool accepted)
    {
        var png = Path.Combine(box.LevelFolder, "big.png");
        var rgba = new byte[width * height * 4];
        // Only the second byte of each pixel is set. That makes the whole image ground, so a
        // refusal can come only from its size.
        for (var i = 1; i < rgba.Length; i += 4)
            rgba[i] = 255;
        File.WriteAllBytes(png, PngFile.Encode(width, height, rgba));
        // Stage is read once, here. The result is later opened by its path, since reading the
        // property again would overwrite it with the shipped stage.
        var (code, _, errors) = ToolSandbox.Run("parse-image", png, Stage);
        Assert.Equal(accepted ? 0 : 1, code);
        if (!accepted)
            Assert.Contains($"may be at most {LevelImageFile.MaxWidth} × {LevelImageFile.MaxHeight} pixels", errors);
        else
        {
            // What the tool accepts, the game's loader accepts.
            Assert.True(StageFileReader.TryRead(Path.Combine(box.StageFolder, "s.json"), out var data, out var error), error);
            // The largest image must give exactly the largest terrain in both directions, so the
            // two sets of limits cannot drift apart unnoticed.
            Assert.Equal((StageRules.MaxQuadNumX, StageRules.MaxQuadNumY), (data!.Terrain.QuadNumX, data.Terrain.QuadNumY));
        }
    }

    [Theory]
    [InlineData("\0\0\0\u0001\u001b[31m")]
    [InlineData("{\"name\": \"a\nb\"")]
    public void Messages_about_broken_files_carry_no_raw_control_characters(string content)
    {
        var png = Write("broken.png", "\u0089PNG\r\n\u001a\n" + content);
        var stage = Write("broken.json", content);
        foreach (var args in new[] { new[] { "parse-image", png, Stage }, ["validate", stage], ["take-strokes", stage, Stage] })
        {
            var (code, output, errors) = ToolSandbox.Run(args);
            Assert.Equal(1, code);
            // The line break is allowed because it ends the messages. An escape character copied
            // from the file would let its content steer the terminal.
            Assert.DoesNotContain(errors + output, c => char.IsControl(c) && c != '\n');
        }
    }

    [Fact]
    public void A_grid_with_a_line_break_is_reported_on_one_line()
    {
        // The file receives a backslash and an n, which is valid JSON for one line break. It
        // replaces one character, so the grid keeps its length and the fault is the character, not
        // the count.
        var stage = box.CopyShipped("grid", json => json.Replace("\"globalGridStr\": \"03", "\"globalGridStr\": \"\\n3", StringComparison.Ordinal));
        var (code, _, errors) = ToolSandbox.Run("validate", stage);
        Assert.Equal(1, code);
        var line = Assert.Single(ToolSandbox.Lines(errors));
        // The message must show the break as a backslash and an n; a real one would split the
        // report into two lines.
        Assert.Contains("terrain.globalGridStr has '\\n' at character 0", line);
    }
}
