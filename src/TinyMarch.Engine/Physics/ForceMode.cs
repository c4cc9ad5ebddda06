namespace TinyMarch.Engine.Physics;

/// <summary>Force (continuous, mass-dependent) or impulse (instant, mass-dependent).</summary>
public enum ForceMode
{
    Force,
    Impulse,
}
