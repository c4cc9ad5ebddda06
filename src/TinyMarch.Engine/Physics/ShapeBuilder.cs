/*
 * Wraps a shape in a TransformedShape only when its offset or rotation is more than negligible;
 * otherwise the same instance comes back.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TinyMarch.Engine.Physics;

/// <summary>Places a Jitter shape at an offset and rotation inside its body.</summary>
internal static class ShapeBuilder
{
    public static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        // W is the cosine of half the angle; W near −1 is also no turn, hence the absolute value.
        var rotated = MathF.Abs(rotation.W) < 1f - 1e-7f;
        var moved = offset.LengthSquared() > 1e-14f;
        if (!rotated && !moved)
            return shape;
        var matrix = rotated ? JMatrix.CreateFromQuaternion(Quaternion.Normalize(rotation).ToJ()) : JMatrix.Identity;
        var translation = offset.ToJ();
        return new TransformedShape(shape, translation, matrix);
    }
}
