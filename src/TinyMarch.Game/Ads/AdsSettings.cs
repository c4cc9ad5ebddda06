using System.Text.Json;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Ads;

/// <summary>
/// The SDK keys of settings/ads.json. They are secrets: nothing here ever writes a value to the log,
/// and this is a plain class rather than a record so that printing it shows no key either.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>The settings file's name under content/settings.</summary>
    public const string FileName = "ads.json";

    private AdsSettings(string appKeyIOS, string appKeyAndroid, string apiKey)
    {
        AppKeyIOS = appKeyIOS;
        AppKeyAndroid = appKeyAndroid;
        ApiKey = apiKey;
    }

    /// <summary>The ad SDK's app key for iOS ("appKeyIOS"); empty when not set.</summary>
    public string AppKeyIOS { get; }

    /// <summary>The ad SDK's app key for Android ("appKeyAndroid"); empty when not set.</summary>
    public string AppKeyAndroid { get; }

    /// <summary>The attribution SDK's API key ("API_KEY"); empty when not set.</summary>
    public string ApiKey { get; }

    /// <summary>The path the keys are read from.</summary>
    public static string PathIn(string? contentFolder = null) => GameSettings.SettingsPath(FileName, contentFolder);

    /// <summary>
    /// Reads the keys. A missing or malformed file, a key that is not a string or an unknown entry is
    /// logged once, naming the file, and every key reads as empty.
    /// </summary>
    public static AdsSettings Load(string? contentFolder = null)
    {
        var path = PathIn(contentFolder);
        var empty = new AdsSettings("", "", "");
        if (!GameSettings.TryReadObject(path, out var root))
            return empty;

        string ios = "", android = "", api = "";
        foreach (var entry in root.EnumerateObject())
        {
            if (entry.Name is not ("appKeyIOS" or "appKeyAndroid" or "API_KEY"))
            {
                Log.Error($"settings file '{path}': unknown entry \"{entry.Name}\" (expected \"appKeyIOS\", \"appKeyAndroid\" and \"API_KEY\"); no key is used");
                return empty;
            }
            if (entry.Value.ValueKind != JsonValueKind.String)
            {
                Log.Error($"settings file '{path}': \"{entry.Name}\" must be a string, not {GameSettings.Describe(entry.Value.ValueKind)}; no key is used");
                return empty;
            }
            var value = entry.Value.GetString() ?? "";
            switch (entry.Name)
            {
                case "appKeyIOS":
                    ios = value;
                    break;
                case "appKeyAndroid":
                    android = value;
                    break;
                default:
                    api = value;
                    break;
            }
        }
        return new AdsSettings(ios, android, api);
    }
}
