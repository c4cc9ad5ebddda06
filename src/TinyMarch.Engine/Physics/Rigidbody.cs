using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// Makes its object a body the physics moves: the colliders on the object and its descendants form
/// one shape. After every physics step the body's pose is written back to the transform; moving the
/// transform from code moves the body there (its velocity is kept). A kinematic body is moved only by
/// its transform and pushes dynamic bodies out of its way. Freezes are per world axis.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    // Simulation state, kept by the physics world.
    internal PhysicsWorld? world;
    internal int worldIndex = -1;
    internal JBody? body;
    internal readonly List<Collider> attached = new(1);
    internal Vector3 pendingImpulse;
    internal bool massDirty = true;
    internal bool settingsDirty = true;
    internal float dampingStep = -1;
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

    /// <summary>Linear drag: each physics step the velocity is multiplied by 1 / (1 + drag × step).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f;
            settingsDirty = true;
        }
    }

    /// <summary>Angular drag, applied to the spin as <see cref="Drag"/> is to the velocity.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f;
            settingsDirty = true;
        }
    }

    /// <summary>Whether gravity (−9.81 along y) pulls the body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            settingsDirty = true;
        }
    }

    /// <summary>A kinematic body ignores forces, gravity and contacts and follows its transform.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            settingsDirty = true;
            massDirty = true;
        }
    }

    /// <summary>World axes along which the body may not move and about which it may not turn.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            velocity = MaskLinear(velocity);
            angularVelocity = MaskAngular(angularVelocity);
            if (body is not null)
            {
                body.AllowedMotion = PhysicsWorld.AllowedMotion(value);
                // A body that rested because it was frozen is free to move again.
                if (value != RigidbodyConstraints.FreezeAll && !body.IsActive)
                    body.SetActivationState(true);
            }
        }
    }

    /// <summary>Linear velocity in units per second; frozen axes read and write as zero.</summary>
    public Vector3 Velocity
    {
        get => body is not null ? MaskLinear(body.Velocity.ToN()) : velocity;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z))
                return;
            velocity = MaskLinear(value);
            if (body is not null && !isKinematic)
                body.Velocity = velocity.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes; frozen axes read and write as zero.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null ? MaskAngular(body.AngularVelocity.ToN()) : angularVelocity;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z))
                return;
            angularVelocity = MaskAngular(value);
            if (body is not null && !isKinematic)
                body.AngularVelocity = angularVelocity.ToJ();
        }
    }

    /// <summary>Whether the simulation has put the body to rest until something touches or pushes it.</summary>
    public bool IsSleeping => body is not null && !body.IsActive;

    /// <summary>
    /// Puts the body, and every body touching it, to rest at once (their velocities are cleared); a body that
    /// moves into them, a push or a change of pose wakes them again. Kinematic bodies ignore it.
    /// </summary>
    public void Sleep() => world?.Sleep(this);

    /// <summary>
    /// Pushes the body at its next physics step (see <see cref="ForceMode"/>); frozen axes take nothing.
    /// Kinematic bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !float.IsFinite(force.X + force.Y + force.Z))
            return;
        pendingImpulse += mode switch
        {
            ForceMode.Force => force * Time.FixedDeltaTime,
            ForceMode.Acceleration => force * (Time.FixedDeltaTime * mass),
            ForceMode.VelocityChange => force * mass,
            _ => force,
        };
    }

    /// <summary>
    /// Pushes the body away from <paramref name="position"/> with <paramref name="force"/>, falling off
    /// linearly with the distance to nothing at <paramref name="radius"/> (a radius of 0 or less reaches
    /// everywhere at full strength). <paramref name="upwardsModifier"/> lowers the point the push comes
    /// from, so that the body is thrown upwards as well; a body right at that point is pushed straight up.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var target = Transform.Position;
        var distance = Vector3.Distance(target, position);
        var falloff = 1f;
        if (radius > 0)
        {
            if (distance >= radius)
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
        velocity = MaskLinear(linear);
        angularVelocity = MaskAngular(angular);
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal override void EngineEnable() => PhysicsWorld.Current.AddRigidbody(this);

    internal override void EngineDisable() => world?.RemoveRigidbody(this);

    internal override void EngineDestroy() => EngineDisable();
}
