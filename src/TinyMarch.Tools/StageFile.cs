namespace TinyMarch.Tools;

/// <summary>Replaces files whole: the new bytes go to a temporary file beside the target, which is then renamed over it.</summary>
internal static class StageFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> so that the file is either the old one or the new one.</summary>
    public static bool TryReplace(string path, byte[] bytes, out string error) => ToolPaths.TryWrite(path, bytes, replace: true, out error);
}
