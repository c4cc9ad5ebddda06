namespace TinyMarch.Game.Terrain;

/// <summary>
/// Authoring aid on a terrain group's object: turns a level image into the group's layer and quad counts
/// and grid text, then rebuilds the terrain. Green gives a pixel's height level, red 255 or 90 marks it
/// unpaintable. The authoring tool's parse-image command shares <see cref="Parse"/>.
/// </summary>
[ExecuteAlways]
public class FarmImageParser : Behaviour
{
    /// <summary>The level image, rows from the bottom up.</summary>
    public Texture2D? tex;

    /// <summary>Authoring switch: parse the image on the next frame.</summary>
    public bool doParseImage;

    protected override void Update()
    {
        if (!doParseImage)
            return;
        doParseImage = false;
        ParseImage();
    }

    /// <summary>Writes the image's terrain into the group on this object and rebuilds it; without either, does nothing.</summary>
    public void ParseImage()
    {
        if (!tex.IsAlive())
            return;
        var group = GetComponent<FarmGroup>();
        if (group is null)
            return;
        var level = Parse(tex.Width, tex.Height, tex.Pixels);
        group.layerCount = level.LayerCount;
        group.quadNumX = level.QuadNumX;
        group.quadNumY = level.QuadNumY;
        group.globalGridStr = level.GlobalGridStr;
        group.SetupGrid();
        group.SetupLayer();
        group.EnforceRefresh();
    }

    /// <summary>
    /// The terrain fields of a level image of <paramref name="width"/> × <paramref name="height"/> RGBA8 pixels,
    /// pixel (x, y) at 4 · (x + y · width) with y = 0 the bottom row. Points beyond the image stay level 0.
    /// </summary>
    public static LevelImageResult Parse(int width, int height, ReadOnlySpan<byte> colors)
    {
        var layerCount = GetLayerCount(width, height, colors);
        var image = GetFarmGrid(width, height, colors);
        var quadNumX = Mathf.CeilToInt(width / (float)FarmGroup.gridNumPerQuad);
        var quadNumY = Mathf.CeilToInt(height / (float)FarmGroup.gridNumPerQuad);
        int w = quadNumX * FarmGroup.gridNumPerQuad + 1, h = quadNumY * FarmGroup.gridNumPerQuad + 1;
        var grid = new byte[w, h];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                grid[x, y] = image[x, y];
        return new LevelImageResult(layerCount, quadNumX, quadNumY, ByteConverter.GlobalGridToStr(grid, w, h) ?? "");
    }

    /// <summary>The number of layers needed for every counted pixel's level to be ground in the lowest layer.</summary>
    public static int GetLayerCount(int width, int height, ReadOnlySpan<byte> colors)
    {
        if (!HasPixels(width, height, colors))
            return 0;
        var count = 0;
        for (var i = 0; i < width * height; i++)
        {
            int g = colors[4 * i + 1];
            if (g is >= 1 and <= 150)
                count = Math.Max(count, 6 - g / 30);
        }
        return count;
    }

    /// <summary>One cell byte per pixel: the level from green, the unpaintable mark from red.</summary>
    public static byte[,] GetFarmGrid(int width, int height, ReadOnlySpan<byte> colors)
    {
        var grid = new byte[Math.Max(width, 0), Math.Max(height, 0)];
        if (!HasPixels(width, height, colors))
            return grid;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = 4 * (x + y * width);
                int r = colors[i], g = colors[i + 1];
                var level = g <= 150 ? 3 + g / 30 : 8;
                grid[x, y] = GridCell.WithUnpaintable((byte)level, r is 255 or 90);
            }
        return grid;
    }

    private static bool HasPixels(int width, int height, ReadOnlySpan<byte> colors)
    {
        if (width <= 0 || height <= 0)
            return false;
        if (colors.Length >= 4L * width * height)
            return true;
        Log.Error($"a level image of {width} × {height} pixels needs {4L * width * height} colour bytes, got {colors.Length}");
        return false;
    }
}
