namespace TinyMarch.Engine.Particles;

/// <summary>Where new particles start and which way they fly. Cones, hemispheres and boxes open along the emitter's up axis (+y).</summary>
public enum ParticleShapeType
{
    /// <summary>Inside a sphere, flying outwards from its centre.</summary>
    Sphere,

    /// <summary>Inside the upper half of a sphere, flying outwards.</summary>
    Hemisphere,

    /// <summary>On a disc of the shape's radius, flying up and outwards by up to the shape's angle (more towards the rim).</summary>
    Cone,

    /// <summary>Inside a box of the shape's size, flying straight up.</summary>
    Box,
}
