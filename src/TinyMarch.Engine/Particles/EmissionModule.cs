namespace TinyMarch.Engine.Particles;

/// <summary>How many particles a system emits.</summary>
public sealed class EmissionModule
{
    public bool Enabled { get; set; } = true;
    public float RateOverTime { get; set; } = 10f;
}
