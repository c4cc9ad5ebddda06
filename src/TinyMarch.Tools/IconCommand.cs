using System.Globalization;
using TinyMarch.Game.Content;

namespace TinyMarch.Tools;

/// <summary>
/// Writes the game's icon, drawn in code, as a PNG (the picture the Linux release's desktop entry shows), a Windows
/// .ico (the executable's icon) or a macOS .icns (the application bundle's icon).
/// </summary>
internal sealed class IconCommand : IToolCommand
{
    /// <summary>The size of the icon the Linux release carries.</summary>
    public const int ReleaseSize = 256;

    public string Name => "icon";

    public string Summary => "write the game's icon as a PNG, .ico or .icns";

    public string Help => $"""
        usage: TinyMarch.Tools icon FILE.png [SIZE]
               TinyMarch.Tools icon FILE.ico | FILE.icns

        Draws the game's icon (the one the window shows) at SIZE × SIZE pixels (default {ReleaseSize},
        at least 8, at most 1024) and writes it to FILE.png; a .ico holds {string.Join(", ", IconFiles.WindowsSizes)}
        pixels, a .icns 16 to 512 points at 1× and 2×. The releases' copies are made with:
          TinyMarch.Tools icon packaging/linux/org.tinymarch.TinyMarch.png
          TinyMarch.Tools icon packaging/windows/TinyMarch.ico
          TinyMarch.Tools icon packaging/macos/TinyMarch.icns

        Fails with exit code 1 when the size is not a whole number in range (or given for a .ico or .icns), the
        name ends in none of .png, .ico and .icns, or the file cannot be written.
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length is < 1 or > 2)
        {
            stderr.WriteLine($"error: {Name} takes a file name and an optional size");
            stderr.WriteLine("usage: TinyMarch.Tools icon FILE.png [SIZE]");
            return 1;
        }
        var path = args[0];
        var kind = Path.GetExtension(path).ToLowerInvariant();
        if (kind is not (".png" or ".ico" or ".icns"))
        {
            stderr.WriteLine($"error: {path}: the icon is written as .png, .ico or .icns, named by the file's ending");
            return 1;
        }
        if (kind != ".png" && args.Length == 2)
        {
            stderr.WriteLine($"error: a {kind} file holds every size it needs; give no size");
            return 1;
        }
        var size = ReleaseSize;
        if (args.Length == 2 && (!int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out size) || size is < 8 or > 1024))
        {
            stderr.WriteLine($"error: the icon size must be a whole number from 8 to 1024, not '{args[1]}'");
            return 1;
        }
        try
        {
            var bytes = kind switch
            {
                ".ico" => IconFiles.Ico(IconFiles.WindowsSizes),
                ".icns" => IconFiles.Icns(IconFiles.MacEntries),
                _ => PngFile.Encode(size, size, GameIcon.Draw(size)),
            };
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stderr.WriteLine($"error: {path}: cannot be written ({e.Message})");
            return 1;
        }
        stdout.WriteLine(kind == ".png" ? $"wrote {ToolPaths.Show(path)} ({size} × {size})" : $"wrote {ToolPaths.Show(path)}");
        return 0;
    }
}
