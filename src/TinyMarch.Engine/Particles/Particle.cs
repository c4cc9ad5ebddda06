using System.Numerics;
using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.Particles;

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space (see
/// <see cref="ParticleSystem.SimulationToWorld"/>); size in the same space's units; rotation in degrees about the view axis.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Current size: the start size times the size-over-lifetime multiplier.</summary>
    public float Size;

    /// <summary>Current colour: the start colour times the colour over lifetime.</summary>
    public Color Color;

    public float Rotation;
    public float RotationSpeed;
    public float StartSize;
    public Color StartColor;

    /// <summary>Seconds left to live.</summary>
    public float RemainingLifetime;

    public float StartLifetime;

    /// <summary>Age over lifetime, 0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}
