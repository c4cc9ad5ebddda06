/*
 * Keeps a box in two forms: a world-space oriented box for queries, and a Jitter shape built in
 * its body's frame for the simulation. Setters bump the shape version, so the next RefreshGeometry
 * calls UpdateGeometry, which fills the cached fields. Raycast and OverlapsSphere only read those,
 * so a refresh must come first.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Physics;

/// <summary>A box collider: centre and size in the object's own frame, scaled by its world scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;
    private Vector3 worldCenter;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldHalf;

    public Vector3 Center
    {
        get => center;
        set
        {
            // An equal value leaves the version alone, sparing a needless refresh and rebuild.
            if (center == value)
                return;
            center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value)
                return;
            size = value;
            ShapeChanged();
        }
    }

    private protected override bool UpdateGeometry(Transform t, out Vector3 min, out Vector3 max)
    {
        worldCenter = t.TransformPoint(center);
        worldRotation = t.Rotation;
        // Abs keeps half extents non-negative under mirroring: size 2 at scale -3 gives 3.
        worldHalf = Vector3.Abs(size * t.LossyScale) * 0.5f;
        PhysicsGeometry.ObbBounds(worldCenter, worldRotation, worldHalf, out min, out max);
        // One NaN or infinite bound makes the whole sum non-finite, so the collider then counts as
        // having no shape.
        return float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z);
    }

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal) =>
        PhysicsGeometry.RayObb(ray.Origin, ray.Direction, worldCenter, worldRotation, worldHalf, maxDistance, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 sphereCenter, float radius) =>
        PhysicsGeometry.SphereObb(sphereCenter, radius, worldCenter, worldRotation, worldHalf);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // Full lengths, not halves; a flat side of 0 becomes 0.001 here, while queries keep it at
        // 0.
        var dims = Vector3.Max(Vector3.Abs(size * frame.Scale), new Vector3(MinExtent));
        var box = new BoxShape(dims.ToJ());
        var offset = Vector3.Transform(center, frame.ToBody);
        into.Add(ShapeBuilder.Place(box, offset, frame.Rotation));
    }
}
