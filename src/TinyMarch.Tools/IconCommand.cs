using System.Globalization;
using TinyMarch.Game.Look;

namespace TinyMarch.Tools;

/// <summary>Writes the game's icon, drawn in code, as a PNG (the picture the Linux release's desktop entry shows).</summary>
internal sealed class IconCommand : IToolCommand
{
    /// <summary>The size of the icon the Linux release carries.</summary>
    public const int ReleaseSize = 256;

    public string Name => "icon";

    public string Summary => "write the game's icon as a PNG";

    public string Help => $"""
        usage: TinyMarch.Tools icon FILE.png [SIZE]

        Draws the game's icon (the one the window shows) at SIZE × SIZE pixels (default {ReleaseSize},
        at least 8, at most 1024) and writes it to FILE.png. The Linux release's copy is
        packaging/linux/org.tinymarch.TinyMarch.png, made with: TinyMarch.Tools icon packaging/linux/org.tinymarch.TinyMarch.png

        Fails with exit code 1 when the size is not a whole number in range or the file cannot be written.
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length is < 1 or > 2)
        {
            stderr.WriteLine($"error: {Name} takes a file name and an optional size");
            stderr.WriteLine("usage: TinyMarch.Tools icon FILE.png [SIZE]");
            return 1;
        }
        var size = ReleaseSize;
        if (args.Length == 2 && (!int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out size) || size is < 8 or > 1024))
        {
            stderr.WriteLine($"error: the icon size must be a whole number from 8 to 1024, not '{args[1]}'");
            return 1;
        }
        var path = args[0];
        try
        {
            File.WriteAllBytes(path, PngFile.Encode(size, size, GameIcon.Draw(size)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stderr.WriteLine($"error: {path}: cannot be written ({e.Message})");
            return 1;
        }
        stdout.WriteLine($"wrote {ToolPaths.Show(path)} ({size} × {size})");
        return 0;
    }
}
