using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Particles;

/// <summary>A particle emitter.</summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Emission settings.</summary>
    public EmissionModule Emission { get; } = new();

    public void Stop() => Emission.Enabled = false;
}
