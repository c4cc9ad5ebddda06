using System.Globalization;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Tools;

/// <summary>Writes a stage's terrain fields from its level image.</summary>
internal sealed class ParseImageCommand : IToolCommand
{
    public string Name => "parse-image";

    public string Summary => "write a stage file's terrain (layers, quads, grid text) from its level image";

    public string Help => """
        usage: TinyMarch.Tools parse-image LEVEL.png STAGE.json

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

        Fails with exit code 1, leaving the stage file untouched, when the image cannot be read, is not
        a PNG or is larger than 1024 pixels on a side, or when the stage file is not a JSON object.
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 2)
        {
            stderr.WriteLine($"error: {Name} takes a level image and a stage file");
            stderr.WriteLine("usage: TinyMarch.Tools parse-image LEVEL.png STAGE.json");
            return 1;
        }
        string imagePath = args[0], stagePath = args[1];

        if (!LevelImageFile.TryRead(imagePath, out var width, out var height, out var rgba, out var imageError))
            return Fail(stderr, imagePath, imageError);
        var level = FarmImageParser.Parse(width, height, rgba);

        byte[] stage;
        try
        {
            stage = File.ReadAllBytes(stagePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(stderr, stagePath, $"cannot be read ({e.Message})");
        }

        KeyValuePair<string, string>[] values =
        [
            new("quadNumX", level.QuadNumX.ToString(CultureInfo.InvariantCulture)),
            new("quadNumY", level.QuadNumY.ToString(CultureInfo.InvariantCulture)),
            new("layerCount", level.LayerCount.ToString(CultureInfo.InvariantCulture)),
            new("globalGridStr", "\"" + level.GlobalGridStr + "\""),
        ];
        if (!StageJsonEditor.TrySetMembers(stage, "terrain", values, out var edited, out var stageError))
            return Fail(stderr, stagePath, stageError);

        if (!edited.AsSpan().SequenceEqual(stage) && !StageFile.TryReplace(stagePath, edited, out var writeError))
            return Fail(stderr, stagePath, writeError);

        stdout.WriteLine($"{stagePath}: terrain from {imagePath} ({width} × {height} pixels): " +
                         $"{level.QuadNumX} × {level.QuadNumY} quads, {level.LayerCount} layers");
        return 0;
    }

    private int Fail(TextWriter stderr, string path, string what)
    {
        stderr.WriteLine($"error: {Name}: {path} {what}");
        return 1;
    }
}
