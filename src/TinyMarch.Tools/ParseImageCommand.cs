/*
 * Turns a level image into the terrain members of an existing stage file. Run reads the command
 * line and passes both paths to Parse, which decodes the image, derives the grid, settles the
 * layer count, edits the stage's bytes in memory and replaces the file as its last step. A failing
 * step goes through Fail, which prints one line and gives exit code 1, so a bad image or a bad
 * stage is reported before anything is written. The image is judged before the stage file is read.
 */
using System.Globalization;
using TinyMarch.Engine.CommandLine;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Tools;

/// <summary>Writes a stage's terrain fields from its level image.</summary>
internal sealed class ParseImageCommand : IToolCommand
{
    private static readonly Argument<string> ImageArgument = new("LEVEL.png", Values.Text, "the level image to read");

    private static readonly Argument<string> StageArgument = new("STAGE.json", Values.Text, "the stage file whose terrain is written");

    public string Name => "parse-image";

    /// <summary>
    /// The argument objects listed in Arguments are the same ones Run passes to Get, so a new
    /// argument needs both its field and its place in this list.
    /// </summary>
    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("parse-image"),
        "write a stage file's terrain (layers, quads, grid text) from its level image")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("parse-image"),
        Description = """
            Reads the level image LEVEL.png (8 bits per channel, RGBA, RGB or grey; other PNG kinds are
            converted) and writes the terrain it describes into the top-level "terrain" object of STAGE.json:
              layerCount     layers the image needs
              quadNumX       ceil(width / 6)
              quadNumY       ceil(height / 6)
              globalGridStr  the level grid as hexadecimal pairs, bottom row of the image first
            Each pixel gives one grid point: green 0-150 gives height level 3 + green/30, green 151-255
            level 8 (the top); red exactly 255 or 90 marks the point unpaintable. Grid points beyond the
            image stay level 0 (water).

            The "terrain" object and its keys are created when missing; every other byte of the stage file
            stays as it was. The file is replaced only once the new text is complete.

            An image of top-level ground only needs one layer; an image with no ground at all (every pixel
            green 0) makes no terrain and is refused.
            """,
        Arguments = { ImageArgument, StageArgument },
        ExitCodes =
        {
            ToolHelp.Done,
            new("1", "the image cannot be read, is not a PNG or is larger than " +
                     $"{LevelImageFile.MaxWidth} × {LevelImageFile.MaxHeight} pixels (the largest terrain the game plays), " +
                     "or the stage file is not a JSON object; the stage file is left untouched"),
        },
        Files = { new("STAGE.json", "written whole beside itself first, then put in place") },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // On false, the exit code to return is already in exit and the parsed values are not used.
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        return Parse(a.Get(ImageArgument), a.Get(StageArgument), stdout, stderr);
    }

    private int Parse(string imagePath, string stagePath, TextWriter stdout, TextWriter stderr)
    {

        if (!LevelImageFile.TryRead(imagePath, out var width, out var height, out var rgba, out var imageError))
            return Fail(stderr, imagePath, imageError);
        var level = FarmImageParser.Parse(width, height, rgba);
        // Top-level ground lies in the top layer, which the count of lower levels leaves out.
        var layers = level.LayerCount > 0 ? level.LayerCount : HasTopGround(rgba) ? 1 : 0;
        // Zero is left here just when the parser counted no lower layer and no pixel has green
        // above 150, so an image of top ground alone passes with one layer.
        if (layers == 0)
            return Fail(stderr, imagePath, "holds no ground: every pixel is water (green 0), so it makes no terrain");

        if (!ToolPaths.TryReadBytes(stagePath, out var stage, out var readError))
            return Fail(stderr, stagePath, readError);

        // Values are raw JSON text: the three numbers go in bare, in invariant digits, while the
        // grid string gets its quotes here. It is not escaped, which holds as long as the grid
        // text is hexadecimal pairs.
        KeyValuePair<string, string>[] values =
        [
            new("quadNumX", level.QuadNumX.ToString(CultureInfo.InvariantCulture)),
            new("quadNumY", level.QuadNumY.ToString(CultureInfo.InvariantCulture)),
            new("layerCount", layers.ToString(CultureInfo.InvariantCulture)),
            new("globalGridStr", "\"" + level.GlobalGridStr + "\""),
        ];
        if (!StageJsonEditor.TrySetMembers(stage, "terrain", values, out var edited, out var stageError))
            return Fail(stderr, stagePath, stageError);

        // Equal bytes skip the replacement, so a second run with the same image leaves the file
        // alone, yet still prints the summary and returns 0.
        if (!edited.AsSpan().SequenceEqual(stage) && !StageFile.TryReplace(stagePath, edited, out var writeError))
            return Fail(stderr, stagePath, writeError);

        stdout.WriteLine($"{stagePath}: terrain from {imagePath} ({width} × {height} pixels): " +
                         $"{level.QuadNumX} × {level.QuadNumY} quads, {layers} layer{(layers == 1 ? "" : "s")}");
        return 0;
    }

    /// <summary>
    /// Returns the exit code so that a caller can write "return Fail(...)". The path is the subject
    /// of the sentence, so what must read as its predicate, as in "holds no ground".
    /// </summary>
    private int Fail(TextWriter stderr, string path, string what)
    {
        stderr.WriteLine($"error: {Name}: {ToolPaths.Quote(path)} {what}");
        return 1;
    }

    /// <summary>Some pixel is top-level ground (green above 150).</summary>
    private static bool HasTopGround(byte[] rgba)
    {
        // Green is the second of four bytes per pixel, so two pixels are tested at indexes 1 and
        // 5. A green of exactly 150 does not count as top ground.
        for (var i = 1; i < rgba.Length; i += 4)
            if (rgba[i] > 150)
                return true;
        return false;
    }
}
