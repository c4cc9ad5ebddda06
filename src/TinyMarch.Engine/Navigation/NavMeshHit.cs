using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>The nearest walkable point found by a sample.</summary>
public struct NavMeshHit
{
    /// <summary>The walkable point (infinite when nothing was found).</summary>
    public Vector3 Position;

    /// <summary>Distance from the sampled point to <see cref="Position"/>.</summary>
    public float Distance;

    /// <summary>Whether a walkable point was found.</summary>
    public bool Hit;
}
