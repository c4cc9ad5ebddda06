using TinyMarch.Engine.CommandLine;
using TinyMarch.Game.Content;

namespace TinyMarch.Tools;

/// <summary>Writes the game's icon, drawn in code, as a PNG (the picture the Linux release's desktop entry shows).</summary>
internal sealed class IconCommand : IToolCommand
{
    /// <summary>The size of the icon the Linux release carries.</summary>
    public const int ReleaseSize = 256;

    private static readonly Argument<string> FileArgument = new("FILE.png", Values.Text, "the picture to write");

    private static readonly Argument<int> SizeArgument = new("SIZE", Values.Int(8, 1024), $"its width and height in pixels (default {ReleaseSize})")
    {
        Count = ArgumentCount.Optional,
        Default = ReleaseSize,
    };

    public string Name => "icon";

    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("icon"), "write the game's icon as a PNG")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("icon"),
        Description = """
            Draws the game's icon (the one the window shows) at SIZE × SIZE pixels and writes it to
            FILE.png. The Linux release's copy is packaging/linux/org.tinymarch.TinyMarch.png, made with:
            TinyMarch.Tools icon packaging/linux/org.tinymarch.TinyMarch.png
            """,
        Arguments = { FileArgument, SizeArgument },
        ExitCodes = { ToolHelp.Done, new("1", "the file cannot be written") },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        return Write(a.Get(FileArgument), a.Get(SizeArgument), stdout, stderr);
    }

    private static int Write(string path, int size, TextWriter stdout, TextWriter stderr)
    {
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
