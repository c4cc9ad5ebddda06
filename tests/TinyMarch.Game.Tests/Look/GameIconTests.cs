/*
 * Checks the pixels that GameIcon.Draw returns, read as four bytes each, red, green, blue, alpha,
 * row after row. The shape test reads alpha alone, while the colour test sorts opaque pixels
 * through InPalette and Near, which both rest on Distance. Another test holds the packaged PNG
 * byte for byte to a fresh 256-pixel drawing, so a change to the drawing fails here until that
 * picture is made again.
 */
using System.Numerics;
using TinyMarch.Engine.Rendering;
using StbImageSharp;
using TinyMarch.Game.Look;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Look;

/// <summary>The icon drawn in code: its size, a rounded square with its corners clear, the game's colours, and the Linux release's copy.</summary>
public class GameIconTests
{
    [Theory]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    public void The_icon_fills_a_rounded_square_of_its_size_and_leaves_the_corners_clear(int size)
    {
        var rgba = GameIcon.Draw(size);

        Assert.Equal(size * size * 4, rgba.Length);
        Assert.Equal(0, Alpha(rgba, size, 0, 0));
        Assert.Equal(0, Alpha(rgba, size, size - 1, 0));
        Assert.Equal(0, Alpha(rgba, size, 0, size - 1));
        Assert.Equal(0, Alpha(rgba, size, size - 1, size - 1));
        Assert.Equal(255, Alpha(rgba, size, size / 2, size / 2));
        // Probes the middle column just below the top edge, at row 2 for size 32 and row 7 for
        // size 256, so a shape that stops short of the top fails.
        Assert.Equal(255, Alpha(rgba, size, size / 2, 2 * size / 100 + 2));
        var opaque = Enumerable.Range(0, size * size).Count(i => rgba[4 * i + 3] == 255);
        // Bounds the fully opaque share from both sides: at size 32, 819 to 993 of 1024 pixels.
        Assert.InRange(opaque, size * size * 80 / 100, size * size * 97 / 100);
    }

    [Theory]
    // size, the share of opaque pixels (in %) that may blend two colours at the smoothed edges between areas
    [InlineData(64, 20)]
    [InlineData(128, 12)]
    [InlineData(256, 7)]
    public void The_icon_is_painted_in_the_games_colours_and_shows_the_army_the_grass_the_earth_and_the_water(int size, int blended)
    {
        var rgba = GameIcon.Draw(size);
        var opaque = 0;
        var off = 0;
        var seen = new Dictionary<string, int> { ["blue"] = 0, ["grass"] = 0, ["earth"] = 0, ["water"] = 0 };
        for (var i = 0; i < size * size; i++)
        {
            // Partly transparent pixels count neither as off-palette nor towards the totals the
            // shares are taken from.
            if (rgba[4 * i + 3] < 255)
                continue;
            opaque++;
            var c = new Color(rgba[4 * i] / 255f, rgba[4 * i + 1] / 255f, rgba[4 * i + 2] / 255f);
            if (!InPalette(c))
                off++;
            if (Near(c, Palette.Blue))
                seen["blue"]++;
            if (Near(c, Palette.Grass))
                seen["grass"]++;
            if (Near(c, Palette.EarthMid))
                seen["earth"]++;
            if (Near(c, Palette.Water))
                seen["water"]++;
        }

        // Smoothed edges take a larger share of a small icon, hence the looser limit there: with
        // 3000 opaque pixels at size 64, fewer than 600 may be off.
        Assert.True(off < opaque * blended / 100, $"{off} of {opaque} opaque pixels are outside the palette");
        foreach (var (what, count) in seen)
            Assert.True(count > opaque / 100, $"the icon shows too little {what}: {count} of {opaque} pixels");
    }

    [Fact]
    public void The_linux_releases_icon_picture_is_the_one_the_code_draws()
    {
        // The trailing separator has to go first, or GetDirectoryName would return the content
        // folder itself instead of its parent.
        var repository = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(ContentPaths.RepositoryContent!))!;
        var path = Path.Combine(repository, "packaging", "linux", "org.tinymarch.TinyMarch.png");
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((256, 256), (image.Width, image.Height));
        Assert.True(GameIcon.Draw(256).AsSpan().SequenceEqual(image.Data),
            $"{path} is out of date: make it again with dotnet run --project src/TinyMarch.Tools -- icon --force {path}");
    }

    [Fact]
    public void An_icon_too_small_to_draw_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Draw(4));
    }

    private static byte Alpha(byte[] rgba, int size, int x, int y) => rgba[4 * (x + y * size) + 3];

    private static bool InPalette(Color c) =>
        GameIcon.Colours.Any(p => Near(c, p)) || NearSegment(c, GameIcon.SkyTop, GameIcon.SkyBottom);

    /// <summary>
    /// The largest difference in a single channel decides, so three channels each off by 3 of 255
    /// still match.
    /// </summary>
    private static bool Near(Color a, Color b) => Distance(a, b) <= 3f / 255f;

    private static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    /// <summary>On the gradient from <paramref name="a"/> to <paramref name="b"/>, within rounding.</summary>
    private static bool NearSegment(Color c, Color a, Color b)
    {
        // Projects the colour onto the line between both ends and clamps to the segment, then
        // measures from that nearest point. The ends must differ, or the division gives NaN and
        // nothing matches.
        var d = new Vector3(b.R - a.R, b.G - a.G, b.B - a.B);
        var t = Math.Clamp(Vector3.Dot(new Vector3(c.R - a.R, c.G - a.G, c.B - a.B), d) / d.LengthSquared(), 0f, 1f);
        return Distance(c, Color.Lerp(a, b, t)) <= 3f / 255f;
    }
}
