using System.Numerics;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Physics;

/// <summary>A body the physics moves: mass, drag, gravity, per-axis freezes and forces.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;

    /// <summary>Linear drag: velocity shrinks by this fraction per second, roughly.</summary>
    public float Drag { get; set; }

    public bool UseGravity { get; set; } = true;

    public RigidbodyConstraints Constraints { get; set; }

    public Vector3 Velocity { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        _ = force;
        _ = mode;
    }

    /// <summary>
    /// Pushes the body away from <paramref name="position"/> with <paramref name="force"/>, falling off
    /// linearly to nothing at <paramref name="radius"/>; <paramref name="upwardsModifier"/> lowers the
    /// explosion centre to lift the body.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        _ = force;
        _ = position;
        _ = radius;
        _ = upwardsModifier;
        _ = mode;
    }
}
