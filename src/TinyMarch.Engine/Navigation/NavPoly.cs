using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// One convex walkable polygon of a tile. Its vertices run clockwise seen from above
/// (+x right, +z up the page), so walking out through edge i, vertex i is on the left.
/// </summary>
internal struct NavPoly
{
    /// <summary>First entry of the polygon in the tile's vertex-index list.</summary>
    public int FirstVert;
    public int VertCount;

    /// <summary>Head of the polygon's link list in the tile's link pool, or -1.</summary>
    public int FirstLink;

    /// <summary>The polygon's id across the whole navmesh (the A* node and island index).</summary>
    public int Id;

    /// <summary>Bit i set: edge i is shared with another polygon of the same tile.</summary>
    public int SharedEdges;

    public Vector3 Min;
    public Vector3 Max;

    /// <summary>Unit normal of the polygon's plane (pointing up).</summary>
    public Vector3 Normal;
}
