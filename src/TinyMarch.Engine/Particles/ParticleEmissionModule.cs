namespace TinyMarch.Engine.Particles;

/// <summary>How many particles a playing system emits: a steady rate and timed bursts. Changes apply at once.</summary>
public sealed class ParticleEmissionModule
{
    private float rateOverTime = 10f;

    /// <summary>When false the system emits nothing by itself (Emit still works).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second; negative values count as 0.</summary>
    public float RateOverTime
    {
        get => rateOverTime;
        set => rateOverTime = Math.Max(0, value);
    }

    public List<ParticleBurst> Bursts { get; } = new();
}
