using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>A uniform a material fills: its name, type, location, texture unit and the value used when the material does not set it.</summary>
internal sealed class MaterialUniform
{
    public required string Name { get; init; }
    public required UniformKind Kind { get; init; }
    public required int Location { get; init; }

    /// <summary>Texture unit of a sampler.</summary>
    public int Unit { get; init; }

    /// <summary>Location of the sampler's "_Has…" flag, or -1.</summary>
    public int HasLocation { get; init; } = -1;

    public Color DefaultColor { get; init; } = Color.White;
    public float DefaultFloat { get; init; }
}
