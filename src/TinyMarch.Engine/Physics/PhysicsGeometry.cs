using System.Numerics;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// Exact ray and sphere tests against boxes, spheres and triangles, in world space.
/// Rays follow the usual game-engine rule: a convex shape that contains the ray's origin is not hit.
/// </summary>
internal static class PhysicsGeometry
{
    /// <summary>Whether the ray meets the axis-aligned box within <paramref name="maxDistance"/> (origin inside counts).</summary>
    public static bool RayHitsAabb(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, float maxDistance)
    {
        var tMin = 0f;
        var tMax = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = dir[axis];
            var lo = min[axis];
            var hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            var inv = 1f / d;
            var t1 = (lo - o) * inv;
            var t2 = (hi - o) * inv;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > tMin)
                tMin = t1;
            if (t2 < tMax)
                tMax = t2;
            if (tMin > tMax)
                return false;
        }
        return true;
    }

    /// <summary>The entry of the ray into an oriented box, its distance and outward normal.</summary>
    public static bool RayObb(Vector3 origin, Vector3 dir, Vector3 center, Quaternion rotation, Vector3 half,
        float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - center, inverse);
        var d = Vector3.Transform(dir, inverse);
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            var h = half[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h)
                    return false;
                continue;
            }
            var inv = 1f / da;
            var t1 = (-h - oa) * inv;
            var t2 = (h - oa) * inv;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
                enterSign = sign;
            }
            if (t2 < tExit)
                tExit = t2;
            if (tEnter > tExit)
                return false;
        }
        if (enterAxis < 0 || tEnter < 0 || tEnter > maxDistance)
            return false;
        var local = Vector3.Zero;
        local[enterAxis] = enterSign;
        distance = tEnter;
        normal = Vector3.Transform(local, rotation);
        return true;
    }

    /// <summary>The entry of the ray into a sphere, its distance and outward normal.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var m = origin - center;
        var c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0)
            return false;
        var b = Vector3.Dot(m, dir);
        if (b > 0)
            return false;
        var disc = b * b - c;
        if (disc < 0)
            return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance)
            return false;
        distance = t;
        var n = origin + dir * t - center;
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        return true;
    }

    /// <summary>
    /// Where the ray crosses the front of triangle (a, b, c). The front is the side its clockwise
    /// winding faces, flipped when <paramref name="frontSign"/> is negative (a mirroring transform).
    /// </summary>
    public static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, float frontSign,
        float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var n = Vector3.Cross(e1, e2) * frontSign;
        if (Vector3.Dot(n, dir) >= 0)
            return false;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        if (det == 0)
            return false;
        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1)
            return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(dir, q) * inv;
        if (v < 0 || u + v > 1)
            return false;
        var t = Vector3.Dot(e2, q) * inv;
        if (t < 0 || t > maxDistance)
            return false;
        distance = t;
        normal = Vector3.Normalize(n);
        return true;
    }

    /// <summary>Whether a sphere touches an oriented box.</summary>
    public static bool SphereObb(Vector3 sphereCenter, float radius, Vector3 center, Quaternion rotation, Vector3 half)
    {
        var p = Vector3.Transform(sphereCenter - center, Quaternion.Conjugate(rotation));
        var closest = Vector3.Clamp(p, -half, half);
        return Vector3.DistanceSquared(p, closest) <= radius * radius;
    }

    /// <summary>The point of triangle (a, b, c) nearest to <paramref name="p"/> (Voronoi-region walk).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0)
            return a;

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
            return b;

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            var denom = d1 - d3;
            return denom == 0 ? a : a + ab * (d1 / denom);
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
            return c;

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            var denom = d2 - d6;
            return denom == 0 ? a : a + ac * (d2 / denom);
        }

        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
        {
            var denom = d4 - d3 + (d5 - d6);
            return denom == 0 ? b : b + (c - b) * ((d4 - d3) / denom);
        }

        var sum = va + vb + vc;
        if (sum == 0)
            return a;
        var inv = 1f / sum;
        return a + ab * (vb * inv) + ac * (vc * inv);
    }

    /// <summary>The axis-aligned bounds of an oriented box.</summary>
    public static void ObbBounds(Vector3 center, Quaternion rotation, Vector3 half, out Vector3 min, out Vector3 max)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Row i of the matrix is the world image of local axis i.
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        min = center - ext;
        max = center + ext;
    }

    /// <summary>Whether a sphere touches an axis-aligned box.</summary>
    public static bool SphereAabb(Vector3 center, float radius, Vector3 min, Vector3 max) =>
        Vector3.DistanceSquared(center, Vector3.Clamp(center, min, max)) <= radius * radius;
}
