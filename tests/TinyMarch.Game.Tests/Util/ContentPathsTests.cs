using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Util;

/// <summary>Where the content folder is found: beside the binaries first, the repository's only as a development fallback.</summary>
public class ContentPathsTests
{
    [Theory]
    // content beside the binaries has stages, the repository's has stages, the repository is known → which is used
    [InlineData(true, true, true, "beside")]
    [InlineData(true, false, false, "beside")]
    [InlineData(false, true, true, "repository")]
    [InlineData(false, true, false, "beside")] // a published build knows no repository: the error names the release's folder
    [InlineData(false, false, true, "beside")]
    public void The_content_beside_the_binaries_wins_and_the_repository_is_only_a_fallback(
        bool besideHasStages, bool repositoryHasStages, bool repositoryKnown, string expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "tinymarch-content-paths-" + Guid.NewGuid().ToString("N"));
        try
        {
            var binaries = Path.Combine(root, "release");
            var repository = Path.Combine(root, "repo", "content");
            // A content folder without stages beside the binaries does not count.
            Directory.CreateDirectory(Path.Combine(binaries, "content", besideHasStages ? "stages" : "fonts"));
            Directory.CreateDirectory(Path.Combine(repository, repositoryHasStages ? "stages" : "fonts"));

            var found = ContentPaths.Resolve(binaries, repositoryKnown ? repository : null);

            Assert.Equal(expected == "beside" ? Path.Combine(binaries, "content") : repository, found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    // where the binaries are, where the content is (under the same root) → the content the game reads, or none
    [InlineData("TinyMarch.app/Contents/MacOS", "TinyMarch.app/Contents/Resources/content", "TinyMarch.app/Contents/Resources/content")]
    [InlineData("TinyMarch.app/Contents/MacOS/", "TinyMarch.app/Contents/Resources/content", "TinyMarch.app/Contents/Resources/content")]
    [InlineData("TinyMarch.app/Contents/MacOS", "TinyMarch.app/Contents/MacOS/content", "TinyMarch.app/Contents/MacOS/content")]
    [InlineData("release/bin", "release/Resources/content", null)] // only a bundle's MacOS folder looks beside itself
    public void A_mac_application_bundle_finds_its_content_in_its_resources(string binaries, string content, string? expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "tinymarch-bundle-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, content, "stages"));
            Directory.CreateDirectory(Path.Combine(root, binaries));

            var found = ContentPaths.Resolve(Path.Combine(root, binaries), null);

            var missing = Path.Combine(root, binaries, "content");
            Assert.Equal(expected is null ? missing : Path.Combine(root, expected), found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_working_directory_plays_no_part()
    {
        var before = Directory.GetCurrentDirectory();
        var elsewhere = Path.Combine(Path.GetTempPath(), "tinymarch-cwd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(elsewhere, "content", "stages"));
        try
        {
            var root = ContentPaths.Root;
            Directory.SetCurrentDirectory(elsewhere);
            Assert.Equal(root, ContentPaths.Root);
            Assert.NotEqual(Path.Combine(elsewhere, "content"), ContentPaths.Root);
        }
        finally
        {
            Directory.SetCurrentDirectory(before);
            Directory.Delete(elsewhere, recursive: true);
        }
    }
}
