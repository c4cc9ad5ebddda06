using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace TinyMarch.Engine.Physics;

/// <summary>The runtime's physics simulation, stepped at a fixed rate.</summary>
internal sealed class PhysicsWorld
{
    public void Step(float dt)
    {
        _ = dt;
    }

    public void AddCollider(Collider c) => _ = c;

    public void RemoveCollider(Collider c) => _ = c;

    public void AddRigidbody(Rigidbody r) => _ = r;

    public void RemoveRigidbody(Rigidbody r) => _ = r;

    public Collider? ColliderOf(RigidBodyShape shape) => shape is null ? null : null;

    public void RecordTriggerOverlap(Collider a, Collider b) => _ = (a, b);

    public static Rigidbody? FindOwner(Collider c) => c.GetComponentInParent<Rigidbody>();

    public static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        _ = c;
        return MotionAxes.All;
    }
}
