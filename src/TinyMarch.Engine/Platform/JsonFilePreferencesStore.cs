using System.Text.Json;
using System.Text.Json.Nodes;

namespace TinyMarch.Engine.Platform;

/// <summary>
/// Preferences as one JSON object in a file, written atomically (a temporary file, then a rename).
/// An unreadable or corrupt file logs a warning and reads as empty; it is left alone until the next write.
/// </summary>
public sealed class JsonFilePreferencesStore(string path) : IPreferencesStore
{
    public string Path { get; } = path;

    /// <summary>The file in the user's config folder (XDG_CONFIG_HOME or ~/.config on Linux).</summary>
    public static JsonFilePreferencesStore ForUser(string appName)
    {
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(dir))
            dir = System.IO.Path.GetTempPath();
        return new JsonFilePreferencesStore(System.IO.Path.Combine(dir, appName, "preferences.json"));
    }

    public Dictionary<string, object> Load()
    {
        var result = new Dictionary<string, object>();
        if (!File.Exists(Path))
            return result;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(Path));
            if (node is not JsonObject obj)
            {
                Log.Warning($"preferences file '{Path}' does not hold a JSON object; starting with empty preferences");
                return result;
            }
            foreach (var (key, value) in obj)
            {
                if (value is JsonValue v && v.TryGetValue<long>(out var l))
                    result[key] = l;
                else if (value is JsonValue s && s.TryGetValue<string>(out var str))
                    result[key] = str;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"preferences file '{Path}' cannot be read ({e.Message}); starting with empty preferences");
            result.Clear();
        }
        return result;
    }

    public void Save(IReadOnlyDictionary<string, object> values)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var obj = new JsonObject();
            foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                obj[key] = value switch
                {
                    long l => JsonValue.Create(l),
                    string s => JsonValue.Create(s),
                    _ => null,
                };
            var tmp = Path + ".tmp";
            File.WriteAllText(tmp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences cannot be written to '{Path}': {e.Message}");
        }
    }
}
