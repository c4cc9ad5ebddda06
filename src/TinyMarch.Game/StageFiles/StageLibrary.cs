using TinyMarch.Game.Stages;

namespace TinyMarch.Game.StageFiles;

/// <summary>The stage templates of a folder, in file-name order; broken files are reported and skipped.</summary>
public static class StageLibrary
{
    /// <summary>Reads every *.json stage file of <paramref name="folder"/>; each problem is logged as an error naming the file.</summary>
    public static List<StageData> LoadFolder(string folder) => Report(ReadFolder(folder));

    /// <summary>
    /// What reading a folder found, before anything is logged: the stages that read, in file-name order, and the
    /// problems, so that a folder can be read on another thread (the game reads it while its window opens) and
    /// reported once the game's log is there.
    /// </summary>
    public sealed class FolderRead
    {
        internal string Folder = "";
        internal bool Missing;
        internal readonly List<StageData> Stages = new();
        internal readonly List<string> Errors = new();
    }

    /// <summary>Reads the folder's stage files without logging (safe on any thread: it touches no runtime).</summary>
    public static FolderRead ReadFolder(string folder)
    {
        var read = new FolderRead { Folder = folder };
        if (!Directory.Exists(folder))
        {
            read.Missing = true;
            return read;
        }
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (StageFileReader.TryRead(file, out var stage, out var error))
                read.Stages.Add(stage!);
            else
                read.Errors.Add(error ?? $"stage file '{file}' cannot be read");
        }
        return read;
    }

    /// <summary>Logs what <see cref="ReadFolder"/> found as <see cref="LoadFolder"/> does, and answers the stages that read.</summary>
    public static List<StageData> Report(FolderRead read)
    {
        var result = new List<StageData>(read.Stages);
        if (read.Missing)
        {
            Log.Error($"the stage folder '{read.Folder}' does not exist");
            return result;
        }
        foreach (var error in read.Errors)
            Log.Error($"{error}; the stage is skipped");
        if (result.Count == 0)
            Log.Error($"no usable stage template in '{read.Folder}'");
        return result;
    }
}
