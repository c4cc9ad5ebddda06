using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>Small geometric helpers shared by the tile builder and the queries.</summary>
internal static class NavGeometry
{
    public static Vector3 ToWorld(LatticePoint p, float quantum) =>
        new((float)(p.X * (double)quantum), (float)(p.Y * (double)quantum), (float)(p.Z * (double)quantum));

    public static LatticePoint Snap(Vector3 p, float quantum) =>
        new((long)Math.Round(p.X / (double)quantum), (long)Math.Round(p.Y / (double)quantum), (long)Math.Round(p.Z / (double)quantum));

    /// <summary>The turn a→b→c seen from above (+x right, +z up the page): positive to the left.</summary>
    public static float Turn(Vector3 a, Vector3 b, Vector3 c) =>
        (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 <= 0f)
            return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The point of a convex, upward-facing polygon nearest to <paramref name="p"/> in 3D.</summary>
    public static Vector3 ClosestPointOnPoly(NavTile tile, in NavPoly poly, Vector3 p)
    {
        var verts = tile.Verts;
        var n = poly.VertCount;
        var v0 = verts[tile.PolyVert(poly, 0)];
        var q = p - poly.Normal * Vector3.Dot(poly.Normal, p - v0);
        var inside = true;
        for (var i = 0; i < n && inside; i++)
        {
            var a = verts[tile.PolyVert(poly, i)];
            var b = verts[tile.PolyVert(poly, i + 1 == n ? 0 : i + 1)];
            // Clockwise seen from above: the inside lies to the right of every edge.
            if (Turn(a, b, q) > 0f)
                inside = false;
        }
        if (inside)
            return q;
        var best = v0;
        var bestD = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var a = verts[tile.PolyVert(poly, i)];
            var b = verts[tile.PolyVert(poly, i + 1 == n ? 0 : i + 1)];
            var c = ClosestPointOnSegment(p, a, b);
            var d = Vector3.DistanceSquared(p, c);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Distance from a point to a box (0 inside).</summary>
    public static float DistanceToBox(Vector3 p, Vector3 min, Vector3 max)
    {
        var c = Vector3.Clamp(p, min, max);
        return Vector3.Distance(p, c);
    }

    public static bool BoxesOverlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    public static bool BoxesTouch(LatticePoint aMin, LatticePoint aMax, LatticePoint bMin, LatticePoint bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>
    /// Whether edge a→b and edge c→d lie on one line, run opposite ways and overlap over a positive length.
    /// The overlap is returned in a→b order: <paramref name="left"/> nearer a, <paramref name="right"/> nearer b.
    /// </summary>
    public static bool TryEdgeOverlap(LatticePoint a, LatticePoint b, LatticePoint c, LatticePoint d, out LatticePoint left, out LatticePoint right)
    {
        left = default;
        right = default;
        var ab = b - a;
        var cd = d - c;
        if (LatticePoint.Dot(ab, cd) >= 0)
            return false;
        if (!LatticePoint.Cross(ab, c - a).IsZero || !LatticePoint.Cross(ab, d - a).IsZero)
            return false;
        var len = LatticePoint.Dot(ab, ab);
        // c→d runs against a→b, so d comes first along a→b.
        var td = LatticePoint.Dot(d - a, ab);
        var tc = LatticePoint.Dot(c - a, ab);
        var lo = Math.Max(0, td);
        var hi = Math.Min(len, tc);
        if (hi <= lo)
            return false;
        left = lo == 0 ? a : d;
        right = hi == len ? b : c;
        return true;
    }
}
