using TinyMarch.Engine.Platform;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Tools;

/// <summary>Where the tool finds the stages an author edits: the repository's content folder, not the copy beside the binaries.</summary>
internal static class ToolPaths
{
    /// <summary>The nearest content/stages folder above the working directory, else the game's own stage folder.</summary>
    public static string StageFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "stages");
                if (Directory.Exists(candidate))
                    return candidate;
            }
            return ContentPaths.Stages;
        }
    }

    /// <summary>A path as short as it can be said from the working directory.</summary>
    public static string Show(string path)
    {
        var relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), path);
        return relative.StartsWith("..", StringComparison.Ordinal) ? Path.GetFullPath(path) : relative;
    }

    /// <summary>The largest file a command reads (stage files are capped lower by the stage rules).</summary>
    public const long MaxInputBytes = 64L << 20;

    /// <summary>A path as a message shows it: on one line, control characters escaped.</summary>
    public static string Quote(string path) => StageRules.Escape(path, 200);

    /// <summary>Null when <paramref name="path"/> names a regular file to read; else what is wrong, to follow the path in a message.</summary>
    public static string? InputProblem(string path)
    {
        if (Unusable(path) is { } why)
            return why;
        if (SafeFile.IsRegularFile(path, throughLinks: true))
            return null;
        if (Directory.Exists(path))
            return "is a folder, not a file";
        return SafeFile.Exists(path) ? "is not a regular file (a FIFO, a device, or a link to nothing)" : "does not exist";
    }

    /// <summary>Null when <paramref name="path"/> can be written: its folder exists and nothing but a regular file has the name.</summary>
    public static string? OutputProblem(string path)
    {
        if (Unusable(path) is { } why)
            return why;
        if (Directory.Exists(path))
            return "is a folder, not a file";
        if (SafeFile.Exists(path) && !SafeFile.IsRegularFile(path))
            return "is not a regular file (a link, FIFO or device), so it is not replaced";
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        return folder is null || Directory.Exists(folder) ? null : "cannot be written: its folder does not exist";
    }

    private static string? Unusable(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return "is an empty file name";
        if (path.Contains('\0'))
            return "holds a NUL character";
        return null;
    }

    /// <summary>Reads an input file whole (a regular file only); the error follows the path in a message.</summary>
    public static bool TryReadBytes(string path, out byte[] bytes, out string error)
    {
        bytes = [];
        if (InputProblem(path) is { } problem)
        {
            error = problem;
            return false;
        }
        try
        {
            bytes = SafeFile.ReadAllBytes(path, MaxInputBytes);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot be read ({Quote(e.Message)})";
            return false;
        }
    }

    /// <summary>Reads an input file as UTF-8 text (see <see cref="TryReadBytes"/>).</summary>
    public static bool TryReadText(string path, out string text, out string error)
    {
        text = "";
        if (!TryReadBytes(path, out var bytes, out error))
            return false;
        try
        {
            text = TextCheck.DecodeUtf8(bytes);
        }
        catch (UndecodableTextException e)
        {
            error = e.Message;
            return false;
        }
        if (text.IndexOf('\0') is var nul and >= 0)
        {
            error = $"holds a NUL character (line {text.AsSpan(0, nul).Count('\n') + 1}), so it is not text";
            text = "";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> whole: a temporary file of its own beside it, flushed,
    /// then renamed into place, so the file is the old one or the new one and nothing half-written is left. An existing
    /// file is replaced only with <paramref name="replace"/>; a link, FIFO, device or folder never. The error follows
    /// the path in a message.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, bool replace, out string error)
    {
        if (OutputProblem(path) is { } problem)
        {
            error = problem;
            return false;
        }
        if (!replace && SafeFile.Exists(path))
        {
            error = "already exists; give --force to replace it";
            return false;
        }
        try
        {
            SafeFile.WriteAtomic(path, bytes, replace);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot be written ({Quote(e.Message)})";
            return false;
        }
    }

    /// <summary>Removes a file the tool made and no longer wants, if it can; a file it cannot remove stays.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: what the command reports already says what failed.
        }
    }
}
