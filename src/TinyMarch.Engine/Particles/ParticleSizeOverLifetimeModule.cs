using TinyMarch.Engine.Tweening;

namespace TinyMarch.Engine.Particles;

/// <summary>Multiplies each particle's start size from a start to an end multiplier over its age, along an easing curve.</summary>
public sealed class ParticleSizeOverLifetimeModule
{
    public bool Enabled { get; set; }

    public float StartMultiplier { get; set; } = 1f;

    public float EndMultiplier { get; set; }

    public Ease Curve { get; set; } = Ease.Linear;

    internal float Evaluate(float age) =>
        StartMultiplier + (EndMultiplier - StartMultiplier) * EaseFunctions.Evaluate(Curve, age);
}
