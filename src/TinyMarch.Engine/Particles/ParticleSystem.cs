using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using Random = TinyMarch.Engine.Platform.Random;

namespace TinyMarch.Engine.Particles;

/// <summary>
/// Emits and moves particles in a fixed-capacity buffer; nothing is allocated per frame once the buffer exists.
/// It simulates in LateUpdate with game time, after the scripts have moved it, so a moving world-space emitter
/// leaves a trail spread along its path. <see cref="Stop"/> stops emission and lets live particles die out.
/// Its <see cref="ParticleSystemRenderer"/>, on the same object, draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>The pull of gravity at a gravity modifier of 1, in units per second squared.</summary>
    public const float Gravity = 9.81f;

    private Particle[] buffer = [];
    private int count;
    private double emitAccumulator;
    private Vector3 lastEmitterPosition;

    public ParticleMainModule Main { get; } = new();
    public ParticleEmissionModule Emission { get; } = new();
    public ParticleShapeModule Shape { get; } = new();
    public ParticleColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public ParticleSizeOverLifetimeModule SizeOverLifetime { get; } = new();

    /// <summary>Play was called and the system has not been stopped (a one-shot system stops by itself once its duration is over and its last particle is gone).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing and within its duration: the rate and bursts emit.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds into the current pass of the duration.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => buffer.AsSpan(0, count);

    /// <summary>Maps particle positions to the world: identity in world space, the emitter's transform in local space.</summary>
    public Matrix4x4 SimulationToWorld =>
        Main.SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    /// <summary>Multiplies particle sizes into world units: 1 in world space, the emitter's scale in local space.</summary>
    public float SizeToWorld => Main.SimulationSpace == ParticleSimulationSpace.World ? 1f : UniformScale();

    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    /// <summary>Starts playing from the beginning of a pass, unless it already plays.</summary>
    public void Play(bool withChildren = true)
    {
        if (!IsPlaying)
        {
            IsPlaying = true;
            IsEmitting = true;
            PlaybackTime = 0;
            emitAccumulator = 0;
            lastEmitterPosition = Transform.Position;
        }
        if (withChildren)
            ForChildren(Transform, static ps => ps.Play(false));
    }

    /// <summary>Stops emission; by default live particles finish their lifetime.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        IsPlaying = false;
        IsEmitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            count = 0;
        if (withChildren)
            ForChildren(Transform, behavior == ParticleSystemStopBehavior.StopEmittingAndClear
                ? static ps => ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear)
                : static ps => ps.Stop(false));
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren)
            ForChildren(Transform, static ps => ps.Clear(false));
    }

    /// <summary>Emits <paramref name="n"/> particles now, playing or not, as far as the capacity allows.</summary>
    public void Emit(int n)
    {
        if (n <= 0)
            return;
        EnsureCapacity();
        var pos = Transform.Position;
        lastEmitterPosition = pos;
        var rot = Transform.Rotation;
        var scale = UniformScale();
        for (var i = 0; i < n && count < buffer.Length; i++)
            Spawn(pos, rot, scale);
    }

    internal override void EngineEnable()
    {
        // The particles' room is made when the system first joins the scene (a stage load), not when it first emits.
        EnsureCapacity();
        if (Main.PlayOnAwake)
            Play(false);
    }

    internal override void EngineDisable() => Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);

    protected override void LateUpdate() => Step(Platform.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0)
            return;
        if (buffer.Length != Main.MaxParticles && (count > 0 || IsEmitting))
            EnsureCapacity();

        var rot = Transform.Rotation;
        var scale = UniformScale();
        var gravity = new Vector3(0, -Gravity * Main.GravityModifier, 0);
        if (Main.SimulationSpace == ParticleSimulationSpace.Local)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(rot)) / scale;
        var drag = Main.Drag > 0 ? MathF.Exp(-Main.Drag * dt) : 1f;

        for (var i = 0; i < count;)
        {
            ref var p = ref buffer[i];
            Integrate(ref p, dt, gravity, drag);
            if (p.RemainingLifetime <= 0)
            {
                buffer[i] = buffer[count - 1];
                count--;
            }
            else
                i++;
        }

        var pos = Transform.Position;
        if (IsEmitting)
            EmitOverFrame(dt, pos, rot, scale, gravity);
        lastEmitterPosition = pos;

        if (IsPlaying && !IsEmitting && count == 0)
            IsPlaying = false;
    }

    private void EmitOverFrame(float dt, Vector3 pos, Quaternion rot, float scale, Vector3 gravity)
    {
        var duration = Math.Max(1e-4f, Main.Duration);
        var t0 = PlaybackTime;
        var t1 = t0 + dt;
        var emitting = Main.Loop ? dt : Math.Max(0, Math.Min(t1, duration) - t0);
        var n = 0;
        if (Emission.Enabled)
        {
            emitAccumulator += (double)Emission.RateOverTime * emitting;
            var whole = (int)Math.Min(emitAccumulator, int.MaxValue);
            emitAccumulator -= whole;
            n = whole;
            n += BurstsIn(t0, Math.Min(t1, duration));
            if (Main.Loop && t1 >= duration)
                n += BurstsIn(0, t1 - duration);
        }
        else
            emitAccumulator = 0;

        if (t1 >= duration)
        {
            if (Main.Loop)
                PlaybackTime = (t1 - duration) % duration;
            else
            {
                PlaybackTime = duration;
                IsEmitting = false;
            }
        }
        else
            PlaybackTime = t1;

        if (n <= 0)
            return;
        EnsureCapacity();
        var drag = Main.Drag;
        for (var i = 0; i < n && count < buffer.Length; i++)
        {
            // Spread the frame's particles over the frame: each starts where the emitter was then and has aged since.
            var f = (i + 0.5f) / n;
            var at = Vector3.Lerp(lastEmitterPosition, pos, f);
            ref var p = ref Spawn(at, rot, scale);
            var age = (1f - f) * emitting;
            if (age > 0)
                Integrate(ref p, age, gravity, drag > 0 ? MathF.Exp(-drag * age) : 1f);
            if (p.RemainingLifetime <= 0)
                count--;
        }
    }

    private int BurstsIn(float from, float to)
    {
        var bursts = Emission.Bursts;
        var n = 0;
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            for (var c = 0; c < Math.Max(1, burst.Cycles); c++)
            {
                var t = burst.Time + c * Math.Max(0, burst.Interval);
                if (t >= from && t < to)
                    n += Math.Max(0, burst.Count);
            }
        }
        return n;
    }

    private ref Particle Spawn(Vector3 emitterWorld, Quaternion rot, float scale)
    {
        SampleShape(out var local, out var dir);
        var speed = Main.StartSpeed.Sample();
        var lifetime = Main.StartLifetime.Sample();
        var size = Main.StartSize.Sample();
        ref var p = ref buffer[count++];
        if (Main.SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = emitterWorld + Vector3.Transform(local * scale, rot);
            p.Velocity = Vector3.Transform(dir, rot) * (speed * scale);
            p.StartSize = size * scale;
        }
        else
        {
            // Local space keeps the emitter's own units; SimulationToWorld and SizeToWorld bring in its pose and scale.
            p.Position = local;
            p.Velocity = dir * speed;
            p.StartSize = size;
        }
        p.StartColor = Main.StartColor.Sample();
        p.Rotation = Main.StartRotation.Sample();
        p.RotationSpeed = Main.RotationSpeed.Sample();
        p.StartLifetime = lifetime;
        p.RemainingLifetime = lifetime;
        ApplyAge(ref p);
        return ref p;
    }

    private void Integrate(ref Particle p, float dt, Vector3 gravity, float drag)
    {
        p.RemainingLifetime -= dt;
        p.Velocity = (p.Velocity + gravity * dt) * drag;
        p.Position += p.Velocity * dt;
        p.Rotation += p.RotationSpeed * dt;
        ApplyAge(ref p);
    }

    private void ApplyAge(ref Particle p)
    {
        var age = p.NormalizedAge;
        p.Size = SizeOverLifetime.Enabled ? p.StartSize * SizeOverLifetime.Evaluate(age) : p.StartSize;
        if (ColorOverLifetime.Enabled)
        {
            var g = ColorOverLifetime.Gradient.Evaluate(age);
            var c = p.StartColor;
            p.Color = new Color(c.R * g.R, c.G * g.G, c.B * g.B, c.A * g.A);
        }
        else
            p.Color = p.StartColor;
    }

    /// <summary>A start point and a unit direction in the emitter's space, from the shape module.</summary>
    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        var shape = Shape;
        if (!shape.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitY;
            return;
        }
        var radius = Math.Max(0, shape.Radius);
        var inner = 1f - Math.Clamp(shape.RadiusThickness, 0f, 1f);
        switch (shape.ShapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                direction = RandomUnitVector();
                if (shape.ShapeType == ParticleShapeType.Hemisphere)
                    direction.Y = MathF.Abs(direction.Y);
                // Uniform in the shell between the inner radius and the rim.
                var r = radius * MathF.Cbrt(inner * inner * inner + (1 - inner * inner * inner) * Random.Value);
                position = direction * r;
                return;
            }
            case ParticleShapeType.Box:
            {
                var s = shape.BoxSize;
                position = new Vector3((Random.Value - 0.5f) * s.X, (Random.Value - 0.5f) * s.Y, (Random.Value - 0.5f) * s.Z);
                direction = Vector3.UnitY;
                return;
            }
            default:
            {
                var angle = Math.Clamp(shape.Angle, 0f, 90f) * Mathf.Deg2Rad;
                var a = Random.Value * MathF.PI * 2f;
                var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                // Uniform on the ring between the inner radius and the rim; the tilt grows towards the rim.
                var f = MathF.Sqrt(inner * inner + (1 - inner * inner) * Random.Value);
                var tilt = radius > 0 ? angle * f : angle * MathF.Sqrt(Random.Value);
                position = radial * (radius * f);
                direction = Vector3.UnitY * MathF.Cos(tilt) + radial * MathF.Sin(tilt);
                return;
            }
        }
    }

    private static Vector3 RandomUnitVector()
    {
        var z = Random.Value * 2f - 1f;
        var a = Random.Value * MathF.PI * 2f;
        var r = MathF.Sqrt(Math.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private float UniformScale()
    {
        var s = Transform.LossyScale;
        var u = (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
        return u > 1e-6f ? u : 1e-6f;
    }

    private void EnsureCapacity()
    {
        var max = Main.MaxParticles;
        if (buffer.Length == max)
            return;
        var next = new Particle[max];
        count = Math.Min(count, max);
        Array.Copy(buffer, next, count);
        buffer = next;
    }

    private static void ForChildren(Transform node, Action<ParticleSystem> action)
    {
        var children = node.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var components = child.GameObject.components;
            for (var j = 0; j < components.Count; j++)
                if (components[j] is ParticleSystem ps && !ps.IsDestroyed)
                    action(ps);
            ForChildren(child, action);
        }
    }
}
