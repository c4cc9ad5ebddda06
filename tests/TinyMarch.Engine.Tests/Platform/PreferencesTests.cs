using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tinymarch-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "preferences.json");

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
            Assert.False(File.Exists(FilePath + ".tmp"));
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void A_corrupt_file_warns_reads_empty_and_is_left_alone_until_the_next_write(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        using (Start())
        {
            Assert.False(Preferences.HasKey("muted"));
            Assert.True(Log.Contains(FilePath, LogLevel.Warning));
            Assert.Equal(content, File.ReadAllText(FilePath));
            Preferences.SetInt("muted", 0);
        }
        using (Start())
            Assert.Equal(0, Preferences.GetInt("muted", 5));
    }

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }
}
