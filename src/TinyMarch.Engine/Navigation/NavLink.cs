using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// A way from one polygon into a neighbour through a portal on one of its edges.
/// Left and right are as seen walking out of the owning polygon.
/// </summary>
internal struct NavLink
{
    /// <summary>Id of the neighbouring polygon.</summary>
    public int Target;

    /// <summary>The edge of the owning polygon the portal lies on.</summary>
    public int Edge;

    /// <summary>The edge of the neighbouring polygon the same portal lies on.</summary>
    public int TargetEdge;

    public LatticePoint QLeft;
    public LatticePoint QRight;
    public Vector3 Left;
    public Vector3 Right;

    /// <summary>The portal's left end touches a wall (an edge stretch with no neighbour).</summary>
    public bool LeftWall;
    public bool RightWall;

    /// <summary>Next link of the same polygon, or the next free slot; -1 ends the list.</summary>
    public int Next;
}
