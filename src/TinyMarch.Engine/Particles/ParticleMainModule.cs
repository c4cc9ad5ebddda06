using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.Particles;

/// <summary>The settings every particle starts from, and how the system plays.</summary>
public sealed class ParticleMainModule
{
    private int maxParticles = 1000;

    /// <summary>Seconds of one pass; bursts are timed within it and a one-shot system stops emitting at its end.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start a new pass when the duration is over, instead of stopping emission.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds a new particle lives.</summary>
    public ParticleRange StartLifetime { get; set; } = 5f;

    /// <summary>Units per second along the shape's direction.</summary>
    public ParticleRange StartSpeed { get; set; } = 5f;

    public ParticleRange StartSize { get; set; } = 1f;

    /// <summary>Degrees.</summary>
    public ParticleRange StartRotation { get; set; } = 0f;

    /// <summary>Degrees per second.</summary>
    public ParticleRange RotationSpeed { get; set; } = 0f;

    public ParticleColorRange StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the pull of gravity (9.81 units/s² down); 0 floats.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of the speed lost per second, as exponential damping (1 loses about 63 % in a second).</summary>
    public float Drag { get; set; }

    /// <summary>The buffer's fixed capacity: emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Max(0, value);
    }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Play whenever the system is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
}
