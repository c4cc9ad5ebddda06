using System.Text;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.StageFiles;

/// <summary>
/// The player's own stages: one stage file each (the format of content/stages) in a folder of the player's data,
/// read in file-name order and written whole through the safe writer. A file that does not read is reported and left
/// as it is, never written over: a new stage takes a name of its own.
/// </summary>
public sealed class MyStageFolder(string folder)
{
    public string Folder { get; } = folder;

    /// <summary>Every stage file of the folder that reads, with its path (none when the folder does not exist yet).</summary>
    public List<(string Path, StageData Stage)> Load()
    {
        var result = new List<(string, StageData)>();
        if (!Directory.Exists(Folder))
            return result;
        string[] files;
        try
        {
            files = Directory.GetFiles(Folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the folder of your stages '{StageRules.Escape(Folder, 200)}' cannot be read: {StageRules.Escape(e.Message, 200)}");
            return result;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (StageFileReader.TryRead(file, out var stage, out var error))
                result.Add((file, stage!));
            else
                Log.Warning($"{error}; the stage is left out of My stages");
        }
        return result;
    }

    /// <summary>
    /// Writes <paramref name="stage"/> into <paramref name="path"/> (its own file) or, with none, into a new file named
    /// after the stage; the path written, or null with <paramref name="error"/> saying why (the old file then stands).
    /// </summary>
    public string? Save(StageData stage, string? path, out string error)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            path ??= FreePath(stage.Name);
            SafeFile.WriteAtomic(path, new UTF8Encoding(false).GetBytes(StageFileWriter.Indented(stage)), replace: true);
            error = "";
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = StageRules.Escape(e.Message, 200);
            Log.Warning($"your stage '{StageRules.Escape(stage.Name)}' cannot be saved: {error}");
            return null;
        }
    }

    /// <summary>A file name of the folder not yet taken, made from the stage's name ("My stage 2" gives my-stage-2.json).</summary>
    public string FreePath(string name)
    {
        var stem = Slug(name);
        var path = Path.Combine(Folder, stem + ".json");
        for (var i = 2; SafeFile.Exists(path); i++)
            path = Path.Combine(Folder, $"{stem}-{i}.json");
        return path;
    }

    /// <summary>Letters and digits of the name in lower case, other runs as one dash, at most 40 characters.</summary>
    public static string Slug(string name)
    {
        var sb = new StringBuilder();
        foreach (var c in name.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c))
                sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '-')
                sb.Append('-');
            if (sb.Length >= 40)
                break;
        }
        var slug = sb.ToString().Trim('-');
        return slug.Length == 0 ? "stage" : slug;
    }
}
