/*
 * Turns a text sketch into a PNG level image and prints where each lettered spot lies in the
 * world. Run sorts the arguments, has LevelSketch check the whole sketch, and passes its pixels to
 * PngFile for encoding. The image is replaced last, once parsing and encoding have succeeded, so a
 * bad sketch leaves an earlier image in place. Failures go to stderr with exit code 1, and the
 * positions are printed after a successful write.
 */
using System.Globalization;

namespace TinyMarch.Tools;

/// <summary>Draws a level image from a text sketch, and prints where each marked spot lies in the world.</summary>
internal sealed class MakeLevelCommand : IToolCommand
{
    public string Name => "make-level";

    public string Summary => "draw a level image (PNG) from a text sketch, printing the world position of each marked spot";

    public string Help => $"""
        usage: TinyMarch.Tools make-level SKETCH.txt LEVEL.png [--quad-scale S]

        Reads the text sketch SKETCH.txt and writes the level image LEVEL.png that parse-image reads.
        Each character of the map becomes a square of pixels (3 × 3 unless the sketch says
        "scale N"); one pixel is one grid point, six make a quad. The first map line is the far end of
        the terrain, the last line the near end, where the camera stands.
        {LevelSketch.Legend}
        For every letter the command prints its world position (x, z), the centre of its square, for
        quads of S world units (0.8 unless --quad-scale says otherwise): use them to place camps.

        Fails with exit code 1, writing nothing, when the sketch cannot be read, holds a character
        outside the legend, has lines of different lengths, uses a letter twice, or makes an image
        larger than {LevelImageFile.MaxWidth} × {LevelImageFile.MaxHeight} pixels (the largest terrain the game plays).
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var paths = new List<string>();
        var quadScale = 0.8f;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--quad-scale")
            {
                // Written as !(quadScale > 0) so that NaN, for which every comparison is false, is
                // refused along with zero and negatives; IsFinite then refuses infinity.
                if (i + 1 >= args.Length || !float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out quadScale)
                    || !(quadScale > 0) || !float.IsFinite(quadScale))
                {
                    stderr.WriteLine($"error: {Name}: --quad-scale needs a number above 0");
                    return 1;
                }
                // Steps over the value, which would otherwise be taken as a path.
                i++;
                continue;
            }
            paths.Add(args[i]);
        }
        if (paths.Count != 2)
        {
            stderr.WriteLine($"error: {Name} takes a sketch and an image file");
            stderr.WriteLine("usage: TinyMarch.Tools make-level SKETCH.txt LEVEL.png [--quad-scale S]");
            return 1;
        }
        string sketchPath = paths[0], imagePath = paths[1];
        if (!ToolPaths.TryReadText(sketchPath, out var text, out var readError))
        {
            stderr.WriteLine($"error: {Name}: the sketch '{ToolPaths.Quote(sketchPath)}' {readError}");
            return 1;
        }
        // Asked before the sketch is parsed, so an unusable target is reported before any drawing
        // is done.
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
        // The sketch is non-null once TryParse returns true. Its rows run top-down, the order
        // Encode expects, so no flip is needed here.
        var png = PngFile.Encode(sketch!.Width, sketch.Height, sketch.Pixels());
        if (!StageFile.TryReplace(imagePath, png, out var writeError))
        {
            stderr.WriteLine($"error: {Name}: {ToolPaths.Quote(imagePath)} {writeError}");
            return 1;
        }
        // Rounds up to whole quads of six pixels: 20 characters at scale 3 make 60 pixels and 10
        // quads, 21 make 63 pixels and 11 quads.
        var quadsX = (sketch.Width + 5) / 6;
        var quadsY = (sketch.Height + 5) / 6;
        stdout.WriteLine($"{imagePath}: {sketch.Width} × {sketch.Height} pixels from {sketchPath} " +
                         $"({quadsX} × {quadsY} quads, {quadScale * quadsX:0.##} × {quadScale * quadsY:0.##} world units)");
        // With quads of 0.8 and scale 3 a character is 0.4 units wide, so a letter in the first
        // column has x 0.2 and one in the second x 0.6.
        foreach (var m in sketch.Marks(quadScale))
            stdout.WriteLine(FormattableString.Invariant($"  {m.Letter}  x {m.X:0.###}  z {m.Z:0.###}  (line {m.Line})"));
        return 0;
    }
}
