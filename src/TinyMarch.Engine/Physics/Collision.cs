using System.Numerics;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// A solid contact as one side sees it: the other collider and the world-space contact points.
/// The physics reuses one record per touching pair, so read it inside the callback.
/// </summary>
public sealed class Collision
{
    public Collision(Collider other, IReadOnlyList<Vector3> contacts)
    {
        Collider = other;
        Contacts = contacts;
    }

    internal Collision()
    {
        Collider = null!;
        Contacts = [];
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>Contact points in world space, as of the last physics step.</summary>
    public IReadOnlyList<Vector3> Contacts { get; internal set; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
