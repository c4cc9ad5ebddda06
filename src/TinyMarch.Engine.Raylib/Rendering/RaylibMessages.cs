namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// Raylib's messages raised on a worker thread (a font rasterised in the background), kept for the drawing thread to
/// log: the game's log belongs to the thread that runs the game.
/// </summary>
internal static class RaylibMessages
{
    [ThreadStatic]
    private static List<string>? captured;

    /// <summary>Keeps this thread's messages in <paramref name="into"/> from now on; null stops keeping them.</summary>
    public static void Capture(List<string>? into) => captured = into;

    /// <summary>Keeps <paramref name="message"/> when this thread keeps its messages; false when it should be logged as usual.</summary>
    public static bool TryKeep(string message)
    {
        if (captured is null)
            return false;
        captured.Add(message);
        return true;
    }
}
