/*
 * Covers saved preferences from the static Preferences and from PreferenceValues, through
 * JsonFilePreferencesStore, into a JSON file and back. Disposing a Runtime and starting another on
 * the same path stands for a restart of the game, and the Runtime must be alive while Preferences,
 * Log and SoundAudio are used. Several tests first plant something awkward at the path, then check
 * three things: which values the game uses, how many warnings it logs, and what is left on disk.
 */
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using SoundAudio = TinyMarch.Engine.Audio.Audio;

namespace TinyMarch.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, not the folder: the first save has to create it, and tests that
    /// plant a file create it themselves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tinymarch-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "preferences.json");

    /// <summary>
    /// Each call makes a new store on the same path, so what a second runtime knows has to come
    /// from the file. The caller disposes the runtime before starting the next.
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
            Assert.Equal(7, Preferences.GetInt("missing", 7));
            // A save must not leave its temporary file beside the real one.
            Assert.False(File.Exists(FilePath + ".tmp"));
        }
    }

    public static TheoryData<string> BadFiles() => new() { "not-json", "array", "duplicate-key", "bad-utf8", "too-big" };

    private void WriteBad(string kind)
    {
        Directory.CreateDirectory(dir);
        switch (kind)
        {
            case "not-json": File.WriteAllText(FilePath, "{ not json"); break;
            case "array": File.WriteAllText(FilePath, "[1, 2, 3]"); break;
            // Many JSON readers accept a repeated key and keep the last value; here it makes the
            // whole file bad, so "muted" must be missing altogether.
            case "duplicate-key": File.WriteAllText(FilePath, """{"muted":1,"muted":0}"""); break;
            // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one. Written as
            // bytes, because a string could not hold the broken sequence.
            case "bad-utf8": File.WriteAllBytes(FilePath, [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}']); break;
            // Well-formed JSON with a value of 2 << 20 = 2,097,152 characters, so only its size
            // can make it bad.
            case "too-big": File.WriteAllText(FilePath, "{\"a\":\"" + new string('x', 2 << 20) + "\"}"); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_the_defaults_with_one_warning_and_is_kept_beside_as_bad(string kind)
    {
        WriteBad(kind);
        // Compared as bytes, so that the copy of the broken UTF-8 must match exactly too.
        var content = File.ReadAllBytes(FilePath);
        using (Start())
        {
            Assert.False(Preferences.HasKey("muted"));
            Assert.Equal(1, Log.Count(LogLevel.Warning));
            Assert.True(Log.Contains(FilePath, LogLevel.Warning));
            Assert.True(Log.Contains(FilePath + ".bad", LogLevel.Warning));
            Assert.Equal(content, File.ReadAllBytes(FilePath + ".bad"));
            Preferences.SetInt("muted", 0);
        }
        // The change made after the bad file was set aside must have produced a good file: no
        // warning now, and the stored 0 is told from a missing key by the fallback 5.
        using (Start())
        {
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
        // The first run has moved the bad file to .bad and saved a good one, so this plants a
        // second bad file while .bad is taken; it must go to .bad.1.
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
                // The path itself is a link here, so the refusal has to look at what the link
                // leads to.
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
            // The change must reach the disk although a pipe, a link or a folder stood at the
            // path: the next run reads 0 and not the fallback 5.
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
        // Loading followed the link, but saving put a regular file in its place: the target still
        // says 1, and LinkTarget is null because the path is no longer a link.
        Assert.Equal("""{"muted":1}""", File.ReadAllText(target));
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        using (Start())
            Assert.Equal(0, Preferences.GetInt("muted", 5));
    }

    [Fact]
    public void Two_games_on_one_file_keep_each_others_changes_and_the_last_change_of_a_key_wins()
    {
        // Not used by name: it is kept alive so that Log has something to count at the end.
        using var runtime = Start();
        // Two value sets, each with its own store, stand for two running games. Each save must
        // apply only its own change to what is stored now. Otherwise the first, which remembers
        // volume 40, would put it back over the second's 70 when it later writes "name" or
        // "window.width".
        var first = new PreferenceValues(new JsonFilePreferencesStore(FilePath));
        var second = new PreferenceValues(new JsonFilePreferencesStore(FilePath));
        first.SetInt("volume", 40);
        second.SetInt("muted", 1);
        first.SetString("name", "Tiny");
        second.SetInt("volume", 70);
        second.SetString("name", "March");
        first.DeleteKey("name");
        first.SetInt("window.width", 800);
        var stored = new JsonFilePreferencesStore(FilePath).Load();
        // Whole numbers come back from the file as long, hence 70L for a value set as int. "name"
        // is gone, as its deletion came after the last write to it.
        Assert.Equal(new Dictionary<string, object> { ["volume"] = 70L, ["muted"] = 1L, ["window.width"] = 800L }, stored);
        Assert.Equal(0, Log.Count(LogLevel.Warning));
    }

    /// <summary>A store that counts its writes.</summary>
    private sealed class Counted(IPreferencesStore inner) : IPreferencesStore
    {
        /// <summary>
        /// Counts calls of Update, whether or not the inner store manages to write.
        /// </summary>
        public int Writes { get; private set; }
        public Dictionary<string, object> Load() => inner.Load();
        public bool Update(Action<Dictionary<string, object>> edit)
        {
            Writes++;
            return inner.Update(edit);
        }

        public string? KeepCopy() => inner.KeepCopy();
    }

    [Fact]
    public void Changes_in_a_batch_are_one_write_and_a_change_from_what_is_stored_sees_another_games_keys()
    {
        using var runtime = Start();
        var store = new Counted(new JsonFilePreferencesStore(FilePath));
        var values = new PreferenceValues(store);
        // Nothing is written while the batch is open; disposing it sends both keys in a single
        // Update.
        using (values.Batch())
        {
            values.SetInt("a00", 1);
            values.SetInt("a01", 1);
            Assert.Equal(0, store.Writes);
        }
        Assert.Equal(1, store.Writes);
        // Another game stores "list" behind the back of values. Change must hand its callback what
        // is stored now: with only the keys values already knew, stored["list"] would throw.
        new PreferenceValues(new JsonFilePreferencesStore(FilePath)).SetString("list", "other");
        Assert.True(values.Change(stored => new Dictionary<string, object?> { ["list"] = (string)stored["list"] + "+mine" }));
        Assert.Equal("other+mine", values.GetString("list"));
        Assert.Equal("other+mine", new JsonFilePreferencesStore(FilePath).Load()["list"]);
    }

    [Fact]
    public void A_save_that_keeps_failing_warns_once_and_play_goes_on_with_the_values()
    {
        Directory.CreateDirectory(dir);
        // A regular file stands where the parent folder should be, so no save can succeed,
        // whatever the user's rights.
        File.WriteAllText(Path.Combine(dir, "not-a-folder"), "");
        var path = Path.Combine(dir, "not-a-folder", "preferences.json");
        using var runtime = new Runtime(new RuntimeOptions { LogToStderr = false, Preferences = new JsonFilePreferencesStore(path) });
        // Four failed saves of 0, 10, 20 and 30: the last value stays in use in memory, and the
        // four failures give one warning between them.
        for (var i = 0; i < 4; i++)
            Preferences.SetInt("volume", 10 * i);
        Assert.Equal(30, Preferences.GetInt("volume"));
        Assert.Equal(1, Log.Count(LogLevel.Warning));
        Assert.True(Log.Contains("cannot be written", LogLevel.Warning));
    }

    /// <summary>What the file holds for the volume, what the game uses, and whether it says so.</summary>
    [Theory]
    [InlineData("40", 40, false)]
    [InlineData("4294967346", 100, true)]
    [InlineData("150", 100, true)]
    [InlineData("-5", 100, true)]
    [InlineData("1.5", 100, true)]
    [InlineData("\"loud\"", 100, true)]
    public void A_value_out_of_range_gives_the_default_with_one_warning(string stored, int used, bool warned)
    {
        Directory.CreateDirectory(dir);
        // 4294967346 is 2^32 + 50: cut to 32 bits it would become 50, a volume in range, so the
        // check must come before any narrowing. "muted" is sound and must still be honoured beside
        // a bad volume.
        File.WriteAllText(FilePath, $"{{\"volume\": {stored}, \"muted\": 1}}");
        using (Start())
        {
            Assert.Equal(used, SoundAudio.Volume);
            // Read twice on purpose: the warning must come once, not with each read.
            Assert.Equal(used, SoundAudio.Volume);
            Assert.True(SoundAudio.Muted);
            Assert.Equal(warned ? 1 : 0, Log.Count(LogLevel.Warning));
            if (warned)
                Assert.True(Log.Contains("preference 'volume'", LogLevel.Warning));
        }
    }

    public void Dispose()
    {
        // The folder may never have been made, as in a test that returns early outside Linux.
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }
}
