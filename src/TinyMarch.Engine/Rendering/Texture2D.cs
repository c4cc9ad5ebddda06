using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Rendering;

/// <summary>An RGBA8 image in memory, rows from the bottom up; the backend uploads it when its version changes.</summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, pixel (x, y) at 4 · (x + y · Width), y = 0 the bottom row.</summary>
    public byte[] Pixels { get; }

    /// <summary>Nearest-neighbour sampling instead of bilinear.</summary>
    public bool PointFilter { get; set; }

    /// <summary>Repeat instead of clamping outside 0…1.</summary>
    public bool Repeat { get; set; }

    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        var i = 4 * (x + y * Width);
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = 4 * (x + y * Width);
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    internal override void DestroyNow() => IsDestroyed = true;
}
