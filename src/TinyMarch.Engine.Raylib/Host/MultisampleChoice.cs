using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Raylib.Host;

/// <summary>
/// Whether the window asks for 4× multisampling, decided before it opens so that it opens once. A software
/// renderer pays for multisampling on every pixel (2.5 times the frame time under llvmpipe), and the interface
/// smooths its own edges, so there it is left off. The renderer the last window drew with, kept in a small cache
/// file, decides first (a file read); without one the driver is asked where it can answer without a window (Mesa
/// on X11, about 10 ms); failing both a GPU is assumed. A cache made stale by a new driver is rewritten by the
/// window it misled, so one start at most opens with the wrong choice.
/// </summary>
internal static class MultisampleChoice
{
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "lavapipe", "SwiftShader", "Apple Software Renderer", "GDI Generic", "Microsoft Basic Render"];

    /// <summary>The renderer's name is one of the known software renderers.</summary>
    public static bool IsSoftware(string renderer) =>
        SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Multisampling is asked for when <paramref name="antialias"/> is wanted and the renderer draws on a GPU:
    /// as the driver reports (<paramref name="driverAccelerated"/>, null when it cannot say), else as the cached
    /// renderer's name says (<paramref name="cachedRenderer"/>, null when there is none: then a GPU is assumed).
    /// </summary>
    public static bool Choose(bool antialias, bool? driverAccelerated, string? cachedRenderer) =>
        antialias && (driverAccelerated ?? !(cachedRenderer is { Length: > 0 } name && IsSoftware(name)));

    /// <summary>The renderer last written to <paramref name="path"/>, or null when there is none or it cannot be read.</summary>
    public static string? ReadCache(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        try
        {
            if (!SafeFile.Exists(path))
                return null;
            // Only a regular file of text is read: a FIFO left at the name would hold the start up for ever.
            var text = SafeFile.ReadAllText(path, 4096).Trim();
            return text.Length is > 0 and <= 512 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps <paramref name="renderer"/> in <paramref name="path"/> for the next start; false (and nothing else happens) when it cannot be written.</summary>
    public static bool WriteCache(string? path, string renderer)
    {
        if (string.IsNullOrEmpty(path) || renderer.Length == 0)
            return false;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // Whole or not at all, never through a link or into a FIFO; the cache is the window's own to replace.
            SafeFile.WriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(renderer + "\n"), replace: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
