/*
 * Answers ray and overlap queries for a sphere, and supplies the matching Jitter shape for the
 * body that carries it. The queries read a world-space centre and radius cached by UpdateGeometry,
 * so they see the pose of its last run. The physics shape is worked out separately from a
 * ShapeFrame: BuildShapes creates it, and Refit adjusts an existing one in place or returns false
 * with nothing changed.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Physics;

/// <summary>A sphere collider: centre in the object's own frame and a radius scaled by the largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private Vector3 worldCenter;
    private float worldRadius;

    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value)
                return;
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value)
                return;
            radius = value;
            ShapeChanged();
        }
    }

    private protected override bool UpdateGeometry(Transform t, out Vector3 min, out Vector3 max)
    {
        worldCenter = t.TransformPoint(center);
        // The absolute value lets a negative radius act as its size: -0.5 under a largest scale of
        // 3 gives 1.5.
        worldRadius = MathF.Abs(radius) * MaxAbs(t.LossyScale);
        min = worldCenter - new Vector3(worldRadius);
        max = worldCenter + new Vector3(worldRadius);
        // A NaN or infinity in any term carries through the sum, so one test covers all four.
        return float.IsFinite(worldCenter.X + worldCenter.Y + worldCenter.Z + worldRadius);
    }

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal) =>
        PhysicsGeometry.RaySphere(ray.Origin, ray.Direction, worldCenter, worldRadius, maxDistance, out distance, out normal);

    /// <summary>
    /// Comparing squares avoids a root, and touching counts: radii 1 and 2 at distance 3 give 9
    /// &lt;= 9.
    /// </summary>
    internal override bool OverlapsSphere(Vector3 sphereCenter, float sphereRadius) =>
        Vector3.DistanceSquared(sphereCenter, worldCenter) <= (sphereRadius + worldRadius) * (sphereRadius + worldRadius);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // The floor keeps a zero radius from making an empty shape; worldRadius has no such floor.
        var r = MathF.Max(MathF.Abs(radius) * MaxAbs(frame.Scale), MinExtent * 0.5f);
        var offset = Vector3.Transform(center, frame.ToBody);
        into.Add(ShapeBuilder.Place(new SphereShape(r), offset, Quaternion.Identity));
    }

    /// <summary>
    /// The radius and offset formulas must match those in BuildShapes, or a refitted sphere would
    /// differ from a rebuilt one.
    /// </summary>
    internal override bool Refit(in ShapeFrame frame, List<RigidBodyShape> shapes)
    {
        if (shapes.Count != 1)
            return false;
        var r = MathF.Max(MathF.Abs(radius) * MaxAbs(frame.Scale), MinExtent * 0.5f);
        var offset = Vector3.Transform(center, frame.ToBody);
        var moved = ShapeBuilder.Moves(offset);
        switch (shapes[0])
        {
            case SphereShape sphere when !moved:
                sphere.Radius = r;
                return true;
            case TransformedShape { OriginalShape: SphereShape sphere } placed when moved && placed.Transformation == JMatrix.Identity:
                sphere.Radius = r;
                // Set last: the placed shape works out its bounds from the sphere inside it.
                placed.Translation = offset.ToJ();
                return true;
            // A bare sphere that now needs an offset, or a placed one that no longer does, needs a
            // different kind of shape.
            default:
                return false;
        }
    }
}
