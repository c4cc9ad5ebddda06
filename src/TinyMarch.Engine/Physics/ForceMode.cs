namespace TinyMarch.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over one physics step (the body's mass matters).</summary>
    Force,

    /// <summary>An instant change of momentum (the body's mass matters).</summary>
    Impulse,

    /// <summary>An acceleration acting over one physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}
