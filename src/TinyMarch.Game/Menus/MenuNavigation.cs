namespace TinyMarch.Game.Menus;

/// <summary>Moves a keyboard focus between items laid out on the canvas, in the direction of an arrow key.</summary>
public static class MenuNavigation
{
    /// <summary>
    /// The index of the item nearest <paramref name="from"/> in direction <paramref name="direction"/> (one of the
    /// four unit axes, y up), or <paramref name="from"/> when nothing lies that way. An item lies that way when its
    /// centre is ahead and the gap between the two rectangles across the direction is at most half the distance
    /// ahead (within about 27 degrees, measured from the edges, so a wide button right below a small one counts
    /// as straight below). The nearest is the one with the least distance ahead plus twice that gap, a tenth of the
    /// distance between the centres across breaking ties: the next item in the same row or column wins over a
    /// diagonal one, and the button most nearly below wins over its neighbour.
    /// </summary>
    public static int Move(IReadOnlyList<Rect> rects, int from, Vector2 direction)
    {
        if (from < 0 || from >= rects.Count)
            return rects.Count > 0 ? 0 : -1;
        var best = from;
        var bestScore = float.MaxValue;
        var a = rects[from];
        var horizontal = MathF.Abs(direction.X) > MathF.Abs(direction.Y);
        for (var i = 0; i < rects.Count; i++)
        {
            if (i == from)
                continue;
            var b = rects[i];
            var along = Vector2.Dot(b.Center - a.Center, direction);
            if (along <= 1f)
                continue;
            var gap = horizontal ? Gap(a.Y, a.YMax, b.Y, b.YMax) : Gap(a.X, a.XMax, b.X, b.XMax);
            if (2f * gap > along)
                continue;
            var across = horizontal ? MathF.Abs(b.Center.Y - a.Center.Y) : MathF.Abs(b.Center.X - a.Center.X);
            var score = along + 2f * gap + 0.1f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The distance between two intervals, 0 when they overlap.</summary>
    private static float Gap(float min1, float max1, float min2, float max2) =>
        MathF.Max(0, MathF.Max(min1, min2) - MathF.Min(max1, max2));

    /// <summary>The next index after <paramref name="from"/> (or before, when <paramref name="step"/> is -1), wrapping around.</summary>
    public static int Cycle(int count, int from, int step) =>
        count == 0 ? -1 : ((from + step) % count + count) % count;
}
