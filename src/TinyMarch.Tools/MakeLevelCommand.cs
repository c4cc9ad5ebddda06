/*
 * Turns a text sketch into the PNG level image and reports the world position of each marked
 * letter. Run parses the arguments and passes them to Make, which reads the text, checks the
 * output path, parses the sketch, encodes its pixels and only then replaces the image. The same
 * parsed sketch supplies the pixels and the marks, so the printed positions belong to the image
 * just written.
 */
using TinyMarch.Engine.CommandLine;
using TinyMarch.Game.Generator;

namespace TinyMarch.Tools;

/// <summary>Draws a level image from a text sketch, and prints where each marked spot lies in the world.</summary>
internal sealed class MakeLevelCommand : IToolCommand
{
    private static readonly Argument<string> SketchArgument = new("SKETCH.txt", Values.Text, "the text sketch to read");

    private static readonly Argument<string> ImageArgument = new("LEVEL.png", Values.Text, "the level image to write (replaced when it exists)");

    /// <summary>
    /// Must be greater than zero, as aboveMin shuts out the bound itself. It scales the printed
    /// sizes and positions only; the image is the same for every value.
    /// </summary>
    private static readonly Option<float> QuadScaleOption = new("--quad-scale", "S", Values.Float(0, aboveMin: true),
        "the world size of one quad, for the positions printed")
    {
        Default = 0.8f,
    };

    public string Name => "make-level";

    /// <summary>
    /// The legend and the size limits are inserted from LevelSketch and LevelImageFile, so the help
    /// follows them when they change.
    /// </summary>
    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("make-level"),
        "draw a level image (PNG) from a text sketch, printing the world position of each marked spot")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("make-level"),
        Description = $"""
            Reads the text sketch SKETCH.txt and writes the level image LEVEL.png that parse-image reads.
            Each character of the map becomes a square of pixels (3 × 3 unless the sketch says
            "scale N"); one pixel is one grid point, six make a quad. The first map line is the far end of
            the terrain, the last line the near end, where the camera stands.
            {LevelSketch.Legend}
            For every letter the command prints its world position (x, z), the centre of its square, for
            quads of S world units (--quad-scale): use them to place camps.
            """,
        Arguments = { SketchArgument, ImageArgument },
        Options = { QuadScaleOption },
        ExitCodes =
        {
            ToolHelp.Done,
            new("1", "the sketch cannot be read, holds a character outside the legend, has lines of different lengths, " +
                     $"uses a letter twice, or makes an image larger than {LevelImageFile.MaxWidth} × {LevelImageFile.MaxHeight} " +
                     "pixels (the largest terrain the game plays); nothing is written"),
        },
        Files = { new("LEVEL.png", "written whole beside itself first, then put in place") },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        return Make(a.Get(SketchArgument), a.Get(ImageArgument), a.Get(QuadScaleOption), stdout, stderr);
    }

    /// <summary>
    /// Returns 1 at the first failure, with a message naming the file concerned; the image path is
    /// not written to until the last of these steps.
    /// </summary>
    private int Make(string sketchPath, string imagePath, float quadScale, TextWriter stdout, TextWriter stderr)
    {
        if (!ToolPaths.TryReadText(sketchPath, out var text, out var readError))
        {
            stderr.WriteLine($"error: {Name}: the sketch '{ToolPaths.Quote(sketchPath)}' {readError}");
            return 1;
        }
        // Checked before the sketch is parsed, so an unusable output path is reported ahead of any
        // mistake in the sketch. A null result means no problem was found.
        if (ToolPaths.OutputProblem(imagePath) is { } outProblem)
        {
            stderr.WriteLine($"error: {Name}: the image '{ToolPaths.Quote(imagePath)}' {outProblem}");
            return 1;
        }
        if (!LevelSketch.TryParse(text, out var sketch, out var error))
        {
            stderr.WriteLine($"error: {Name}: {ToolPaths.Quote(sketchPath)} {error}");
            return 1;
        }
        // The PNG is complete in memory before TryReplace is called. An existing image is replaced
        // without asking, as this command has no --force.
        var png = PngFile.Encode(sketch!.Width, sketch.Height, sketch.Pixels());
        if (!StageFile.TryReplace(imagePath, png, out var writeError))
        {
            stderr.WriteLine($"error: {Name}: {ToolPaths.Quote(imagePath)} {writeError}");
            return 1;
        }
        // Adding 5 before dividing by 6 rounds up, so a partly filled quad counts as a whole one:
        // 12 pixels give 17 / 6 = 2 quads, and 13 give 18 / 6 = 3.
        var quadsX = (sketch.Width + 5) / 6;
        var quadsY = (sketch.Height + 5) / 6;
        stdout.WriteLine($"{imagePath}: {sketch.Width} × {sketch.Height} pixels from {sketchPath} " +
                         $"({quadsX} × {quadsY} quads, {quadScale * quadsX:0.##} × {quadScale * quadsY:0.##} world units)");
        // Prints one line per mark, in the invariant culture so that x and z have a decimal point
        // on every machine; a sketch without letters prints none and still succeeds.
        foreach (var m in sketch.Marks(quadScale))
            stdout.WriteLine(FormattableString.Invariant($"  {m.Letter}  x {m.X:0.###}  z {m.Z:0.###}  (line {m.Line})"));
        return 0;
    }
}
