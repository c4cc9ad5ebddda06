/*
 * Checks how the ad keys are loaded: with no folder given, from a file a test writes, and from
 * files that are missing or malformed. Each test gets its own runtime, built as a field before the
 * constructor body runs, and its own temporary folder. Write puts a file there,
 * AdsSettings.Load(folder) reads it, and Log.Entries then shows what the load reported.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Ads;

namespace TinyMarch.Game.Tests.Ads;

public sealed class AdsSettingsTests : IDisposable
{
    private readonly AdsRuntime rt = new(RuntimePlatform.Desktop);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tinymarch-ads-" + Guid.NewGuid().ToString("N"));

    public AdsSettingsTests()
    {
        // Only the subfolder is made, not the file, so Write has a place to write to while the
        // null row still finds nothing.
        Directory.CreateDirectory(Path.Combine(folder, "settings"));
    }

    public void Dispose()
    {
        rt.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void TheShippedFileHoldsThreeEmptyKeys()
    {
        var settings = AdsSettings.Load();

        Assert.Equal(("", "", ""), (settings.AppKeyIOS, settings.AppKeyAndroid, settings.ApiKey));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void TheKeysAreReadFromTheFile()
    {
        Write("""{ "appKeyIOS": "ios-1", "appKeyAndroid": "android-2", "API_KEY": "API3" }""");

        var settings = AdsSettings.Load(folder);

        Assert.Equal(("ios-1", "android-2", "API3"), (settings.AppKeyIOS, settings.AppKeyAndroid, settings.ApiKey));
        Assert.DoesNotContain("android-2", settings.ToString());
    }

    /// <summary>
    /// One fault costs the whole file: each row with content has a well-formed appKeyIOS, yet all
    /// three keys must come back empty.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("""{ "appKeyIOS": "SECRETKEY1", "appKeyAndroid": SECRETKEY2 }""", "is not valid JSON (line 1")]
    [InlineData("""{ "appKeyIOS": "SECRETKEY1", "appKeyAndroid": 12345 }""", "\"appKeyAndroid\" must be a string, not a number")]
    [InlineData("""{ "appKeyIOS": "SECRETKEY1", "apiKey": "SECRETKEY2" }""", "unknown entry \"apiKey\"")]
    public void ABadFileGivesOneErrorAndNoKeys(string? content, string fault)
    {
        if (content is not null)
            Write(content);

        var settings = AdsSettings.Load(folder);

        Assert.Equal(("", "", ""), (settings.AppKeyIOS, settings.AppKeyAndroid, settings.ApiKey));
        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(AdsSettings.PathIn(folder), error.Message);
        Assert.Contains(fault, error.Message);
        // Both made-up keys start with SECRET, so one search covers them.
        Assert.DoesNotContain("SECRET", error.Message);
    }

    private void Write(string content) => File.WriteAllText(AdsSettings.PathIn(folder), content);
}
