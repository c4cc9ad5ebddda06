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

    /// <summary>How many different colours the picture has (up to a cap).</summary>
    public int DistinctColours(int cap = 1000)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < image.Data.Length && seen.Count < cap; i += 4)
            seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return seen.Count;
    }
}
