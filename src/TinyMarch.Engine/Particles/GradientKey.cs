using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.Particles;

/// <summary>A colour (with alpha) at a time 0…1 of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientKey(float Time, Color Color);
