using System.Numerics;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// Where a collider stands in the frame of the simulated body that carries it: the full affine map
/// from the collider's own frame (meshes), its rotation in the body and its world scale (boxes, spheres).
/// </summary>
internal readonly struct ShapeFrame(Matrix4x4 toBody, Quaternion rotation, Vector3 scale)
{
    public Matrix4x4 ToBody { get; } = toBody;
    public Quaternion Rotation { get; } = rotation;
    public Vector3 Scale { get; } = scale;

    /// <summary>Close enough that rebuilding the shapes would change nothing visible.</summary>
    public bool SameAs(in ShapeFrame other)
    {
        const float eps = 1e-6f;
        var a = ToBody;
        var b = other.ToBody;
        return Near(a.M11, b.M11) && Near(a.M12, b.M12) && Near(a.M13, b.M13) &&
               Near(a.M21, b.M21) && Near(a.M22, b.M22) && Near(a.M23, b.M23) &&
               Near(a.M31, b.M31) && Near(a.M32, b.M32) && Near(a.M33, b.M33) &&
               Near(a.M41, b.M41) && Near(a.M42, b.M42) && Near(a.M43, b.M43) &&
               Vector3.DistanceSquared(Scale, other.Scale) <= eps * eps;

        static bool Near(float x, float y) => MathF.Abs(x - y) <= eps * (1f + MathF.Abs(x));
    }
}
