using System.Reflection;

namespace TinyMarch.Game.Util;

/// <summary>
/// Where the game's content folder is: the "content" folder beside the executable, so a released folder runs
/// from wherever it is put. Only a development build (one made by <c>dotnet build</c>, not <c>dotnet publish</c>)
/// also knows its repository's content folder, and falls back to it when nothing lies beside the binaries.
/// </summary>
public static class ContentPaths
{
    /// <summary>The assembly metadata key a development build stores its repository's content folder under.</summary>
    public const string RepositoryContentKey = "TinyMarch.RepositoryContent";

    /// <summary>The content folder: the one beside the binaries, else (development builds only) the repository's.</summary>
    public static string Root => Resolve(AppContext.BaseDirectory, RepositoryContent);

    public static string Stages => Path.Combine(Root, "stages");

    /// <summary>The repository's content folder baked into a development build; null in a published build.</summary>
    public static string? RepositoryContent =>
        typeof(ContentPaths).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == RepositoryContentKey)?.Value is { Length: > 0 } path ? path : null;

    /// <summary>
    /// The content folder for binaries in <paramref name="binaryFolder"/>: its "content" folder when that holds
    /// stages, else (in a macOS application bundle, binaries in Contents/MacOS) Contents/Resources/content when that
    /// does, else <paramref name="repositoryContent"/> when that does, else the (missing) folder beside the
    /// binaries, so that the error a player sees names the place the release should have it. The working directory
    /// plays no part: a player starting the game from any folder gets the same content.
    /// </summary>
    public static string Resolve(string binaryFolder, string? repositoryContent)
    {
        var beside = Path.Combine(binaryFolder, "content");
        if (HasStages(beside))
            return beside;
        // A macOS application bundle keeps its executable in Contents/MacOS and its content in Contents/Resources.
        var bundled = Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(binaryFolder)) ?? binaryFolder, "Resources", "content");
        if (Path.GetFileName(Path.TrimEndingDirectorySeparator(binaryFolder)) == "MacOS" && HasStages(bundled))
            return bundled;
        if (repositoryContent is not null && HasStages(repositoryContent))
            return repositoryContent;
        return beside;
    }

    private static bool HasStages(string folder) => Directory.Exists(Path.Combine(folder, "stages"));
}
