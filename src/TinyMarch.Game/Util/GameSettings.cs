using System.Text.Json;

namespace TinyMarch.Game.Util;

/// <summary>
/// The game's settings files under content/settings: where they live and how they are read.
/// A file that is missing or not valid JSON is reported once, naming the file, and the caller goes on without it.
/// </summary>
public static class GameSettings
{
    /// <summary>The content folder shipped beside the binaries (see <see cref="ContentPaths.Root"/>), or <paramref name="overridePath"/> when one is given.</summary>
    public static string ContentFolder(string? overridePath = null) =>
        string.IsNullOrEmpty(overridePath) ? ContentPaths.Root : overridePath;

    /// <summary>The path of a settings file, content/settings/<paramref name="fileName"/>.</summary>
    public static string SettingsPath(string fileName, string? contentFolder = null) =>
        Path.Combine(ContentFolder(contentFolder), "settings", fileName);

    /// <summary>The largest settings file read; the game's are a few hundred bytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reads a settings file whose root must be a JSON object, of text that decodes (only a regular file, never a
    /// FIFO). On failure logs one error naming the file and what is wrong, and answers false. Errors give only the
    /// position, never the text, because some settings are secrets.
    /// </summary>
    public static bool TryReadObject(string path, out JsonElement root)
    {
        root = default;
        string text;
        try
        {
            text = SafeFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Error($"settings file '{path}' is missing");
            return false;
        }
        catch (UndecodableTextException e)
        {
            // Says where, never what: some settings are secrets.
            Log.Error($"settings file '{path}' {e.Message}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"settings file '{path}' cannot be read: {e.GetType().Name}");
            return false;
        }
        if (TextCheck.JsonProblem(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is { } undecodable)
        {
            Log.Error($"settings file '{path}' is not text: {undecodable}");
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"settings file '{path}' must hold a JSON object, not {Describe(doc.RootElement.ValueKind)}");
                return false;
            }
            root = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"settings file '{path}' is not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1})");
            return false;
        }
    }

    /// <summary>How a JSON value kind reads in an error message.</summary>
    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
