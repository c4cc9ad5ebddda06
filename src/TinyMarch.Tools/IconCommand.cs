/*
 * Writes the code-drawn game icon to one file, whose format follows the ending of the path. Run
 * parses the arguments and turns away an unknown ending or a size that would go unused; Write then
 * encodes the complete file in memory before ToolPaths.TryWrite is asked to store it. Both return
 * the exit code, 0 after a write and 1 after a message on standard error, while a parse that ends
 * the run supplies its own code.
 */
using System.Globalization;
using TinyMarch.Engine.CommandLine;
using TinyMarch.Game.Look;

namespace TinyMarch.Tools;

/// <summary>
/// Writes the game's icon, drawn in code, as a PNG (the picture the Linux release's desktop entry shows), a Windows
/// .ico (the executable's icon) or a macOS .icns (the application bundle's icon).
/// </summary>
internal sealed class IconCommand : IToolCommand
{
    /// <summary>The size of the icon the Linux release carries.</summary>
    public const int ReleaseSize = 256;

    private static readonly Argument<string> FileArgument = new("FILE", Values.Text, "the file to write: FILE.png, FILE.ico or FILE.icns");

    /// <summary>
    /// The default only matters for a .png, because Write ignores the size for the other two kinds.
    /// </summary>
    private static readonly Argument<int> SizeArgument = new("SIZE", Values.Int(8, 1024), $"a PNG's width and height in pixels (default {ReleaseSize})")
    {
        Count = ArgumentCount.Optional,
        Default = ReleaseSize,
    };

    private static readonly Flag ForceOption = new("--force", "replace an existing FILE");

    public string Name => "icon";

    /// <summary>
    /// Holds the same argument and option objects that Run later passes to Get, GetAll and Has, so
    /// a new one must be both listed here and looked up there.
    /// </summary>
    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("icon"), "write the game's icon as a PNG, .ico or .icns")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("icon"),
        Description = $"""
            Draws the game's icon (the one the window shows) and writes it to FILE, in the kind of file its
            name ends in: a .png of SIZE × SIZE pixels, a .ico with {string.Join(", ", IconFiles.WindowsSizes)} pixels (the
            Windows executable's), or a .icns with 16 to 512 points at 1× and 2× (the macOS bundle's). The
            releases' copies are made with:
              TinyMarch.Tools icon --force packaging/linux/org.tinymarch.TinyMarch.png
              TinyMarch.Tools icon --force packaging/windows/TinyMarch.ico
              TinyMarch.Tools icon --force packaging/macos/TinyMarch.icns
            An existing FILE is replaced only with --force, and never a link, FIFO, device or folder.
            """,
        Arguments = { FileArgument, SizeArgument },
        Options = { ForceOption },
        ExitCodes = { ToolHelp.Done, new("1", "the name ends in none of .png, .ico and .icns, a size is given for a .ico or .icns, the file exists without --force, or it cannot be written") },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        var path = a.Get(FileArgument);
        // Lower-casing lets "Icon.PNG" count as ".png"; a name without an ending gives an empty
        // string, which the next check refuses.
        var kind = Path.GetExtension(path).ToLowerInvariant();
        if (kind is not (".png" or ".ico" or ".icns"))
        {
            stderr.WriteLine($"error: {path}: the icon is written as .png, .ico or .icns, named by the file's ending");
            return 1;
        }
        // Asks GetAll rather than Get, since Get falls back to the default and could not tell a
        // typed 256 from no size at all.
        if (kind != ".png" && a.GetAll(SizeArgument).Count > 0)
        {
            stderr.WriteLine($"error: a {kind} file holds every size it needs; give no size");
            return 1;
        }
        return Write(path, kind, a.Get(SizeArgument), a.Has(ForceOption), stdout, stderr);
    }

    private static int Write(string path, string kind, int size, bool force, TextWriter stdout, TextWriter stderr)
    {
        // The last arm stands for .png alone, because Run has let only three endings through; a
        // new kind needs an arm here as well as a place in Run's check.
        var bytes = kind switch
        {
            ".ico" => IconFiles.Ico(IconFiles.WindowsSizes),
            ".icns" => IconFiles.Icns(IconFiles.MacEntries),
            _ => PngFile.Encode(size, size, GameIcon.Draw(size)),
        };
        if (!ToolPaths.TryWrite(path, bytes, force, out var error))
        {
            stderr.WriteLine($"error: icon: {ToolPaths.Quote(path)} {error}");
            return 1;
        }
        stdout.WriteLine(kind == ".png" ? $"wrote {ToolPaths.Show(path)} ({size} × {size})" : $"wrote {ToolPaths.Show(path)}");
        return 0;
    }
}
