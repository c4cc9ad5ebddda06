namespace TinyMarch.Game.UI;

/// <summary>
/// Pictures of the interface drawn in code, white on clear with smooth edges so a graphic's colour tints them:
/// the retry and undo arrows, fast-forward, the muted speaker and the help bubble's tail.
/// </summary>
public static class UIArt
{
    /// <summary>Samples per pixel side when smoothing edges.</summary>
    private const int subSamples = 4;

    /// <summary>
    /// A circular arrow turning counter-clockwise: an arc of 300 degrees around the centre, open at the upper
    /// right, with an arrowhead at its end pointing into the gap.
    /// </summary>
    public static Texture2D RetryIcon(int size = 128)
    {
        const float radius = 0.33f;
        const float band = 0.11f;
        const float gapFrom = 20f * Mathf.Deg2Rad;
        const float gapTo = 80f * Mathf.Deg2Rad;
        var end = new Vector2(MathF.Cos(gapFrom), MathF.Sin(gapFrom));
        var tangent = new Vector2(-end.Y, end.X);
        var centre = new Vector2(0.5f, 0.5f);
        var inner = centre + end * (radius - band * 1.15f);
        var outer = centre + end * (radius + band * 1.15f);
        var tip = centre + end * radius + tangent * (band * 1.6f);
        return Draw(size, size, "RetryIcon", p =>
        {
            var d = p - centre;
            var r = d.Length();
            var a = MathF.Atan2(d.Y, d.X);
            if (a < 0)
                a += MathF.Tau;
            var onArc = MathF.Abs(r - radius) <= band * 0.5f && (a <= gapFrom || a >= gapTo);
            return onArc || InTriangle(p, inner, outer, tip);
        });
    }

    /// <summary>
    /// The undo arrow: an arc over the top from the lower right round to the left, with an arrowhead at its left end
    /// pointing down, the way back.
    /// </summary>
    public static Texture2D UndoIcon(int size = 128)
    {
        const float radius = 0.27f;
        const float band = 0.11f;
        const float from = 300f * Mathf.Deg2Rad;
        var centre = new Vector2(0.55f, 0.44f);
        var left = new Vector2(-1, 0);
        var inner = centre + left * (radius - band * 1.2f);
        var outer = centre + left * (radius + band * 1.2f);
        var tip = centre + left * radius + new Vector2(0, -1) * (band * 1.7f);
        return Draw(size, size, "UndoIcon", p =>
        {
            var d = p - centre;
            var r = d.Length();
            var a = MathF.Atan2(d.Y, d.X);
            if (a < 0)
                a += MathF.Tau;
            var onArc = MathF.Abs(r - radius) <= band * 0.5f && (a <= MathF.PI || a >= from);
            return onArc || InTriangle(p, inner, outer, tip);
        });
    }

    /// <summary>Fast-forward: two triangles side by side pointing right.</summary>
    public static Texture2D FastForwardIcon(int size = 128) =>
        Draw(size, size, "FastForwardIcon", p =>
            InTriangle(p, new Vector2(0.12f, 0.22f), new Vector2(0.12f, 0.78f), new Vector2(0.5f, 0.5f))
            || InTriangle(p, new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.78f), new Vector2(0.88f, 0.5f)));

    /// <summary>A five-pointed star, point up, its inner corners at 0.45 of its outer radius.</summary>
    public static Texture2D StarIcon(int size = 128)
    {
        var corners = new Vector2[10];
        for (var i = 0; i < corners.Length; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 0.48f : 0.48f * 0.45f;
            corners[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.47f + MathF.Sin(a) * r);
        }
        return Draw(size, size, "StarIcon", p => InPolygon(p, corners));
    }

    /// <summary>A speaker (a box and a flared cone) crossed by a slash from the upper right to the lower left.</summary>
    public static Texture2D MuteIcon(int size = 96)
    {
        var a = new Vector2(0.16f, 0.38f);
        var b = new Vector2(0.16f, 0.62f);
        var c = new Vector2(0.32f, 0.62f);
        var d = new Vector2(0.32f, 0.38f);
        var coneTop = new Vector2(0.56f, 0.84f);
        var coneBottom = new Vector2(0.56f, 0.16f);
        var s0 = new Vector2(0.86f, 0.86f);
        var s1 = new Vector2(0.14f, 0.14f);
        return Draw(size, size, "MuteIcon", p =>
        {
            var box = p.X >= a.X && p.X <= c.X && p.Y >= a.Y && p.Y <= b.Y;
            var cone = InTriangle(p, d, coneTop, coneBottom) || InTriangle(p, d, c, coneTop) || InTriangle(p, c, coneTop, coneBottom);
            var along = Vector2.Dot(p - s1, Vector2.Normalize(s0 - s1));
            var across = MathF.Abs(Cross(Vector2.Normalize(s0 - s1), p - s1));
            var slash = along >= 0 && along <= Vector2.Distance(s0, s1) && across <= 0.055f;
            return box || cone || slash;
        });
    }

    /// <summary>The bubble's tail: a triangle hanging from the top edge, its tip at the bottom, leaning right.</summary>
    public static Texture2D BubbleTail(int width = 48, int height = 40)
    {
        var left = new Vector2(0.05f, 1.02f);
        var right = new Vector2(0.8f, 1.02f);
        var tip = new Vector2(0.62f, 0.02f);
        return Draw(width, height, "BubbleTail", p => InTriangle(p, left, right, tip));
    }

    /// <summary>Fills a texture whose alpha is the share of each pixel's samples inside the shape (coordinates 0…1).</summary>
    private static Texture2D Draw(int width, int height, string name, Func<Vector2, bool> inside)
    {
        var tex = new Texture2D(width, height, name);
        const float step = 1f / subSamples;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < subSamples; sy++)
                    for (var sx = 0; sx < subSamples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) * step) / width, (y + (sy + 0.5f) * step) / height);
                        if (inside(p))
                            hits++;
                    }
                tex.SetPixel(x, y, new Color(1, 1, 1, hits / (float)(subSamples * subSamples)));
            }
        tex.Apply();
        return tex;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        var hasNeg = d1 < 0 || d2 < 0 || d3 < 0;
        var hasPos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(hasNeg && hasPos);
    }

    /// <summary>Inside a closed polygon, by the even-odd rule.</summary>
    private static bool InPolygon(Vector2 p, Vector2[] corners)
    {
        var inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var (a, b) = (corners[i], corners[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
