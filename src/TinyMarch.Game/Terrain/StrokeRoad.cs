namespace TinyMarch.Game.Terrain;

/// <summary>
/// Keeps the ground of one stroke one walkable piece, joined to the ground the stroke starts from.
/// The walkable ground of the top layer is what each quad traces from its ground corners: two ground corners one
/// quad apart belong to one piece when every lattice point of the quad side between them is ground, and two corners
/// diagonally across a quad otherwise meet only at a point, with water showing between them. So the road follows the
/// quad corner nearest each brush sample, and wherever that corner, or a corner the brush disc raised, is not yet
/// joined to the road, it raises the side between the two, or the whole border of the quad between two diagonal
/// corners, which makes that quad full ground.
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

    /// <summary>Starts a road at a press on the top layer: the corner of the walkable outline nearest the press.</summary>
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
        current = StartCorner(topLayer, group, press);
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

    /// <summary>Raises one lattice point to the top level as the brush does (its marks kept) and marks its quads.</summary>
    private bool Raise(int x, int y)
    {
        if (grid is null || layer is null || IsGround(x, y))
            return false;
        var c = grid[x, y];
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
    /// The corner that roots the walkable outline nearest the press, within <see cref="StartReach"/>; -1 when there is
    /// none (the road then starts at its first sample).
    /// </summary>
    private int StartCorner(FarmLayer topLayer, FarmGroup group, Vector3 press)
    {
        var quads = topLayer.quads;
        if (quads is null)
            return -1;
        var s = group.quadScale;
        var p = new Vector2(press.X, press.Z);
        var best = -1;
        var bestDistance = StartReach + 1e-4f;
        var qx0 = Math.Max(0, (int)MathF.Floor((p.X - StartReach) / s));
        var qx1 = Math.Min(quads.GetLength(0) - 1, (int)MathF.Floor((p.X + StartReach) / s));
        var qy0 = Math.Max(0, (int)MathF.Floor((p.Y - StartReach) / s));
        var qy1 = Math.Min(quads.GetLength(1) - 1, (int)MathF.Floor((p.Y + StartReach) / s));
        Span<Vector2> square = stackalloc Vector2[4];
        for (var qy = qy0; qy <= qy1; qy++)
            for (var qx = qx0; qx <= qx1; qx++)
            {
                var quad = quads[qx, qy];
                if (!quad.IsAlive())
                    continue;
                var origin = new Vector2(qx * s, qy * s);
                var local = p - origin;
                if (quad.isFull)
                {
                    square[0] = new Vector2(0, 0);
                    square[1] = new Vector2(s, 0);
                    square[2] = new Vector2(s, s);
                    square[3] = new Vector2(0, s);
                    var d = DistanceToConvex(square, local);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        var ci = qx + (local.X > s / 2 ? 1 : 0);
                        var cj = qy + (local.Y > s / 2 ? 1 : 0);
                        best = ci + cj * cornersX;
                    }
                    continue;
                }
                for (var k = 0; k < 4; k++)
                {
                    var outline = quad.triGroup[k];
                    if (outline is null || outline.Count < 3)
                        continue;
                    var d = DistanceToConvex(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outline), local);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        var ci = qx + (k is 1 or 2 ? 1 : 0);
                        var cj = qy + (k is 2 or 3 ? 1 : 0);
                        best = ci + cj * cornersX;
                    }
                }
            }
        return best;
    }

    /// <summary>Distance from a point to a convex polygon given counter-clockwise; 0 inside.</summary>
    private static float DistanceToConvex(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        var inside = true;
        var nearest = float.PositiveInfinity;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var ab = b - a;
            var cross = ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X);
            if (cross < 0)
                inside = false;
            var len2 = ab.LengthSquared();
            var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + ab * t));
        }
        return inside ? 0 : nearest;
    }

    private static int FloorDiv(int a, int b) => (int)MathF.Floor((float)a / b);

    private static int CeilDiv(int a, int b) => (int)MathF.Ceiling((float)a / b);
}
