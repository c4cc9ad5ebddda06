using System.Buffers;

namespace TinyMarch.Game.View;

/// <summary>
/// Where a perspective camera of fixed orientation and field of view must stand so that every given point lies
/// inside a rectangle of the screen: as near to the points as that allows, and centred in the rectangle along
/// both axes. In the camera's own axes each point's screen position is linear in the camera's position for a fixed
/// distance, so the nearest distance is found by bisection and the sideways and upward offsets then follow.
/// </summary>
public static class CameraFit
{
    /// <param name="rotation">The camera's orientation (forward is its +z, up its +y, right its +x).</param>
    /// <param name="fovY">The vertical field of view in degrees.</param>
    /// <param name="screen">The screen's size in pixels.</param>
    /// <param name="target">The rectangle, in pixels from the bottom-left, that must hold the points.</param>
    /// <param name="near">The least depth a point may have in front of the camera.</param>
    public static Vector3 Fit(Quaternion rotation, float fovY, Vector2 screen, Rect target, IReadOnlyList<Vector3> points, float near = 0.5f)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (points.Count == 0 || screen.X < 1 || screen.Y < 1)
            return Vector3.Zero;
        var ty = MathF.Tan(Math.Clamp(fovY, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
        var tx = ty * screen.X / screen.Y;
        // The rectangle's edges as normalised device coordinates (−1 … 1); a degenerate rectangle becomes a thin one.
        var xl = 2 * target.X / screen.X - 1;
        var xr = Math.Max(xl + 1e-3f, 2 * target.XMax / screen.X - 1);
        var yb = 2 * target.Y / screen.Y - 1;
        var yt = Math.Max(yb + 1e-3f, 2 * target.YMax / screen.Y - 1);

        // Working arrays from the shared pool: a fit made while the view glides allocates nothing.
        var count = points.Count;
        var px = ArrayPool<float>.Shared.Rent(count);
        var py = ArrayPool<float>.Shared.Rent(count);
        var pz = ArrayPool<float>.Shared.Rent(count);
        try
        {
            return Solve(points, right, up, forward, tx, ty, xl, xr, yb, yt, near, px, py, pz);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(px);
            ArrayPool<float>.Shared.Return(py);
            ArrayPool<float>.Shared.Return(pz);
        }
    }

    // Fully optimised from its first call: a fit comes once a march or a layout change, too seldom for the JIT's
    // tiers to reach it before the frames that need it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Vector3 Solve(IReadOnlyList<Vector3> points, Vector3 right, Vector3 up, Vector3 forward, float tx, float ty,
        float xl, float xr, float yb, float yt, float near, float[] px, float[] py, float[] pz)
    {
        var count = points.Count;
        var minZ = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            px[i] = Vector3.Dot(points[i], right);
            py[i] = Vector3.Dot(points[i], up);
            pz[i] = Vector3.Dot(points[i], forward);
            minZ = MathF.Min(minZ, pz[i]);
        }

        // For a camera depth e, the offsets a (sideways) that keep every point in the rectangle form an interval.
        // Each point's bounds are worked out lane by lane with the same roundings as one at a time, and the greatest
        // and least of them do not depend on the order they are taken in, so the vector loop finds the same interval
        // to the bit (a march of 3,000 tinys fits some 3,000 points in each of some 300 steps).
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        (float Low, float High) Span(float[] p, float lo, float hi, float t, float e)
        {
            float low = float.MinValue, high = float.MaxValue;
            var ht = hi * t;
            var lt = lo * t;
            var i = 0;
            var lanes = Vector<float>.Count;
            if (Vector.IsHardwareAccelerated && count >= lanes)
            {
                var vLow = new Vector<float>(float.MinValue);
                var vHigh = new Vector<float>(float.MaxValue);
                var vE = new Vector<float>(e);
                var vHt = new Vector<float>(ht);
                var vLt = new Vector<float>(lt);
                for (; i <= count - lanes; i += lanes)
                {
                    var vp = new Vector<float>(p, i);
                    var depth = new Vector<float>(pz, i) - vE;
                    vLow = Vector.Max(vLow, vp - vHt * depth);
                    vHigh = Vector.Min(vHigh, vp - vLt * depth);
                }
                for (var k = 0; k < lanes; k++)
                {
                    low = MathF.Max(low, vLow[k]);
                    high = MathF.Min(high, vHigh[k]);
                }
            }
            for (; i < count; i++)
            {
                var depth = pz[i] - e;
                low = MathF.Max(low, p[i] - ht * depth);
                high = MathF.Min(high, p[i] - lt * depth);
            }
            return (low, high);
        }
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        bool Fits(float e)
        {
            var (al, ah) = Span(px, xl, xr, tx, e);
            var (bl, bh) = Span(py, yb, yt, ty, e);
            return al <= ah && bl <= bh;
        }

        var nearest = minZ - near;
        var e = nearest;
        if (!Fits(e))
        {
            var step = 1f;
            var back = nearest - step;
            while (!Fits(back) && step < 1e5f)
            {
                step *= 2;
                back = nearest - step;
            }
            float feasible = back, infeasible = nearest;
            for (var k = 0; k < 40; k++)
            {
                var mid = (feasible + infeasible) * 0.5f;
                if (Fits(mid))
                    feasible = mid;
                else
                    infeasible = mid;
            }
            e = feasible;
        }
        var (a0, a1) = Span(px, xl, xr, tx, e);
        var (b0, b1) = Span(py, yb, yt, ty, e);
        return right * ((a0 + a1) * 0.5f) + up * ((b0 + b1) * 0.5f) + forward * e;
    }
}
