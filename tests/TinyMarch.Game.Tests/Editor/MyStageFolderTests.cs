/*
 * Checks that a player's stages are saved to a folder and loaded again, on the real file system.
 * Each test works below a temp root with a fresh GUID, which Dispose removes once the runtime is
 * shut down. StageDraft supplies the stage data, Save returns the path it wrote or null with an
 * error text, and warnings are read back from Log.Entries.
 */
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Editor;
using TinyMarch.Game.StageFiles;

namespace TinyMarch.Game.Tests.Editor;

/// <summary>The player's own stages on disk: one stage file each, written whole, a broken one left as it is.</summary>
public sealed class MyStageFolderTests : IDisposable
{
    /// <summary>
    /// The root to delete is the parent of this path, so a test can also put a file beside
    /// "stages". Nothing creates the folder beforehand, so the first Load meets a missing one.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tinymarch-folder-" + Guid.NewGuid().ToString("N"), "stages");
    private readonly Runtime runtime = new(new RuntimeOptions());

    public void Dispose()
    {
        runtime.Dispose();
        var root = Path.GetDirectoryName(folder)!;
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Stages_are_saved_into_files_of_their_own_and_read_back_in_file_order_a_broken_file_untouched()
    {
        var mine = new MyStageFolder(folder);
        Assert.Empty(mine.Load());
        var first = mine.Save(StageDraft.New("My stage 1").ToStageData(), null, out var error);
        Assert.Equal(Path.Combine(folder, "my-stage-1.json"), first);
        // A second stage of the same name takes a file of its own; saving the first again replaces only its file.
        var second = mine.Save(StageDraft.New("My stage 1").Resize(6, 9).ToStageData(), null, out error);
        Assert.Equal(Path.Combine(folder, "my-stage-1-2.json"), second);
        Assert.Equal(first, mine.Save(StageDraft.New("My stage 1").Resize(4, 9).ToStageData(), first, out error));
        File.WriteAllText(Path.Combine(folder, "a-broken.json"), "{ not a stage");

        var loaded = mine.Load();
        // File-name order, as the game's own stages: "my-stage-1-2" before "my-stage-1." ('-' before '.').
        Assert.Equal([second, first], loaded.Select(l => l.Path));
        // Index 1 is the first stage; its width of 4 comes from the save that replaced its file.
        Assert.Equal(4, loaded[1].Stage.Terrain.QuadNumX);
        Assert.Equal("{ not a stage", File.ReadAllText(Path.Combine(folder, "a-broken.json")));
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("a-broken.json") && e.Message.Contains("left out of My stages"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>
    /// Runs of other characters become one dash, with none at the ends; "Ü" is dropped, and a name
    /// with nothing left becomes "stage".
    /// </summary>
    [Theory]
    [InlineData("My stage 1", "my-stage-1")]
    [InlineData("  Über  the Sea!! ", "ber-the-sea")]
    [InlineData("../../etc", "etc")]
    [InlineData("???", "stage")]
    public void A_file_name_is_made_of_the_name_letters_and_digits(string name, string slug) => Assert.Equal(slug, MyStageFolder.Slug(name));

    [Fact]
    public void A_folder_that_cannot_be_made_says_why_and_saves_nothing()
    {
        // A plain file sits where a parent folder is needed, so "stages" cannot be created below
        // it.
        var blocked = Path.Combine(Path.GetDirectoryName(folder)!, "file");
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(blocked, "a file where the folder should be");
        var path = new MyStageFolder(Path.Combine(blocked, "stages")).Save(StageDraft.New("X").ToStageData(), null, out var error);
        Assert.Null(path);
        Assert.NotEmpty(error);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("your stage 'X' cannot be saved"));
    }
}
