using System.Numerics;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The world-space point of impact.</summary>
    public Vector3 Point;

    /// <summary>The outward surface normal at the point.</summary>
    public Vector3 Normal;

    /// <summary>From the ray's origin to the point.</summary>
    public float Distance;

    public Collider? Collider;

    /// <summary>The transform of the collider that was hit.</summary>
    public readonly Transform? Transform => Collider?.Transform;

    /// <summary>The rigid body the hit collider moves with, or null for a static one.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
