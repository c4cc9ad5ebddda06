/*
 * Checks a copy of the game as a player would hold it, mostly by running the executable through
 * AppProcess. The version test compares what is printed with GameInfo, and the metainfo test
 * compares the same version with the packaging file in the repository. The last test builds a
 * complete game folder in the temp directory, gives it one renamed stage and starts it from the
 * repository, so the stage name in the log tells which content was read.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.App;

/// <summary>What a player's copy of the game does by itself: its version, and content found beside it wherever it lies.</summary>
public class ReleaseTests
{
    /// <summary>
    /// The trailing separator has to go first: GetDirectoryName of "/repo/content/" is
    /// "/repo/content", and only without the slash is it "/repo".
    /// </summary>
    private static string RepositoryRoot =>
        Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(ContentPaths.RepositoryContent
            ?? throw new InvalidOperationException("a development build knows its repository")))!;

    [Theory]
    [InlineData("--version")]
    [InlineData("--headless", "--version")]
    [InlineData("--version", "--stage", "3")]
    public void Version_prints_the_name_and_the_projects_version_and_runs_nothing(params string[] args)
    {
        var (code, stdout, stderr) = AppProcess.Run(args);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal($"Tiny March {GameInfo.Version}", stdout.Trim());
        // Three plain numbers are demanded, so a suffix as in 1.2.3-beta fails here.
        Assert.Matches(new Regex(@"^\d+\.\d+\.\d+$"), GameInfo.Version);
        Assert.DoesNotContain("stage loaded", stderr);
        Assert.Equal($"Tiny March {GameInfo.Version}", GameInfo.Title);
    }

    [Fact]
    public void The_releases_metainfo_names_the_version_the_game_was_built_as()
    {
        var metainfo = XDocument.Load(Path.Combine(RepositoryRoot, "packaging", "linux", "org.tinymarch.TinyMarch.metainfo.xml"));
        // First takes document order, so the newest release must stand at the top of the metainfo.
        var latest = metainfo.Descendants("release").First().Attribute("version")?.Value;
        Assert.Equal(GameInfo.Version, latest);
    }

    [Fact]
    public void A_copy_of_the_game_in_a_folder_elsewhere_plays_the_content_beside_it_wherever_it_is_started_from()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tinymarch-elsewhere-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in AppProcess.Files)
                File.Copy(Path.Combine(AppContext.BaseDirectory, file), Path.Combine(folder, file).EnsureFolder());
            AppProcess.CopyTree(ContentPaths.Root, Path.Combine(folder, "content"));
            // One stage of its own, so the stage played shows which content folder was read.
            var stages = Path.Combine(folder, "content", "stages");
            var first = Directory.GetFiles(stages, "*.json").Order(StringComparer.Ordinal).First();
            var text = Regex.Replace(File.ReadAllText(first), "\"name\"\\s*:\\s*\"[^\"]*\"", "\"name\": \"Far Away Meadow\"");
            // With the other stages gone, the renamed one is loaded at index 0, which the log line
            // below expects.
            foreach (var file in Directory.GetFiles(stages))
                File.Delete(file);
            File.WriteAllText(Path.Combine(stages, "01-far-away-meadow.json"), text);

            // Started from the repository, whose own content folder holds other stages.
            var (code, _, stderr) = AppProcess.Run(["--headless", "--seconds", "1"], folder, workingDirectory: RepositoryRoot);

            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Contains("stage loaded 0 Far Away Meadow", stderr);
        }
        finally
        {
            // A copy that fails early may leave no folder, and deleting a missing one would throw
            // and hide the real error.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}

internal static class PathExtensions
{
    /// <summary>The path, after making the folder it lies in.</summary>
    public static string EnsureFolder(this string path)
    {
        // CreateDirectory does nothing for a folder that exists, so this can run again for each
        // file copied.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
