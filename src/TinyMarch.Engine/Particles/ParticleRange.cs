using Random = TinyMarch.Engine.Platform.Random;

namespace TinyMarch.Engine.Particles;

/// <summary>A value drawn between two constants for each new particle; a single float converts to a constant.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float value) => new(value, value);

    /// <summary>A value in [Min, Max]; a constant draws no random number.</summary>
    public float Sample() => Min == Max ? Min : Random.Range(Min, Max);
}
