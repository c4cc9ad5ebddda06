using TinyMarch.Game.Stages;

namespace TinyMarch.Game.StageFiles;

/// <summary>The stage templates of a folder, in file-name order; broken files are reported and skipped.</summary>
public static class StageLibrary
{
    /// <summary>Reads every *.json stage file of <paramref name="folder"/>; each problem is logged as an error naming the file.</summary>
    public static List<StageData> LoadFolder(string folder)
    {
        var result = new List<StageData>();
        if (!Directory.Exists(folder))
        {
            Log.Error($"the stage folder '{folder}' does not exist");
            return result;
        }
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (StageFileReader.TryRead(file, out var stage, out var error))
                result.Add(stage!);
            else
                Log.Error($"{error}; the stage is skipped");
        }
        if (result.Count == 0)
            Log.Error($"no usable stage template in '{folder}'");
        return result;
    }
}
