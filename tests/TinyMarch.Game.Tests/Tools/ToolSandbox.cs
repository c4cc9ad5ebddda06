using TinyMarch.Game.Util;
using TinyMarch.Tools;

namespace TinyMarch.Game.Tests.Tools;

/// <summary>A temporary folder laid out like content/ (stages/ and levels/), and the tool run in-process.</summary>
public sealed class ToolSandbox : IDisposable
{
    /// <summary>A small shipped stage: two strokes, a friendly camp and a goal.</summary>
    public const string Shipped = "02-join-the-band";

    public ToolSandbox()
    {
        Directory.CreateDirectory(StageFolder);
        Directory.CreateDirectory(LevelFolder);
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tinymarch-tool-" + Guid.NewGuid().ToString("N"));
    public string StageFolder => Path.Combine(Root, "stages");
    public string LevelFolder => Path.Combine(Root, "levels");

    /// <summary>Copies the shipped stage and its level image in under <paramref name="name"/>, optionally edited; returns the stage file.</summary>
    public string CopyShipped(string name, Func<string, string>? edit = null)
    {
        var text = File.ReadAllText(Path.Combine(ContentPaths.Stages, Shipped + ".json"));
        var path = Path.Combine(StageFolder, name + ".json");
        File.WriteAllText(path, edit is null ? text : edit(text));
        File.Copy(Path.Combine(ContentPaths.Root, "levels", Shipped + ".png"), Path.Combine(LevelFolder, name + ".png"), overwrite: true);
        return path;
    }

    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = ToolRunner.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public void Dispose()
    {
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}
