using StbImageSharp;
using TinyMarch.Game.Generator;

namespace TinyMarch.Tools;

/// <summary>Reads a level image from a PNG file as RGBA8 pixels with the bottom row first, as the terrain expects.</summary>
internal static class LevelImageFile
{
    /// <summary>The widest level image: one pixel a grid point, six a quad, as many quads as the game plays.</summary>
    public const int MaxWidth = LevelSketch.MaxWidth;

    /// <summary>The tallest level image (see <see cref="MaxWidth"/>).</summary>
    public const int MaxHeight = LevelSketch.MaxHeight;

    /// <summary>How a message says the limit.</summary>
    public static string Limit => LevelSketch.Limit;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Loads the image, or explains (without the file name) why it cannot be used.</summary>
    public static bool TryRead(string path, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        if (!ToolPaths.TryReadBytes(path, out var bytes, out error))
            return false;
        if (!bytes.AsSpan().StartsWith(PngSignature))
        {
            error = "is not a PNG file";
            return false;
        }

        ImageInfo? info;
        ImageResult image;
        try
        {
            using (var stream = new MemoryStream(bytes, writable: false))
                info = ImageInfo.FromStream(stream);
            if (info is null)
            {
                error = "is not a readable PNG image";
                return false;
            }
            if (info.Value.Width > MaxWidth || info.Value.Height > MaxHeight)
            {
                error = $"is {info.Value.Width} × {info.Value.Height} pixels; a level image may be at most {Limit}";
                return false;
            }
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // The decoder reports damaged data with plain exceptions.
            error = $"is not a readable PNG image ({ToolPaths.Quote(e.Message)})";
            return false;
        }

        width = image.Width;
        height = image.Height;
        if (width < 1 || height < 1 || image.Data is null || image.Data.Length < 4L * width * height)
        {
            error = "is not a readable PNG image (no pixels)";
            return false;
        }
        // PNG rows run top-down; the terrain's y = 0 is the image's bottom row.
        var row = 4 * width;
        rgba = new byte[row * height];
        for (var y = 0; y < height; y++)
            Array.Copy(image.Data, (height - 1 - y) * row, rgba, y * row, row);
        error = "";
        return true;
    }
}
