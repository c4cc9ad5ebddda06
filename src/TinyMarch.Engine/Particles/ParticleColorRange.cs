using TinyMarch.Engine.Rendering;
using Random = TinyMarch.Engine.Platform.Random;

namespace TinyMarch.Engine.Particles;

/// <summary>A colour drawn between two colours for each new particle; a single colour converts to a constant.</summary>
public readonly record struct ParticleColorRange(Color Min, Color Max)
{
    public static implicit operator ParticleColorRange(Color value) => new(value, value);

    /// <summary>A colour on the line between the two; a constant draws no random number.</summary>
    public Color Sample() => Min == Max ? Min : Color.Lerp(Min, Max, Random.Value);
}
