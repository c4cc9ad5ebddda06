/*
 * Checks that preferences written through a JSON file store outlive the runtime that wrote them,
 * and that a file which cannot be used costs one warning and not the launch. Most tests prepare
 * something at the same path, start a runtime over it, read or change values through the static
 * Preferences, then start a second runtime to see what reached the disk. Preferences and Log are
 * static, so each call belongs inside the using block of the runtime it is meant for.
 */
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each its own folder. It is
    /// only named here: the first test leaves its creation to the store.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tinymarch-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "preferences.json");

    /// <summary>
    /// Builds a new store over the same path each time, so the second store holds nothing in memory
    /// from the first. The caller disposes the runtime.
    /// </summary>
    private Runtime Start() => new(new RuntimeOptions { LogToStderr = false, Preferences = new JsonFilePreferencesStore(FilePath) });

    [Fact]
    public void Values_survive_a_new_runtime_through_the_file()
    {
        using (Start())
        {
            Preferences.SetInt("muted", 1);
            Preferences.SetString("name", "Tiny");
        }
        using (Start())
        {
            Assert.Equal(1, Preferences.GetInt("muted"));
            Assert.Equal("Tiny", Preferences.GetString("name"));
            // A missing key gives the caller's default, here 7.
            Assert.Equal(7, Preferences.GetInt("missing", 7));
            // No temporary file may stay beside the saved one.
            Assert.False(File.Exists(FilePath + ".tmp"));
        }
    }

    /// <summary>
    /// Each name needs a case in WriteBad. Without one no file is written, and reading its bytes
    /// back in the test throws.
    /// </summary>
    public static TheoryData<string> BadFiles() => new() { "not-json", "array", "duplicate-key", "bad-utf8", "too-big" };

    private void WriteBad(string kind)
    {
        Directory.CreateDirectory(dir);
        switch (kind)
        {
            case "not-json": File.WriteAllText(FilePath, "{ not json"); break;
            case "array": File.WriteAllText(FilePath, "[1, 2, 3]"); break;
            // Well-formed enough for a lenient parser, which would pick one of the two values; the
            // whole file must be refused instead.
            case "duplicate-key": File.WriteAllText(FilePath, """{"muted":1,"muted":0}"""); break;
            // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so the key
            // is broken while the JSON around it is sound.
            case "bad-utf8": File.WriteAllBytes(FilePath, [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}']); break;
            // 2 << 20 is 2,097,152 characters, with 8 more of JSON around them. The text is valid,
            // so only its size can get it refused.
            case "too-big": File.WriteAllText(FilePath, "{\"a\":\"" + new string('x', 2 << 20) + "\"}"); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_the_defaults_with_one_warning_and_is_kept_beside_as_bad(string kind)
    {
        WriteBad(kind);
        // Taken as bytes before the runtime starts, because reading the bad UTF-8 as text would
        // not preserve it for the comparison.
        var content = File.ReadAllBytes(FilePath);
        using (Start())
        {
            Assert.False(Preferences.HasKey("muted"));
            Assert.Equal(1, Log.Count(LogLevel.Warning));
            Assert.True(Log.Contains(FilePath, LogLevel.Warning));
            Assert.True(Log.Contains(FilePath + ".bad", LogLevel.Warning));
            Assert.Equal(content, File.ReadAllBytes(FilePath + ".bad"));
            // Saving must work again once the bad file is out of the way.
            Preferences.SetInt("muted", 0);
        }
        using (Start())
        {
            // The default of 5 differs from the stored 0, so a 0 can only come from the saved
            // value.
            Assert.Equal(0, Preferences.GetInt("muted", 5));
            Assert.Equal(0, Log.Count(LogLevel.Warning));
        }
    }

    [Fact]
    public void A_second_bad_file_does_not_replace_the_first_one_kept()
    {
        WriteBad("not-json");
        using (Start())
            Preferences.SetInt("muted", 1);
        // Different bad content from the first time, so the two kept copies can be told apart.
        // With ".bad" taken, this one must go to ".bad.1".
        File.WriteAllText(FilePath, "[2]");
        using (Start())
            Assert.True(Log.Contains(FilePath + ".bad.1", LogLevel.Warning));
        Assert.Equal("{ not json", File.ReadAllText(FilePath + ".bad"));
        Assert.Equal("[2]", File.ReadAllText(FilePath + ".bad.1"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link-to-fifo")]
    [InlineData("folder")]
    public void Only_a_regular_file_is_opened_a_fifo_or_folder_gives_the_defaults(string kind)
    {
        // mkfifo is a Unix tool, so elsewhere the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux())
            return;
        Directory.CreateDirectory(dir);
        var target = Path.Combine(dir, "elsewhere.json");
        File.WriteAllText(target, """{"muted":1}""");
        switch (kind)
        {
            case "fifo":
                // Opening a FIFO for reading waits for a writer: the game would hang at launch.
                using (var p = System.Diagnostics.Process.Start("mkfifo", FilePath))
                    p.WaitForExit();
                break;
            case "link-to-fifo":
                // The path itself is a link here, so the check must look at what the link leads
                // to.
                var pipe = Path.Combine(dir, "pipe");
                using (var p = System.Diagnostics.Process.Start("mkfifo", pipe))
                    p.WaitForExit();
                File.CreateSymbolicLink(FilePath, pipe);
                break;
            case "folder":
                Directory.CreateDirectory(FilePath);
                break;
        }
        using (Start())
        {
            Assert.False(Preferences.HasKey("muted"));
            Assert.Equal(1, Log.Count(LogLevel.Warning));
            // The save must succeed although a pipe, a link or a folder holds the path; the next
            // runtime then reads 0 and not the default 5.
            Preferences.SetInt("muted", 0);
        }
        using (Start())
            Assert.Equal(0, Preferences.GetInt("muted", 5));
    }

    [Fact]
    public void A_linked_file_is_read_through_the_link_and_a_change_replaces_the_link_not_its_target()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Directory.CreateDirectory(dir);
        var target = Path.Combine(dir, "elsewhere.json");
        File.WriteAllText(target, """{"muted":1}""");
        File.CreateSymbolicLink(FilePath, target);
        using (Start())
        {
            Assert.Equal(1, Preferences.GetInt("muted"));
            Assert.Equal(0, Log.Count(LogLevel.Warning));
            Preferences.SetInt("muted", 0);
        }
        // The old target keeps its 1 and the path is no longer a link: the change put a new
        // regular file in the link's place, and did not write through it.
        Assert.Equal("""{"muted":1}""", File.ReadAllText(target));
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        using (Start())
            Assert.Equal(0, Preferences.GetInt("muted", 5));
    }

    public void Dispose()
    {
        // A test that returned early never made the folder, and Directory.Delete throws when it is
        // missing.
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }
}
