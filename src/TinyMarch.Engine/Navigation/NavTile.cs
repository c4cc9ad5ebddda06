using System.Numerics;
using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.Navigation;

/// <summary>The polygons one source contributes, with the stamps that tell when the source has changed.</summary>
internal sealed class NavTile
{
    /// <summary>Position in the world's tile list.</summary>
    public int Slot = -1;

    /// <summary>The grid cells the tile is listed in (none when <see cref="CellX1"/> &lt; <see cref="CellX0"/>).</summary>
    public int CellX0, CellZ0, CellX1 = -1, CellZ1;
    public bool InLargeList;
    public int VisitMark;

    public MeshFilter? BuiltFilter;
    public Mesh? BuiltMesh;
    public int BuiltMeshVersion;
    public int BuiltMeshChanges;
    public int BuiltTransformVersion;
    public int BuiltSettingsVersion;

    public LatticePoint[] QVerts = [];
    public Vector3[] Verts = [];
    public int VertCount;

    /// <summary>Vertex indices of every polygon, back to back.</summary>
    public int[] PolyVerts = [];
    public int PolyVertCount;

    public NavPoly[] Polys = [];
    public int PolyCount;

    public NavLink[] Links = new NavLink[16];
    public int LinkCount;
    private int freeLink = -1;

    public LatticePoint QMin;
    public LatticePoint QMax;
    public Vector3 Min;
    public Vector3 Max;

    public int PolyVert(in NavPoly poly, int i) => PolyVerts[poly.FirstVert + i];

    /// <summary>Forgets the polygons and links; the buffers stay for the next build.</summary>
    public void Reset()
    {
        BuiltFilter = null;
        BuiltMesh = null;
        VertCount = 0;
        PolyVertCount = 0;
        PolyCount = 0;
        LinkCount = 0;
        freeLink = -1;
    }

    public void AddLink(int poly, int target, int edge, int targetEdge, LatticePoint qLeft, LatticePoint qRight, float quantum)
    {
        int index;
        if (freeLink >= 0)
        {
            index = freeLink;
            freeLink = Links[index].Next;
        }
        else
        {
            if (LinkCount == Links.Length)
                Array.Resize(ref Links, Links.Length * 2);
            index = LinkCount++;
        }
        ref var p = ref Polys[poly];
        Links[index] = new NavLink
        {
            Target = target,
            Edge = edge,
            TargetEdge = targetEdge,
            QLeft = qLeft,
            QRight = qRight,
            Left = NavGeometry.ToWorld(qLeft, quantum),
            Right = NavGeometry.ToWorld(qRight, quantum),
            Next = p.FirstLink,
        };
        p.FirstLink = index;
    }

    /// <summary>Removes every link of <paramref name="poly"/> that leads into polygon <paramref name="target"/>.</summary>
    public void RemoveLinksTo(int poly, int target)
    {
        ref var p = ref Polys[poly];
        var prev = -1;
        var l = p.FirstLink;
        while (l >= 0)
        {
            var next = Links[l].Next;
            if (Links[l].Target == target)
            {
                if (prev < 0)
                    p.FirstLink = next;
                else
                    Links[prev].Next = next;
                Links[l].Next = freeLink;
                freeLink = l;
            }
            else
            {
                prev = l;
            }
            l = next;
        }
    }
}
