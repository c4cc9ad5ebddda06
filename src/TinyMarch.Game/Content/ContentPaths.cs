namespace TinyMarch.Game.Content;

/// <summary>Where the game's content folder is: beside the binaries, or the repository's while developing.</summary>
public static class ContentPaths
{
    /// <summary>The content folder: the one copied beside the binaries, else the nearest "content" folder above the working directory.</summary>
    public static string Root
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "content");
            if (Directory.Exists(beside))
                return beside;
            for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "stages")))
                    return candidate;
            }
            return beside;
        }
    }

    public static string Stages => Path.Combine(Root, "stages");
}
