namespace TinyMarch.Engine.Platform;

/// <summary>
/// Text copied and pasted: the current runtime's clipboard, the window's when the host gives one
/// (<c>RuntimeOptions.Clipboard</c>), else one that lives as long as the runtime (headless runs, tests).
/// </summary>
public sealed class Clipboard
{
    /// <summary>The clipboard of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static Clipboard? current;

    private static Clipboard Current => current ?? throw RuntimeMissing.Error();

    private readonly IClipboard? system;
    private string? own;

    internal Clipboard(IClipboard? system) => this.system = system;

    /// <summary>The text on the clipboard, or null when it holds none (or cannot be read, which is logged).</summary>
    public static string? GetText()
    {
        var c = Current;
        if (c.system is null)
            return c.own;
        try
        {
            return c.system.GetText();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.Warning($"the clipboard cannot be read: {e.Message}");
            return null;
        }
    }

    public static void SetText(string text)
    {
        var c = Current;
        if (c.system is null)
            c.own = text;
        else
            c.system.SetText(text);
    }
}
