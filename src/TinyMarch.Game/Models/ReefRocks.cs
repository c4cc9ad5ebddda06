using System.Numerics;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Models;

/// <summary>
/// What shows that ground below the top level cannot be painted: a flat patch of dark reef water (or of bare stone on
/// a cliff top) over every marked point, with small grey rocks standing on it. One mesh for the whole terrain, built
/// once from the level grid as the stage is made; the desktop's brush never raises a marked point, so it stays true.
/// </summary>
public static class ReefRocks
{
    public static readonly Color ReefWater = Color.Hex("#1F82B8");
    public static readonly Color Shelf = Color.Hex("#A99F8F");
    public static readonly Color Surf = Color.Hex("#E9F8FD");
    public static readonly Color ShelfRim = Color.Hex("#D6CEBF");
    public static readonly Color RockSide = Color.Hex("#8A8F99");
    public static readonly Color RockTop = Color.Hex("#C9CED4");

    /// <summary>Width of the line of surf round a reef's patch, in lattice steps.</summary>
    private const float SurfWidth = 0.3f;

    /// <summary>How far above the water or the cliff top the patch lies.</summary>
    private const float PatchLift = 0.012f;

    /// <summary>Lattice steps between two rocks along x and z.</summary>
    private const int RockPitch = 3;

    /// <summary>
    /// The reef of a level grid [x, y] with quads of <paramref name="quadScale"/> in a terrain of
    /// <paramref name="layerCount"/> layers whose water lies at <paramref name="waterY"/>; null when no point below the
    /// top level is marked.
    /// </summary>
    public static Mesh? Build(byte[,] grid, float quadScale, int layerCount, float waterY)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);
        var step = quadScale / FarmGroup.gridNumPerQuad;
        var b = new MeshBuilder();
        const int n = FarmGroup.gridNumPerQuad;
        int qw = (w - 1) / n, qh = (h - 1) / n;
        // Per lower layer, the quads whose 24 border points are all its ground: the layer shows them whole.
        var full = new bool[Math.Max(layerCount, 1)][,];
        bool[,] Full(int layer)
        {
            if (full[layer] is { } known)
                return known;
            var f = full[layer] = new bool[qw, qh];
            var need = GridCell.TopLevel - layer;
            for (var qy = 0; qy < qh; qy++)
                for (var qx = 0; qx < qw; qx++)
                {
                    var all = true;
                    for (var k = 0; k <= n && all; k++)
                        all = GridCell.Level(grid[qx * n + k, qy * n]) >= need && GridCell.Level(grid[qx * n + k, qy * n + n]) >= need
                              && GridCell.Level(grid[qx * n, qy * n + k]) >= need && GridCell.Level(grid[qx * n + n, qy * n + k]) >= need;
                    f[qx, qy] = all;
                }
            return f;
        }
        // Whether a point lies in a quad the layer shows whole (a point on a quad border lies in the quads on both sides).
        bool Shown(int x, int y, int layer)
        {
            var f = Full(layer);
            for (var qy = (y - 1) / n; qy <= y / n; qy++)
                for (var qx = (x - 1) / n; qx <= x / n; qx++)
                    if (qx >= 0 && qy >= 0 && qx < qw && qy < qh && f[qx, qy])
                        return true;
            return false;
        }
        // The surface of each point: the top of the highest layer it is ground in, else the water; NaN when unmarked,
        // and on a cliff top that the layer may not show whole (its ground is traced from the quads' borders alone).
        float Surface(int x, int y)
        {
            var c = grid[x, y];
            var level = GridCell.Level(c);
            if (!GridCell.IsUnpaintable(c) || level >= GridCell.TopLevel)
                return float.NaN;
            var layer = GridCell.TopLevel - level;
            if (layer >= layerCount)
                return waterY;
            return Shown(x, y, layer) ? -FarmQuad.cliffHeight * layer : float.NaN;
        }

        // The patches: along each row, one strip for every run of points on the same surface.
        for (var y = 0; y < h; y++)
        {
            var x = 0;
            while (x < w)
            {
                var s = Surface(x, y);
                if (float.IsNaN(s))
                {
                    x++;
                    continue;
                }
                var end = x + 1;
                while (end < w && Surface(end, y) == s)
                    end++;
                b.Tint = s == waterY ? ReefWater : Shelf;
                Strip(b, x * step, y * step, end * step, (y + 1) * step, s + PatchLift);
                x = end;
            }
        }
        if (b.VertexCount == 0)
            return null;

        // A thin line of surf (on a cliff top, of paler stone) along every side of the patch that borders other ground
        // or water, a hair above it.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var s = Surface(x, y);
                if (float.IsNaN(s))
                    continue;
                b.Tint = s == waterY ? Surf : ShelfRim;
                var top = s + 1.5f * PatchLift;
                var e = SurfWidth * step;
                if (x == 0 || Surface(x - 1, y) != s)
                    Strip(b, x * step, y * step, x * step + e, (y + 1) * step, top);
                if (x == w - 1 || Surface(x + 1, y) != s)
                    Strip(b, (x + 1) * step - e, y * step, (x + 1) * step, (y + 1) * step, top);
                if (y == 0 || Surface(x, y - 1) != s)
                    Strip(b, x * step, y * step, (x + 1) * step, y * step + e, top);
                if (y == h - 1 || Surface(x, y + 1) != s)
                    Strip(b, x * step, (y + 1) * step - e, (x + 1) * step, (y + 1) * step, top);
            }

        // The rocks: one on every other point of every other row, its place, size and turn jittered by the point.
        for (var y = 0; y < h; y += RockPitch)
            for (var x = 0; x < w; x += RockPitch)
            {
                var s = Surface(x, y);
                if (float.IsNaN(s))
                    continue;
                var r = Hash(x, y);
                var centre = new Vector3((x + 0.5f + 1.4f * (Unit(r, 0) - 0.5f)) * step, s, (y + 0.5f + 1.4f * (Unit(r, 1) - 0.5f)) * step);
                var big = Unit(r, 5) < 0.3f ? 1.6f : 1.15f;
                var radius = step * big * (0.6f + 0.4f * Unit(r, 2));
                var height = step * big * (0.35f + 0.35f * Unit(r, 3));
                Rock(b, centre, radius, height, Unit(r, 4) * MathF.Tau, 5 + (int)(r >> 40 & 1));
            }
        return b.ToMesh("Reef");
    }

    /// <summary>A low-poly rock: a ring of <paramref name="sides"/> at its foot, a smaller twisted ring above, a blunt cap.</summary>
    private static void Rock(MeshBuilder b, Vector3 foot, float radius, float height, float turn, int sides)
    {
        var low = new Vector3[sides];
        var high = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = turn + MathF.Tau * i / sides;
            low[i] = foot + new Vector3(MathF.Cos(a) * radius, -0.04f, MathF.Sin(a) * radius);
            var t = a + MathF.PI / sides;
            high[i] = foot + new Vector3(MathF.Cos(t) * radius * 0.55f, height, MathF.Sin(t) * radius * 0.55f);
        }
        var apex = foot + new Vector3(0, height * 1.18f, 0);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            var outward = (low[i] + low[j]) * 0.5f - foot;
            Face(b, low[i], low[j], high[i], outward, RockSide);
            Face(b, high[i], low[j], high[j], outward, RockSide);
            Face(b, high[i], high[j], apex, Vector3.UnitY, RockTop);
        }
    }

    /// <summary>A flat rectangle from (x0, z0) to (x1, z1) at height <paramref name="y"/>, facing up.</summary>
    private static void Strip(MeshBuilder b, float x0, float z0, float x1, float z1, float y)
    {
        int a = b.AddVertex(new Vector3(x0, y, z0), Vector3.UnitY);
        int c = b.AddVertex(new Vector3(x1, y, z0), Vector3.UnitY);
        int d = b.AddVertex(new Vector3(x1, y, z1), Vector3.UnitY);
        int e = b.AddVertex(new Vector3(x0, y, z1), Vector3.UnitY);
        b.AddTriangle(a, c, d, Vector3.UnitY);
        b.AddTriangle(a, d, e, Vector3.UnitY);
    }

    /// <summary>One flat-shaded triangle facing <paramref name="outward"/>.</summary>
    private static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Color colour)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) < 0)
            n = -n;
        n = Vector3.Normalize(n);
        b.Tint = colour;
        int a = b.AddVertex(p0, n), c = b.AddVertex(p1, n), d = b.AddVertex(p2, n);
        b.AddTriangle(a, c, d, outward);
    }

    private static ulong Hash(int x, int y)
    {
        var v = (ulong)(uint)x * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)y * 0xC2B2AE3D27D4EB4FUL;
        v ^= v >> 31;
        v *= 0xBF58476D1CE4E5B9UL;
        return v ^ v >> 29;
    }

    /// <summary>The k-th of a few numbers in [0, 1) taken from the hash.</summary>
    private static float Unit(ulong r, int k) => (r >> (8 * k) & 0xFF) / 256f;
}
