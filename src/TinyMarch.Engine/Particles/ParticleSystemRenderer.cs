using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.Particles;

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on the same object as quads with its material.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    internal override void EngineEnable() => Loop.Runtime.Current.Renderables.Add(this);

    internal override void EngineDisable() => Loop.Runtime.Current.Renderables.Remove(this);
}
