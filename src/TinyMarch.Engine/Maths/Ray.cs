using System.Numerics;

namespace TinyMarch.Engine.Maths;

/// <summary>A half-line with a normalised direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        Direction = len > 0 ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Distance along the ray to the plane (Normal·p + D = 0). Parallel: false with distance 0.
    /// Behind the origin: false, but the (negative) distance is still given.
    /// </summary>
    public bool IntersectPlane(Plane plane, out float enter)
    {
        var vdot = Vector3.Dot(Direction, plane.Normal);
        var ndot = -Vector3.Dot(Origin, plane.Normal) - plane.D;
        if (MathF.Abs(vdot) < 1e-6f)
        {
            enter = 0;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0;
    }

    /// <summary>The horizontal plane through the origin, its normal pointing up.</summary>
    public static Plane Ground => new(Vector3.UnitY, 0);
}
