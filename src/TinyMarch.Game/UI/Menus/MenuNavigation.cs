namespace TinyMarch.Game.UI.Menus;

/// <summary>Moves a keyboard focus between items laid out on the canvas, in the direction of an arrow key.</summary>
public static class MenuNavigation
{
    /// <summary>
    /// The index of the item nearest <paramref name="from"/> in direction <paramref name="direction"/> (a unit
    /// vector, y up): among the items that lie ahead within 45 degrees of it, the one with the least distance along
    /// the direction plus twice the distance across it, so the next item in the same row or column wins over a
    /// diagonal one. Answers <paramref name="from"/> when nothing lies ahead.
    /// </summary>
    public static int Move(IReadOnlyList<Vector2> centres, int from, Vector2 direction)
    {
        if (from < 0 || from >= centres.Count)
            return centres.Count > 0 ? 0 : -1;
        var best = from;
        var bestScore = float.MaxValue;
        var c = centres[from];
        for (var i = 0; i < centres.Count; i++)
        {
            if (i == from)
                continue;
            var d = centres[i] - c;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f)
                continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (across > along)
                continue;
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The next index after <paramref name="from"/> (or before, when <paramref name="step"/> is -1), wrapping around.</summary>
    public static int Cycle(int count, int from, int step) =>
        count == 0 ? -1 : ((from + step) % count + count) % count;
}
