using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.Particles;

/// <summary>Multiplies each particle's start colour by a gradient over its age.</summary>
public sealed class ParticleColorOverLifetimeModule
{
    public bool Enabled { get; set; }

    public Gradient Gradient { get; set; } = new(Color.White, Color.White);
}
