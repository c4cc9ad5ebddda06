/*
 * Compares CameraFit.Fit with a plain scalar reference on seeded random points, in a portrait and
 * a landscape screen. OneAtATime projects the points on the camera's axes, searches for the
 * farthest forward position from which they all fit the target rectangle, and centres the camera
 * sideways and vertically there. The results must match bit for bit, so even reordering the
 * reference's arithmetic can change its rounding and fail the test.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Game.View;

namespace TinyMarch.Game.Tests.View;

/// <summary>The camera's fit of a point set: the same position to the bit as a fit that takes the points one at a time.</summary>
public sealed class CameraFitTests
{
    /// <summary>The fit as it was written before its loop took the points in vector lanes: one point at a time.</summary>
    private static Vector3 OneAtATime(Quaternion rotation, float fovY, Vector2 screen, Rect target, IReadOnlyList<Vector3> points, float near)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var ty = MathF.Tan(Math.Clamp(fovY, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
        var tx = ty * screen.X / screen.Y;
        // Target edges become screen coordinates from -1 to 1: on a 540 wide screen, 27 gives 2 *
        // 27 / 540 - 1 = -0.9. The 1e-3 floor keeps the far edge above the near one when the
        // target has no size.
        var xl = 2 * target.X / screen.X - 1;
        var xr = Math.Max(xl + 1e-3f, 2 * target.XMax / screen.X - 1);
        var yb = 2 * target.Y / screen.Y - 1;
        var yt = Math.Max(yb + 1e-3f, 2 * target.YMax / screen.Y - 1);
        var count = points.Count;
        float[] px = new float[count], py = new float[count], pz = new float[count];
        var minZ = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            px[i] = Vector3.Dot(points[i], right);
            py[i] = Vector3.Dot(points[i], up);
            pz[i] = Vector3.Dot(points[i], forward);
            minZ = MathF.Min(minZ, pz[i]);
        }
        (float Low, float High) Span(float[] p, float lo, float hi, float t, float e)
        {
            // The range of camera offsets along one axis that keeps every point between the edges
            // lo and hi. A point at 0 with depth 10, t 0.5 and edges -0.9 and 0.9 allows -4.5 to
            // 4.5; each further point can only narrow that, and low above high means no offset
            // works.
            float low = float.MinValue, high = float.MaxValue;
            for (var i = 0; i < count; i++)
            {
                var depth = pz[i] - e;
                low = MathF.Max(low, p[i] - hi * t * depth);
                high = MathF.Min(high, p[i] - lo * t * depth);
            }
            return (low, high);
        }
        bool Fits(float e)
        {
            var (al, ah) = Span(px, xl, xr, tx, e);
            var (bl, bh) = Span(py, yb, yt, ty, e);
            return al <= ah && bl <= bh;
        }
        // The farthest forward the camera may go: the closest point is then exactly near ahead of
        // it.
        var nearest = minZ - near;
        var e = nearest;
        if (!Fits(e))
        {
            var step = 1f;
            var back = nearest - step;
            // Backing off doubles, 1, 2, 4 and so on, until the points fit; the cap ends the loop
            // if they never do.
            while (!Fits(back) && step < 1e5f)
            {
                step *= 2;
                back = nearest - step;
            }
            float feasible = back, infeasible = nearest;
            // Halving moves feasible only to positions that passed Fits, so the final e is taken
            // from the fitting side.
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

    /// <summary>
    /// Of these counts only 8 divides evenly by four or eight; the others leave points over after
    /// full groups of that size.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 7)]
    [InlineData(3, 8)]
    [InlineData(4, 17)]
    [InlineData(5, 3061)]
    public void The_fit_is_the_one_point_at_a_time_fit_to_the_bit(int seed, int count)
    {
        var rng = new Random(seed);
        // A march's roads: points along a long strip of ground, some raised to a tiny's height.
        var points = new List<Vector3>();
        for (var i = 0; i < count; i++)
            points.Add(new Vector3((float)rng.NextDouble() * 12 - 6, rng.Next(3) == 0 ? 0.6f : 0f, (float)rng.NextDouble() * 40 - 3));
        var rotation = Mathf.LookRotation(Vector3.Normalize(new Vector3(0.1f, -0.8f, 0.6f)), Vector3.UnitY);
        foreach (var (w, h) in new[] { (540, 960), (1920, 1080) })
        {
            var screen = new Vector2(w, h);
            var target = new Rect(w * 0.05f, h * 0.1f, w * 0.9f, h * 0.7f);
            var fit = CameraFit.Fit(rotation, 50f, screen, target, points, 0.8f);
            var reference = OneAtATime(rotation, 50f, screen, target, points, 0.8f);
            Assert.True(BitEqual(fit, reference), $"{count} points at {w} x {h}: {fit}, one at a time {reference}");
        }
    }

    /// <summary>
    /// Comparing bits tells 0 from -0, which == would call equal.
    /// </summary>
    private static bool BitEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
