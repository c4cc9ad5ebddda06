using TinyMarch.Engine.Platform;

namespace TinyMarch.Tools;

/// <summary>Replaces files whole: the new bytes go to a temporary file beside the target, which is then renamed over it.</summary>
internal static class StageFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> so that the file is either the old one or the new one.</summary>
    public static bool TryReplace(string path, byte[] bytes, out string error)
    {
        if (ToolPaths.OutputProblem(path) is { } problem)
        {
            error = problem;
            return false;
        }
        var full = Path.GetFullPath(path);
        var temp = Path.Combine(Path.GetDirectoryName(full) ?? ".", $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = SafeFile.OpenWrite(temp, replace: false))
                stream.Write(bytes);
            File.Move(temp, full, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The temporary file is left behind; the stage file itself is untouched either way.
            }
            error = $"cannot be written ({ToolPaths.Quote(e.Message)})";
            return false;
        }
    }
}
