using TinyMarch.Game.Terrain;

namespace TinyMarch.Bench;

/// <summary>Level grids of the benchmark terrains, drawn by a function of the ground position.</summary>
public static class GroundGrid
{
    /// <summary>
    /// The text form of a grid of <paramref name="quadsX"/> × <paramref name="quadsY"/> quads of side
    /// <paramref name="scale"/>, each point at the level <paramref name="level"/> gives at its world position (x, z).
    /// </summary>
    public static string Encode(int quadsX, int quadsY, float scale, Func<float, float, byte> level)
    {
        int w = quadsX * FarmGroup.gridNumPerQuad + 1, h = quadsY * FarmGroup.gridNumPerQuad + 1;
        var grid = new byte[w, h];
        var step = scale / FarmGroup.gridNumPerQuad;
        for (var gx = 0; gx < w; gx++)
            for (var gy = 0; gy < h; gy++)
                grid[gx, gy] = level(step * (gx + 0.5f), step * (gy + 0.5f));
        return ByteConverter.GlobalGridToStr(grid, w, h)
            ?? throw new InvalidOperationException($"a benchmark grid of {quadsX} x {quadsY} quads did not encode");
    }
}
