using StbImageSharp;

namespace TinyMarch.Render.Tests;

/// <summary>A screenshot read back from its PNG, addressed in screen pixels from the bottom-left like the engine.</summary>
internal sealed class Shot
{
    private readonly ImageResult image;

    public Shot(string path)
    {
        Path = path;
        using var s = File.OpenRead(path);
        image = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
    }

    public string Path { get; }
    public int Width => image.Width;
    public int Height => image.Height;

    /// <summary>The pixel at (x, y) counted from the bottom-left corner (PNG rows run top-down).</summary>
    public (int R, int G, int B) At(int x, int y)
    {
        var row = Height - 1 - y;
        var i = 4 * (row * Width + x);
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public (int R, int G, int B) At(float x, float y) => At((int)MathF.Floor(x), (int)MathF.Floor(y));

    public (int R, int G, int B) At(System.Numerics.Vector2 p) => At(p.X, p.Y);

    /// <summary>How many pixels of the rectangle (from the bottom-left, clipped to the picture) satisfy <paramref name="test"/>.</summary>
    public int Count(TinyMarch.Engine.Maths.Rect area, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        var x0 = Math.Max(0, (int)area.X);
        var y0 = Math.Max(0, (int)area.Y);
        var x1 = Math.Min(Width, (int)(area.X + area.Width));
        var y1 = Math.Min(Height, (int)(area.Y + area.Height));
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(At(x, y)))
                    n++;
        return n;
    }

    /// <summary>Where a graphic sits on screen, in pixels from the bottom-left.</summary>
    public static TinyMarch.Engine.Maths.Rect ScreenRect(TinyMarch.Engine.UI.Graphic graphic)
    {
        var r = graphic.GetCanvasRect();
        var k = graphic.Canvas?.ScaleFactor ?? 1f;
        return new TinyMarch.Engine.Maths.Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
    }

    /// <summary>Whether each channel is within <paramref name="tolerance"/> of the colour given as "#RRGGBB".</summary>
    public static bool Near((int R, int G, int B) p, string hex, int tolerance = 24)
    {
        var c = TinyMarch.Engine.Rendering.Color.Hex(hex);
        return Math.Abs(p.R - c.R * 255) <= tolerance && Math.Abs(p.G - c.G * 255) <= tolerance && Math.Abs(p.B - c.B * 255) <= tolerance;
    }

    /// <summary>How many different colours the picture has (up to a cap).</summary>
    public int DistinctColours(int cap = 1000)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < image.Data.Length && seen.Count < cap; i += 4)
            seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return seen.Count;
    }
}
