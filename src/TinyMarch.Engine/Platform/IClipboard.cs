namespace TinyMarch.Engine.Platform;

/// <summary>The system's clipboard of text (a window's), or one of the runtime's own.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}
