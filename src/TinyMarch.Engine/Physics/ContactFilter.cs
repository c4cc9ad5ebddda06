using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// Sits in Jitter's narrow phase, which calls it for every pair of shapes that overlap in a step, and records
/// the pair for the contact events. Trigger pairs are never pushed. For solid pairs the contact normal is
/// kept to the axes the bodies may move along: a ball frozen on y sitting in the ground must not be shoved
/// sideways by a contact that could only push it up.
/// In the broad phase it drops, before any costly test, the pairs of a body frozen along an axis and a
/// static shape lying wholly to one side of the body's centre along that axis: whatever contact they make
/// could only push along the frozen axis (triggers are kept: they push nothing anyway). Camp balls half
/// sunk into the ground are the common case.
/// Pairs of which neither side is dynamic are dropped there too.
/// </summary>
internal sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter, IBroadPhaseFilter
{
    /// <summary>Jitter pads triangle bounds by 0.01; a little more keeps a ball centred on the ground's top out.</summary>
    private const float Margin = 0.015f;

    private readonly TriangleEdgeCollisionFilter edges = new();

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            return true;
        // Neighbouring static shapes (the terrain's quads) overlap all the time and never collide.
        if (a.RigidBody?.MotionType != MotionType.Dynamic && b.RigidBody?.MotionType != MotionType.Dynamic)
            return false;
        if (owner.ColliderOf(a) is not { IsTrigger: false } || owner.ColliderOf(b) is not { IsTrigger: false })
            return true;
        return !OnlyAlongFrozenAxes(a, b) && !OnlyAlongFrozenAxes(b, a);
    }

    private static bool OnlyAlongFrozenAxes(RigidBodyShape moving, RigidBodyShape fixedShape)
    {
        var body = moving.RigidBody;
        var other = fixedShape.RigidBody;
        if (body is null || other is null || body.MotionType != MotionType.Dynamic || other.MotionType != MotionType.Static)
            return false;
        var allowed = body.AllowedMotion;
        var m = moving.WorldBoundingBox;
        var f = fixedShape.WorldBoundingBox;
        return ((allowed & MotionAxes.LinearX) == 0 && Beside(m.Min.X, m.Max.X, f.Min.X, f.Max.X)) ||
               ((allowed & MotionAxes.LinearY) == 0 && Beside(m.Min.Y, m.Max.Y, f.Min.Y, f.Max.Y)) ||
               ((allowed & MotionAxes.LinearZ) == 0 && Beside(m.Min.Z, m.Max.Z, f.Min.Z, f.Max.Z));
    }

    /// <summary>Whether the fixed extent lies wholly below or wholly above the centre of the moving one.</summary>
    private static bool Beside(float min, float max, float fixedMin, float fixedMax)
    {
        var centre = (min + max) * 0.5f;
        return fixedMax <= centre + Margin || fixedMin >= centre - Margin;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        var a = owner.ColliderOf(shapeA);
        var b = owner.ColliderOf(shapeB);
        if (a is null || b is null)
            return false;
        var point = ((pointA + pointB) * 0.5f).ToN();
        if (a.IsTrigger || b.IsTrigger)
        {
            if (penetration >= 0)
                owner.RecordTouch(a, b, true, point);
            return false;
        }
        if ((shapeA is TriangleShape || shapeB is TriangleShape) &&
            !edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            return false;
        owner.RecordTouch(a, b, false, point);

        var free = LinearFreedom(shapeA.RigidBody) | LinearFreedom(shapeB.RigidBody);
        if (free == MotionAxes.Linear)
            return true;
        var n = new JVector(
            (free & MotionAxes.LinearX) != 0 ? normal.X : 0,
            (free & MotionAxes.LinearY) != 0 ? normal.Y : 0,
            (free & MotionAxes.LinearZ) != 0 ? normal.Z : 0);
        var length = n.Length();
        // Mostly along frozen axes: nothing can move to resolve it, and a solver push would go sideways.
        if (length < 0.7f)
            return false;
        normal = n * (1f / length);
        return true;
    }

    private static MotionAxes LinearFreedom(RigidBody body) =>
        body.MotionType == MotionType.Dynamic ? body.AllowedMotion & MotionAxes.Linear : MotionAxes.None;
}
