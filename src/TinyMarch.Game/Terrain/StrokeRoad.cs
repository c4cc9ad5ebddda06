namespace TinyMarch.Game.Terrain;

/// <summary>
/// Keeps the ground of one stroke one walkable piece, joined to the ground the stroke starts from.
/// The walkable ground of the top layer is what each quad traces from its ground corners: two ground corners one
/// quad apart belong to one piece when every lattice point of the quad side between them is ground, and two corners
/// diagonally across a quad otherwise meet only at a point, with water showing between them. So the road follows the
/// quad corner nearest each brush sample, and wherever that corner, or a corner the brush disc raised, is not yet
/// joined to the road, it raises the side between the two, or the whole border of the quad between two diagonal
/// corners, which makes that quad full ground. Points marked unpaintable are never raised: across a reef the road has a gap.
/// </summary>
public sealed class StrokeRoad
{
    private const int N = FarmGroup.gridNumPerQuad;

    /// <summary>How far from a press a walkable outline may lie and still be the ground the stroke starts from.</summary>
    private const float StartReach = 0.5f;

    private FarmLayer? layer;
    private byte[,]? grid;
    private int cornersX, cornersY;
    private byte level;

    /// <summary>Union of joined corners: a corner's root, or itself.</summary>
    private int[] parent = [];

    /// <summary>The road's last corner, or -1 before the first one.</summary>
    private int current = -1;

    /// <summary>Starts a road at a press on the top layer: at the ground corner nearest the press.</summary>
    public void Begin(FarmLayer topLayer, Vector3 press)
    {
        layer = topLayer;
        var group = topLayer.group;
        grid = group?.globalGrid;
        current = -1;
        if (group is null || grid is null)
            return;
        level = topLayer.byteLayerIdx;
        cornersX = group.quadNumX + 1;
        cornersY = group.quadNumY + 1;
        if (grid.GetLength(0) < N * (cornersX - 1) + 1 || grid.GetLength(1) < N * (cornersY - 1) + 1)
        {
            grid = null;
            return;
        }
        if (parent.Length != cornersX * cornersY)
            parent = new int[cornersX * cornersY];
        for (var i = 0; i < parent.Length; i++)
            parent[i] = i;
        Relink(0, 0, cornersX - 1, cornersY - 1);
        current = StartCorner(group, press);
    }

    /// <summary>
    /// Joins the ground a brush disc of <paramref name="radius"/> just painted at <paramref name="sample"/> to the road;
    /// true when it raised a point.
    /// </summary>
    public bool Extend(Vector3 sample, float radius)
    {
        var group = layer?.group;
        if (group is null || grid is null)
            return false;
        var (gx, gy) = group.WorldPosToGridPos(sample);
        var reach = (int)MathF.Ceiling(radius / (group.quadScale / N)) + 1;
        Relink(FloorDiv(gx - reach, N), FloorDiv(gy - reach, N), CeilDiv(gx + reach, N), CeilDiv(gy + reach, N));

        var ci = (int)MathF.Round(gx / (float)N);
        var cj = (int)MathF.Round(gy / (float)N);
        if (ci < 0 || cj < 0 || ci >= cornersX || cj >= cornersY
            || Vector3.Distance(group.GridPosToWorldPos((ci * N, cj * N)), sample) > group.quadScale)
        {
            // Off the terrain nothing is raised: the road goes on from wherever the stroke comes back.
            current = -1;
            return false;
        }
        var changed = false;
        var node = ci + cj * cornersX;
        if (!IsGround(ci * N, cj * N))
        {
            changed |= Raise(ci * N, cj * N);
            Relink(ci - 1, cj - 1, ci + 1, cj + 1);
        }
        if (current >= 0)
            changed |= Join(current, node);

        // Corners the disc raised or reached, which may touch the road only at a point.
        var r2 = radius * radius;
        for (var j = Math.Max(0, FloorDiv(gy - reach, N)); j <= Math.Min(cornersY - 1, CeilDiv(gy + reach, N)); j++)
            for (var i = Math.Max(0, FloorDiv(gx - reach, N)); i <= Math.Min(cornersX - 1, CeilDiv(gx + reach, N)); i++)
            {
                if (Vector3.DistanceSquared(group.GridPosToWorldPos((i * N, j * N)), sample) >= r2 || !IsGround(i * N, j * N))
                    continue;
                changed |= Join(node, i + j * cornersX);
            }
        current = node;
        return changed;
    }

    /// <summary>Raises a way of sides and quad borders from corner <paramref name="from"/> until it meets the piece of <paramref name="to"/>.</summary>
    private bool Join(int from, int to)
    {
        var changed = false;
        int ai = from % cornersX, aj = from / cornersX;
        int bi = to % cornersX, bj = to / cornersX;
        while (Find(ai + aj * cornersX) != Find(to))
        {
            var di = Math.Sign(bi - ai);
            var dj = Math.Sign(bj - aj);
            if (di != 0 && dj != 0)
            {
                changed |= FillQuadBorder(Math.Min(ai, ai + di), Math.Min(aj, aj + dj));
            }
            else
            {
                int x0 = ai * N, y0 = aj * N;
                for (var k = 0; k <= N; k++)
                    changed |= Raise(x0 + di * k, y0 + dj * k);
            }
            Relink(Math.Min(ai, ai + di) - 1, Math.Min(aj, aj + dj) - 1, Math.Max(ai, ai + di) + 1, Math.Max(aj, aj + dj) + 1);
            ai += di;
            aj += dj;
        }
        return changed;
    }

    /// <summary>Raises the 24 border points of quad (qi, qj), which makes it full ground.</summary>
    private bool FillQuadBorder(int qi, int qj)
    {
        var changed = false;
        int x0 = qi * N, y0 = qj * N;
        for (var k = 0; k <= N; k++)
        {
            changed |= Raise(x0 + k, y0);
            changed |= Raise(x0 + k, y0 + N);
            changed |= Raise(x0, y0 + k);
            changed |= Raise(x0 + N, y0 + k);
        }
        return changed;
    }

    /// <summary>
    /// Raises one lattice point to the top level as the brush does (its marks kept) and marks its quads; a point marked
    /// unpaintable stays as it is, so the road has a gap there.
    /// </summary>
    private bool Raise(int x, int y)
    {
        if (grid is null || layer is null || IsGround(x, y))
            return false;
        var c = grid[x, y];
        if (GridCell.IsUnpaintable(c))
            return false;
        grid[x, y] = (byte)((c & ~GridCell.LevelMask) | level);
        FarmPaint.MarkQuads(layer, x, y);
        return true;
    }

    private bool IsGround(int x, int y) => GridCell.Level(grid![x, y]) >= level;

    /// <summary>Joins every pair of neighbouring ground corners in the range whose side is ground all along.</summary>
    private void Relink(int i0, int j0, int i1, int j1)
    {
        i0 = Math.Max(0, i0);
        j0 = Math.Max(0, j0);
        i1 = Math.Min(cornersX - 1, i1);
        j1 = Math.Min(cornersY - 1, j1);
        for (var j = j0; j <= j1; j++)
            for (var i = i0; i <= i1; i++)
            {
                if (!IsGround(i * N, j * N))
                    continue;
                if (i + 1 < cornersX && SideIsGround(i * N, j * N, 1, 0))
                    Union(i + j * cornersX, i + 1 + j * cornersX);
                if (j + 1 < cornersY && SideIsGround(i * N, j * N, 0, 1))
                    Union(i + j * cornersX, i + (j + 1) * cornersX);
            }
    }

    private bool SideIsGround(int x, int y, int dx, int dy)
    {
        for (var k = 0; k <= N; k++)
            if (!IsGround(x + dx * k, y + dy * k))
                return false;
        return true;
    }

    private int Find(int a)
    {
        while (parent[a] != a)
        {
            parent[a] = parent[parent[a]];
            a = parent[a];
        }
        return a;
    }

    private void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a != b)
            parent[Math.Max(a, b)] = Math.Min(a, b);
    }

    /// <summary>
    /// The ground corner whose ground lies nearest the press, within <see cref="StartReach"/>; -1 when there is none
    /// (the road then starts at its first sample). A ground corner's outlines reach into the four quads round it, so
    /// its ground is taken as the square of one quad's side centred on it: read from the grid alone, so that a stroke
    /// tried on a grid whose meshes are not yet rebuilt (the hint's search) starts where the game's would.
    /// </summary>
    private int StartCorner(FarmGroup group, Vector3 press)
    {
        var s = group.quadScale;
        var p = new Vector2(press.X, press.Z);
        var best = -1;
        var bestDistance = StartReach + 1e-4f;
        var bestToCorner = float.MaxValue;
        var reach = StartReach + s;
        var i0 = Math.Max(0, (int)MathF.Floor((p.X - reach) / s));
        var i1 = Math.Min(cornersX - 1, (int)MathF.Ceiling((p.X + reach) / s));
        var j0 = Math.Max(0, (int)MathF.Floor((p.Y - reach) / s));
        var j1 = Math.Min(cornersY - 1, (int)MathF.Ceiling((p.Y + reach) / s));
        for (var j = j0; j <= j1; j++)
            for (var i = i0; i <= i1; i++)
            {
                if (!IsGround(i * N, j * N))
                    continue;
                var corner = new Vector2(i * s, j * s);
                var dx = MathF.Max(0, MathF.Abs(p.X - corner.X) - s / 2);
                var dy = MathF.Max(0, MathF.Abs(p.Y - corner.Y) - s / 2);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var toCorner = Vector2.DistanceSquared(p, corner);
                if (d < bestDistance - 1e-5f || (MathF.Abs(d - bestDistance) <= 1e-5f && toCorner < bestToCorner))
                {
                    bestDistance = d;
                    bestToCorner = toCorner;
                    best = i + j * cornersX;
                }
            }
        return best;
    }

    private static int FloorDiv(int a, int b) => (int)MathF.Floor((float)a / b);

    private static int CeilDiv(int a, int b) => (int)MathF.Ceiling((float)a / b);
}
