namespace TinyMarch.Engine.Rendering;

/// <summary>How the backend turns a particle into a quad.</summary>
public enum ParticleSystemRenderMode
{
    /// <summary>Faces the camera.</summary>
    Billboard,

    /// <summary>Lies flat, facing up.</summary>
    HorizontalBillboard,
}
