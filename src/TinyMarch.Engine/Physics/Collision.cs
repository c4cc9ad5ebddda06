using System.Numerics;

namespace TinyMarch.Engine.Physics;

/// <summary>A solid contact: the other collider and the contact points.</summary>
public sealed class Collision(Collider other, IReadOnlyList<Vector3> contacts)
{
    public Collider Collider { get; } = other;
    public IReadOnlyList<Vector3> Contacts { get; } = contacts;
}
