using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Raylib.Host;

/// <summary>
/// Where the window stood and how big it was when the game last ended, kept in the preferences, and how a saved
/// place is fitted to the displays connected now (a display unplugged since must not leave the window off-screen).
/// Rectangles here are in desktop pixels with a top-left origin, as the windowing system gives them.
/// </summary>
public static class WindowPlacement
{
    public const string XKey = "window.x";
    public const string YKey = "window.y";
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string FullScreenKey = "fullscreen";

    /// <summary>The smallest window a saved place is allowed to make.</summary>
    public const int MinSize = 200;

    /// <summary>The largest window side a saved place may hold, in pixels; a larger one is refused, not shrunk.</summary>
    public const int MaxSize = 32768;

    /// <summary>How far from the desktop's origin a saved corner may lie, in pixels.</summary>
    public const int MaxPosition = 1 << 20;

    /// <summary>The saved place, or null when none (or a broken one: a value out of range is refused with a warning) is saved.</summary>
    public static Rect? Load()
    {
        if (!Preferences.HasKey(XKey) || !Preferences.HasKey(YKey) || !Preferences.HasKey(WidthKey) || !Preferences.HasKey(HeightKey))
            return null;
        var w = Preferences.GetInt(WidthKey, 0, 1, MaxSize);
        var h = Preferences.GetInt(HeightKey, 0, 1, MaxSize);
        var x = Preferences.GetInt(XKey, int.MinValue, -MaxPosition, MaxPosition);
        var y = Preferences.GetInt(YKey, int.MinValue, -MaxPosition, MaxPosition);
        if (w < 1 || h < 1 || x == int.MinValue || y == int.MinValue)
            return null;
        return new Rect(x, y, w, h);
    }

    /// <summary>Keeps the window's place, its four values in one write.</summary>
    public static void Save(Rect place)
    {
        using var together = Preferences.Batch();
        Preferences.SetInt(XKey, (int)place.X);
        Preferences.SetInt(YKey, (int)place.Y);
        Preferences.SetInt(WidthKey, (int)place.Width);
        Preferences.SetInt(HeightKey, (int)place.Height);
    }

    /// <summary>
    /// How far the window manager's frame (title bar, borders) reaches beyond the window's own area at a display
    /// scale of 1, in pixels: the window library gives the area without it, so a place is fitted with this room kept.
    /// </summary>
    public static readonly (float Left, float Top, float Right, float Bottom) TypicalFrame = (8, 40, 8, 8);

    /// <summary>
    /// Fits <paramref name="saved"/> (the window's own area) to one of <paramref name="displays"/>, with room for the
    /// window's <paramref name="frame"/> round it: the display the framed window overlaps most (the first display when
    /// it overlaps none). The size shrinks to the display less the frame (not below <see cref="MinSize"/>) and the
    /// window moves inside it, frame and all. Answers <paramref name="saved"/> unchanged when no display is known.
    /// </summary>
    public static Rect Clamp(Rect saved, IReadOnlyList<Rect> displays, (float Left, float Top, float Right, float Bottom) frame = default)
    {
        if (displays.Count == 0)
            return saved;
        var framed = new Rect(saved.X - frame.Left, saved.Y - frame.Top, saved.Width + frame.Left + frame.Right, saved.Height + frame.Top + frame.Bottom);
        var best = displays[0];
        var bestArea = 0f;
        foreach (var d in displays)
        {
            var a = Overlap(framed, d);
            if (a > bestArea)
            {
                bestArea = a;
                best = d;
            }
        }
        var room = new Rect(best.X + frame.Left, best.Y + frame.Top, Math.Max(1, best.Width - frame.Left - frame.Right), Math.Max(1, best.Height - frame.Top - frame.Bottom));
        var w = Math.Clamp(saved.Width, Math.Min(MinSize, room.Width), room.Width);
        var h = Math.Clamp(saved.Height, Math.Min(MinSize, room.Height), room.Height);
        var x = Math.Clamp(saved.X, room.X, room.XMax - w);
        var y = Math.Clamp(saved.Y, room.Y, room.YMax - h);
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// The first window's size for a display at <paramref name="scale"/> (1 at 96 dpi, 2 at 192): the logical size
    /// <paramref name="logical"/> times the scale, shrunk, keeping its shape, to fit <paramref name="display"/> less the
    /// window's frame; the logical size itself when the display is not known.
    /// </summary>
    public static (int Width, int Height) ScaledSize((int Width, int Height) logical, float scale, Rect? display, (float Left, float Top, float Right, float Bottom) frame)
    {
        if (!float.IsFinite(scale) || scale <= 0)
            scale = 1;
        float w = logical.Width * scale, h = logical.Height * scale;
        if (display is { } d && d.Width > 0 && d.Height > 0)
        {
            var fit = MathF.Min(1, MathF.Min((d.Width - (frame.Left + frame.Right) * scale) / w, (d.Height - (frame.Top + frame.Bottom) * scale) / h));
            if (fit > 0)
            {
                w *= fit;
                h *= fit;
            }
        }
        return (Math.Max(1, (int)MathF.Round(w)), Math.Max(1, (int)MathF.Round(h)));
    }

    private static float Overlap(Rect a, Rect b)
    {
        var w = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X);
        var h = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
