using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TinyMarch.Engine.Physics;

/// <summary>Places a Jitter shape at an offset and rotation inside its body.</summary>
internal static class ShapeBuilder
{
    /// <summary>Whether a shape at <paramref name="offset"/> is placed in a transformed shape (not at the body's origin).</summary>
    public static bool Moves(Vector3 offset) => offset.LengthSquared() > 1e-14f;

    public static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        var rotated = MathF.Abs(rotation.W) < 1f - 1e-7f;
        var moved = Moves(offset);
        if (!rotated && !moved)
            return shape;
        var matrix = rotated ? JMatrix.CreateFromQuaternion(Quaternion.Normalize(rotation).ToJ()) : JMatrix.Identity;
        var translation = offset.ToJ();
        return new TransformedShape(shape, translation, matrix);
    }
}
