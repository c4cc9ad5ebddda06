namespace TinyMarch.Engine.Rendering;

/// <summary>Draws the particles of the particle system on the same object as quads with its material.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    internal override void EngineEnable() => RenderRegistry.Current.Add(this);

    internal override void EngineDisable() => RenderRegistry.Current.Remove(this);
}
