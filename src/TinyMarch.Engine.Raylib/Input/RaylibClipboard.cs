using TinyMarch.Engine.Platform;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Input;

/// <summary>The window system's clipboard of text, through the window's library; only while a window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        if (!RaylibApi.IsWindowReady())
            return null;
        var text = RaylibApi.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text)
    {
        if (RaylibApi.IsWindowReady())
            RaylibApi.SetClipboardText(text);
    }
}
