using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// Makes its object a body the physics moves: the colliders on the object and its descendants form
/// one shape. After every physics step the body's pose is written back to the transform; moving the
/// transform from code moves the body there. Freezes are per world axis; a body frozen on every axis
/// is moved only by its transform.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private bool useGravity = true;
    private RigidbodyConstraints constraints;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    // Simulation state, kept by the physics world.
    internal PhysicsWorld? world;
    internal JBody? body;
    internal Vector3 pendingImpulse;
    internal bool massDirty = true;
    internal int syncedVersion = -1;
    internal Vector3 lastPosition;
    internal Quaternion lastRotation = Quaternion.Identity;

    /// <summary>Mass in kilograms; values below 1e-7 are raised to it.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            var m = float.IsFinite(value) ? MathF.Max(value, 1e-7f) : 1f;
            if (m == mass)
                return;
            mass = m;
            massDirty = true;
        }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + drag × step).</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f;
    }

    /// <summary>Whether gravity (−9.81 along y) pulls the body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null)
                body.AffectedByGravity = value;
        }
    }

    /// <summary>World axes along which the body may not move and about which it may not turn.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (body is null)
                return;
            body.AllowedMotion = PhysicsWorld.AllowedMotion(value);
            body.Velocity = MaskLinear(body.Velocity.ToN()).ToJ();
            body.AngularVelocity = MaskAngular(body.AngularVelocity.ToN()).ToJ();
        }
    }

    /// <summary>Linear velocity in units per second; frozen axes read and write as zero.</summary>
    public Vector3 Velocity
    {
        get => body is not null ? body.Velocity.ToN() : velocity;
        set
        {
            velocity = MaskLinear(value);
            if (body is not null)
                body.Velocity = velocity.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes; frozen axes read and write as zero.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null ? body.AngularVelocity.ToN() : angularVelocity;
        set
        {
            angularVelocity = MaskAngular(value);
            if (body is not null)
                body.AngularVelocity = angularVelocity.ToJ();
        }
    }

    /// <summary>
    /// Pushes the body at its next physics step: a force acts over one step (force × fixed step as an
    /// impulse), an impulse changes the momentum at once.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X + force.Y + force.Z))
            return;
        pendingImpulse += mode == ForceMode.Force ? force * Time.FixedDeltaTime : force;
    }

    /// <summary>
    /// Pushes the body away from <paramref name="position"/> with <paramref name="force"/>, falling off
    /// linearly to nothing at <paramref name="radius"/> (a radius of 0 or less reaches everywhere at full
    /// strength); <paramref name="upwardsModifier"/> lowers the explosion centre to lift the body.
    /// The push points from the centre to the body's origin; a body at the centre is pushed up.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var target = Transform.Position;
        var distance = Vector3.Distance(target, position);
        var falloff = 1f;
        if (radius > 0)
        {
            if (distance > radius)
                return;
            falloff = 1f - distance / radius;
        }
        var from = position - new Vector3(0, upwardsModifier, 0);
        var dir = target - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    internal Vector3 MaskLinear(Vector3 v) => new(
        (constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : v.X,
        (constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : v.Y,
        (constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : v.Z);

    internal Vector3 MaskAngular(Vector3 v) => new(
        (constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : v.X,
        (constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : v.Y,
        (constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : v.Z);

    /// <summary>The velocities the component keeps while it is out of the simulation.</summary>
    internal void StoreVelocities(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal override void EngineEnable()
    {
        world = Runtime.Current.PhysicsWorld;
        world.AddRigidbody(this);
    }

    internal override void EngineDisable()
    {
        world?.RemoveRigidbody(this);
        world = null;
    }

    internal override void EngineDestroy() => EngineDisable();
}
