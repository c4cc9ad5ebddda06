using TinyMarch.Game.Content;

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
}
