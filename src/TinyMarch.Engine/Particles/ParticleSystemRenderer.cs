using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.Particles;

/// <summary>Draws a particle system's particles with a material.</summary>
public sealed class ParticleSystemRenderer : Renderer;
