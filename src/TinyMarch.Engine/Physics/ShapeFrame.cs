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

    /// <summary>
    /// Close enough that rebuilding the shapes would change nothing visible. The tolerance absorbs the
    /// rounding of recomputing the same relative pose after the body moved.
    /// </summary>
    public bool SameAs(in ShapeFrame other)
    {
        var a = ToBody;
        var b = other.ToBody;
        return Near(a.M11, b.M11, 1e-5f) && Near(a.M12, b.M12, 1e-5f) && Near(a.M13, b.M13, 1e-5f) &&
               Near(a.M21, b.M21, 1e-5f) && Near(a.M22, b.M22, 1e-5f) && Near(a.M23, b.M23, 1e-5f) &&
               Near(a.M31, b.M31, 1e-5f) && Near(a.M32, b.M32, 1e-5f) && Near(a.M33, b.M33, 1e-5f) &&
               Near(a.M41, b.M41, 1e-4f) && Near(a.M42, b.M42, 1e-4f) && Near(a.M43, b.M43, 1e-4f) &&
               Near(Scale.X, other.Scale.X, 1e-5f) && Near(Scale.Y, other.Scale.Y, 1e-5f) && Near(Scale.Z, other.Scale.Z, 1e-5f);

        static bool Near(float x, float y, float eps) => MathF.Abs(x - y) <= eps * (1f + MathF.Abs(x));
    }
}
