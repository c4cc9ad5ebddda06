using System.Numerics;

namespace TinyMarch.Game.Util;

/// <summary>A stroke's corners on the ground, filled in with points a fixed step apart, as a finger drags through them.</summary>
public static class StrokePath
{
    /// <summary>Ground units the pointer moves per frame while a played stroke draws (a replayed solution, the solver, the hint probe).</summary>
    public const float PlaySpacing = 0.12f;

    /// <summary>
    /// Writes the first corner, then points at most <paramref name="spacing"/> apart along every segment, each segment
    /// ending on its corner, into <paramref name="points"/> (cleared first).
    /// </summary>
    public static void Resample(IReadOnlyList<Vector2> corners, float spacing, List<Vector2> points)
    {
        points.Clear();
        if (corners.Count == 0)
            return;
        points.Add(corners[0]);
        for (var i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / spacing));
            for (var k = 1; k <= steps; k++)
                points.Add(Vector2.Lerp(a, b, (float)k / steps));
        }
    }
}
