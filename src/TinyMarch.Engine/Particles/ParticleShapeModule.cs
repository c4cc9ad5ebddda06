using System.Numerics;

namespace TinyMarch.Engine.Particles;

/// <summary>Where new particles start, relative to the emitter, and which way they fly.</summary>
public sealed class ParticleShapeModule
{
    /// <summary>When false, particles start at the emitter's centre and fly along its up axis.</summary>
    public bool Enabled { get; set; } = true;

    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    /// <summary>Sphere and hemisphere radius, or the cone's base radius.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>Fraction of the radius, from the rim inwards, that emits: 1 fills the whole shape, 0 only its rim.</summary>
    public float RadiusThickness { get; set; } = 1f;

    /// <summary>The cone's opening half-angle in degrees.</summary>
    public float Angle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;
}
