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
    /// Fits <paramref name="saved"/> to one of <paramref name="displays"/>: the display it overlaps most (the first
    /// display when it overlaps none). The size shrinks to the display (not below <see cref="MinSize"/>) and the window
    /// moves inside it. Answers <paramref name="saved"/> unchanged when no display is known.
    /// </summary>
    public static Rect Clamp(Rect saved, IReadOnlyList<Rect> displays)
    {
        if (displays.Count == 0)
            return saved;
        var best = displays[0];
        var bestArea = 0f;
        foreach (var d in displays)
        {
            var a = Overlap(saved, d);
            if (a > bestArea)
            {
                bestArea = a;
                best = d;
            }
        }
        var w = Math.Clamp(saved.Width, Math.Min(MinSize, best.Width), best.Width);
        var h = Math.Clamp(saved.Height, Math.Min(MinSize, best.Height), best.Height);
        var x = Math.Clamp(saved.X, best.X, best.XMax - w);
        var y = Math.Clamp(saved.Y, best.Y, best.YMax - h);
        return new Rect(x, y, w, h);
    }

    private static float Overlap(Rect a, Rect b)
    {
        var w = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X);
        var h = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
