using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// Sits in Jitter's narrow phase, which calls it for every pair of shapes that overlap in a step, and records
/// the pair for the contact events. Trigger pairs are never pushed. For solid pairs
/// the contact normal is kept to the axes the bodies may move along: a ball frozen on y sitting in the
/// ground must not be shoved sideways by a contact that could only push it up.
/// </summary>
internal sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter edges = new();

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
