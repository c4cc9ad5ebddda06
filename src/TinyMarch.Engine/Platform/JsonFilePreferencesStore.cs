using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TinyMarch.Engine.Platform;

/// <summary>
/// Preferences as one JSON object in a file, written atomically (a temporary file, then a rename). Only a regular
/// file is read (never a FIFO or a device, never through a link). A file that cannot be read or does not hold one
/// JSON object of distinct keys gives the defaults with one warning, and is kept beside as <c>NAME.bad</c> so that
/// the next write does not destroy what the player may want back.
/// </summary>
public sealed class JsonFilePreferencesStore(string path) : IPreferencesStore
{
    /// <summary>The largest preferences file read; the game writes a few hundred bytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    public string Path { get; } = path;

    /// <summary>Where a file that could not be used is kept (with a number after it when that name is taken).</summary>
    public string BadPath => Path + ".bad";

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
        if (!SafeFile.Exists(Path))
            return result;
        string? problem = null;
        try
        {
            var text = SafeFile.ReadAllText(Path, MaxFileBytes);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                problem = "it does not hold a JSON object";
            else
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (result.ContainsKey(p.Name))
                    {
                        problem = $"the key '{Escape(p.Name)}' is written twice";
                        break;
                    }
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var l))
                        result[p.Name] = l;
                    else if (p.Value.ValueKind == JsonValueKind.String)
                        result[p.Name] = p.Value.GetString()!;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or DecoderFallbackException)
        {
            problem = Escape(e.Message);
        }
        if (problem is null)
            return result;
        result.Clear();
        var kept = Keep();
        Log.Warning($"preferences file '{Escape(Path)}' cannot be used ({problem}); starting with the default preferences{kept}");
        return result;
    }

    /// <summary>Moves the unusable file (or whatever has its name) aside, never over an earlier one; says where it went, or why it stays.</summary>
    private string Keep()
    {
        try
        {
            var kept = BadPath;
            for (var n = 1; SafeFile.Exists(kept); n++)
            {
                if (n > 99)
                    return $"; it stays as it is, as {Escape(BadPath)} and the 99 names after it are taken";
                kept = $"{BadPath}.{n}";
            }
            if (Directory.Exists(Path) && !SafeFile.IsRegularFile(Path) && new FileInfo(Path).LinkTarget is null)
                Directory.Move(Path, kept);
            else
                File.Move(Path, kept);
            return $"; the file is kept as '{Escape(kept)}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"; it could not be moved aside ({Escape(e.Message)}) and stays as it is until the next change of a preference";
        }
    }

    private static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
            if (char.IsControl(c))
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        return sb.ToString();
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
            using (var stream = SafeFile.OpenWrite(tmp, replace: true))
                stream.Write(Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences cannot be written to '{Path}': {e.Message}");
        }
    }
}
