using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TinyMarch.Engine.Platform;

/// <summary>
/// Preferences as one JSON object in a file. Every change is one whole write of the file (a temporary file of its own,
/// flushed to the disk, renamed over the old one, the folder flushed), made under a lock file beside it after reading
/// the file again: two games on one folder keep each other's changes, and a kill at any moment leaves the file as it
/// was before the change or after it. Only a regular file is read (never a FIFO or a device; a link is read through
/// and a change replaces the link, not what it points at). A file that cannot be read or does not hold one JSON object
/// of distinct keys, with text that decodes, gives the defaults with one warning, and is kept beside as
/// <c>NAME.bad</c> so that the next write does not destroy what the player may want back. Each kind of failure to
/// write is logged once.
/// </summary>
public sealed class JsonFilePreferencesStore(string path) : IPreferencesStore
{
    /// <summary>The largest preferences file read; the game writes a few hundred bytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>One writer of this process at a time; the lock file orders the processes.</summary>
    private static readonly object ProcessGate = new();

    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>What the file held when last read or written whole: the ground for a change when it can no longer be read.</summary>
    private Dictionary<string, object> lastKnown = new();

    public string Path { get; } = path;

    /// <summary>Where a file that could not be used is kept (with a number after it when that name is taken).</summary>
    public string BadPath => Path + ".bad";

    /// <summary>The lock file every writer of <see cref="Path"/> holds while it reads the file again and replaces it.</summary>
    public string LockPath => SafeFile.TempPrefix(Path) + "lock";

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
        if (!SafeFile.Exists(Path))
            return new Dictionary<string, object>();
        if (Read(out var values) is not { } problem)
        {
            lastKnown = new Dictionary<string, object>(values);
            return values;
        }
        var kept = Keep();
        Log.Warning($"preferences file '{Escape(Path)}' cannot be used ({problem}); starting with the default preferences{kept}");
        return new Dictionary<string, object>();
    }

    /// <summary>Reads the file; null when it reads, else what is wrong with it.</summary>
    private string? Read(out Dictionary<string, object> values)
    {
        values = new Dictionary<string, object>();
        try
        {
            var text = SafeFile.ReadAllText(Path, MaxFileBytes);
            using var doc = JsonDocument.Parse(text);
            if (TextCheck.JsonProblem(text) is { } undecodable)
                return undecodable;
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return "it does not hold a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (values.ContainsKey(p.Name))
                    return $"the key '{Escape(p.Name)}' is written twice";
                if (p.Value.ValueKind == JsonValueKind.Number)
                    values[p.Name] = p.Value.TryGetInt64(out var l) ? l : (object)p.Value.GetDouble();
                else if (p.Value.ValueKind == JsonValueKind.String)
                    values[p.Name] = p.Value.GetString()!;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            return Escape(e.Message);
        }
    }

    /// <summary>Moves the unusable file (or whatever has its name) aside, never over an earlier one; says where it went, or why it stays.</summary>
    private string Keep()
    {
        try
        {
            var kept = FreeBadName();
            if (kept is null)
                return $"; it stays as it is, as {Escape(BadPath)} and the 99 names after it are taken";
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

    /// <summary>NAME.bad, or the first of NAME.bad.1 to NAME.bad.99 that nothing holds; null when all are taken.</summary>
    private string? FreeBadName()
    {
        var kept = BadPath;
        for (var n = 1; SafeFile.Exists(kept); n++)
        {
            if (n > 99)
                return null;
            kept = $"{BadPath}.{n}";
        }
        return kept;
    }

    public string? KeepCopy()
    {
        lock (ProcessGate)
        {
            try
            {
                var bytes = SafeFile.ReadAllBytes(Path, MaxFileBytes);
                if (FreeBadName() is not { } kept)
                    return null;
                SafeFile.WriteAtomic(kept, bytes, replace: false);
                return kept;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warn("copy", $"preferences file '{Escape(Path)}' could not be copied aside: {Escape(e.Message)}");
                return null;
            }
        }
    }

    private static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
            if (char.IsControl(c) || char.IsSurrogate(c))
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        return sb.ToString();
    }

    public bool Update(Action<Dictionary<string, object>> edit)
    {
        lock (ProcessGate)
        {
            try
            {
                var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warn("folder", $"preferences cannot be written to '{Escape(Path)}': its folder cannot be made ({Escape(e.Message)}); changes are kept for this run only");
                return false;
            }
            using var held = SafeFile.TryLock(LockPath, out var lockProblem);
            if (held is null)
                Warn("lock", $"preferences file '{Escape(Path)}' is written without its lock ({Escape(lockProblem ?? "")}): a game running beside this one may lose a change");
            else
                SafeFile.RemoveLeftoverTemps(Path);
            Dictionary<string, object> stored;
            if (!SafeFile.Exists(Path))
                stored = new Dictionary<string, object>();
            else if (Read(out var read) is { } problem)
            {
                stored = new Dictionary<string, object>(lastKnown);
                var kept = Keep();
                Warn("read", $"preferences file '{Escape(Path)}' cannot be used ({problem}); it is written anew from this game's preferences{kept}");
            }
            else
                stored = read;
            edit(stored);
            try
            {
                SafeFile.WriteAtomic(Path, Serialize(stored), replace: true, replaceLink: true);
                lastKnown = new Dictionary<string, object>(stored);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Warn("write", $"preferences cannot be written to '{Escape(Path)}': {Escape(e.Message)}; changes are kept for this run only");
                return false;
            }
        }
    }

    private static byte[] Serialize(Dictionary<string, object> values)
    {
        var obj = new JsonObject();
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            obj[key] = value switch
            {
                long l => JsonValue.Create(l),
                int i => JsonValue.Create((long)i),
                double d when double.IsFinite(d) => JsonValue.Create(d),
                string s => JsonValue.Create(s),
                _ => null,
            };
        return Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Logs a failure the first time its kind happens: a failure that repeats with every change says nothing new.</summary>
    private void Warn(string kind, string message)
    {
        if (warned.Add(kind))
            Log.Warning(message);
    }
}
