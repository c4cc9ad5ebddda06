using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// The convex regions the path search walks: each polygon on its own, except that flat axis-aligned rectangles
/// (the terrain's full quads) that lie side by side are joined into rows and rows of the same span into rectangles,
/// so a view crossing open ground meets a few large regions instead of one polygon per quad. Portals of a region
/// that run on into each other towards the same neighbour are joined too. Rebuilt whenever the polygons change,
/// in an order fixed by the geometry alone.
/// </summary>
internal sealed class NavSearchRegions
{
    private readonly NavMeshWorld world;
    private readonly bool join;

    public NavSearchRegions(NavMeshWorld world, bool join)
    {
        this.world = world;
        this.join = join;
    }

    private int builtVersion = -1;

    private int[] regionOf = [];

    /// <summary>Per region: its first link and link count in <see cref="Links"/>, one polygon of it, and for a rectangle its bounds.</summary>
    private int[] firstLink = new int[64];
    private int[] linkCount = new int[64];
    private int[] anyPoly = new int[64];
    private bool[] isRect = new bool[64];
    private LatticePoint[] rectMin = new LatticePoint[64];
    private LatticePoint[] rectMax = new LatticePoint[64];
    public int Count { get; private set; }

    public NavLink[] Links = new NavLink[256];
    private int linkTotal;

    private readonly List<(long Y, long Z0, long Z1, long X0, long X1, int Poly)> squares = new();
    private readonly List<(long Y, long X0, long X1, long Z0, long Z1, int First, int Last)> strips = new();
    private int[] memberNext = [];
    private int[] regionHead = new int[64];
    private readonly List<NavLink> scratch = new();

    public int RegionOf(int polyId) => regionOf[polyId];

    public int FirstLink(int region) => firstLink[region];

    public int LinkCount(int region) => linkCount[region];

    /// <summary>The point of the region nearest to <paramref name="p"/> (in the ground plane for a rectangle).</summary>
    public Vector3 ClosestPoint(int region, Vector3 p)
    {
        if (!isRect[region])
        {
            var tile = world.TileOf(anyPoly[region]);
            return NavGeometry.ClosestPointOnPoly(tile, tile.Polys[world.LocalOf(anyPoly[region])], p);
        }
        var q = world.VertexQuantum;
        var min = NavGeometry.ToWorld(rectMin[region], q);
        var max = NavGeometry.ToWorld(rectMax[region], q);
        return new Vector3(Math.Clamp(p.X, min.X, max.X), min.Y, Math.Clamp(p.Z, min.Z, max.Z));
    }

    /// <summary>Brings the regions up to date with the polygons.</summary>
    public void Refresh(int polyIds)
    {
        if (builtVersion == world.Version && regionOf.Length >= polyIds)
            return;
        builtVersion = world.Version;
        if (regionOf.Length < polyIds)
        {
            regionOf = new int[polyIds];
            memberNext = new int[polyIds];
        }
        Array.Fill(regionOf, -1);
        Count = 0;
        linkTotal = 0;

        squares.Clear();
        strips.Clear();
        for (var t = 0; t < world.TileSlotCount; t++)
        {
            var tile = world.TileAt(t);
            if (tile is null)
                continue;
            for (var p = 0; p < tile.PolyCount; p++)
            {
                ref var poly = ref tile.Polys[p];
                if (join && FlatRectangle(tile, poly, out var min, out var max))
                    squares.Add((min.Y, min.Z, max.Z, min.X, max.X, poly.Id));
            }
        }
        // Rows of rectangles side by side, then rows of one span stacked into rectangles.
        squares.Sort();
        for (var i = 0; i < squares.Count;)
        {
            var s = squares[i];
            var first = s.Poly;
            var last = s.Poly;
            memberNext[s.Poly] = -1;
            var x1 = s.X1;
            var j = i + 1;
            while (j < squares.Count && squares[j].Y == s.Y && squares[j].Z0 == s.Z0 && squares[j].Z1 == s.Z1 && squares[j].X0 == x1 && JoinsCleanly(last, squares[j].Poly))
            {
                memberNext[last] = squares[j].Poly;
                last = squares[j].Poly;
                memberNext[last] = -1;
                x1 = squares[j].X1;
                j++;
            }
            strips.Add((s.Y, s.X0, x1, s.Z0, s.Z1, first, last));
            i = j;
        }
        strips.Sort();
        for (var i = 0; i < strips.Count;)
        {
            var s = strips[i];
            var region = NewRegion(s.First);
            isRect[region] = true;
            var head = s.First;
            var tail = s.Last;
            var rowFirst = s.First;
            var z1 = s.Z1;
            var j = i + 1;
            while (j < strips.Count && strips[j].Y == s.Y && strips[j].X0 == s.X0 && strips[j].X1 == s.X1 && strips[j].Z0 == z1 &&
                   JoinsCleanly(rowFirst, strips[j].First) && JoinsCleanly(tail, strips[j].Last))
            {
                memberNext[tail] = strips[j].First;
                rowFirst = strips[j].First;
                tail = strips[j].Last;
                z1 = strips[j].Z1;
                j++;
            }
            rectMin[region] = new LatticePoint(s.X0, s.Y, s.Z0);
            rectMax[region] = new LatticePoint(s.X1, s.Y, z1);
            regionHead[region] = head;
            for (var m = head; m >= 0; m = memberNext[m])
                regionOf[m] = region;
            i = j;
        }
        // Every other polygon is a region of its own.
        for (var t = 0; t < world.TileSlotCount; t++)
        {
            var tile = world.TileAt(t);
            if (tile is null)
                continue;
            for (var p = 0; p < tile.PolyCount; p++)
            {
                var id = tile.Polys[p].Id;
                if (regionOf[id] >= 0)
                    continue;
                var region = NewRegion(id);
                isRect[region] = false;
                memberNext[id] = -1;
                regionHead[region] = id;
                regionOf[id] = region;
            }
        }
        for (var r = 0; r < Count; r++)
            BuildLinks(r);
    }

    private int NewRegion(int poly)
    {
        if (Count == firstLink.Length)
        {
            var n = Count * 2;
            Array.Resize(ref firstLink, n);
            Array.Resize(ref linkCount, n);
            Array.Resize(ref anyPoly, n);
            Array.Resize(ref isRect, n);
            Array.Resize(ref rectMin, n);
            Array.Resize(ref rectMax, n);
            Array.Resize(ref regionHead, n);
        }
        anyPoly[Count] = poly;
        return Count++;
    }

    /// <summary>
    /// Whether <paramref name="a"/> and <paramref name="b"/> are linked by a portal with no corner at either end:
    /// a portal that keeps the agent's radius from a corner must stay a portal, so such polygons are not joined.
    /// </summary>
    private bool JoinsCleanly(int a, int b)
    {
        var tile = world.TileOf(a);
        for (var l = tile.Polys[world.LocalOf(a)].FirstLink; l >= 0; l = tile.Links[l].Next)
            if (tile.Links[l].Target == b)
                return !tile.Links[l].LeftWall && !tile.Links[l].RightWall;
        return false;
    }

    private static bool FlatRectangle(NavTile tile, in NavPoly poly, out LatticePoint min, out LatticePoint max)
    {
        min = default;
        max = default;
        if (poly.VertCount != 4)
            return false;
        var a = tile.QVerts[tile.PolyVert(poly, 0)];
        min = a;
        max = a;
        for (var i = 1; i < 4; i++)
        {
            var v = tile.QVerts[tile.PolyVert(poly, i)];
            if (v.Y != a.Y)
                return false;
            min = LatticePoint.Min(min, v);
            max = LatticePoint.Max(max, v);
        }
        for (var i = 0; i < 4; i++)
        {
            var v = tile.QVerts[tile.PolyVert(poly, i)];
            if ((v.X != min.X && v.X != max.X) || (v.Z != min.Z && v.Z != max.Z))
                return false;
        }
        return min.X < max.X && min.Z < max.Z;
    }

    /// <summary>A rectangle's sides: 0 at its least x, 1 at its greatest z, 2 at its greatest x, 3 at its least z.</summary>
    private int RectEdge(int region, LatticePoint a, LatticePoint b)
    {
        if (a.X == b.X)
            return a.X == rectMin[region].X ? 0 : 2;
        return a.Z == rectMax[region].Z ? 1 : 3;
    }

    private void BuildLinks(int region)
    {
        scratch.Clear();
        for (var m = regionHead[region]; m >= 0; m = memberNext[m])
        {
            var tile = world.TileOf(m);
            for (var l = tile.Polys[world.LocalOf(m)].FirstLink; l >= 0; l = tile.Links[l].Next)
            {
                var link = tile.Links[l];
                var target = regionOf[link.Target];
                if (target == region)
                    continue;
                link.Edge = isRect[region] ? RectEdge(region, link.QLeft, link.QRight) : link.Edge;
                link.TargetEdge = isRect[target] ? RectEdge(target, link.QLeft, link.QRight) : link.TargetEdge;
                link.Target = target;
                link.Next = -1;
                scratch.Add(link);
            }
        }
        // Portals on one side towards one neighbour that run on into each other become one.
        // An insertion sort: a region has few portals, and a sort with a comparer would allocate a delegate.
        for (var i = 1; i < scratch.Count; i++)
        {
            var item = scratch[i];
            var k = i - 1;
            while (k >= 0 && LinkOrder.Instance.Compare(scratch[k], item) > 0)
            {
                scratch[k + 1] = scratch[k];
                k--;
            }
            scratch[k + 1] = item;
        }
        var start = linkTotal;
        for (var i = 0; i < scratch.Count; i++)
        {
            var link = scratch[i];
            var merged = false;
            for (var k = start; k < linkTotal && !merged; k++)
            {
                ref var prev = ref Links[k];
                if (prev.Edge != link.Edge || prev.Target != link.Target || prev.TargetEdge != link.TargetEdge)
                    continue;
                if (prev.QRight == link.QLeft && !prev.RightWall && !link.LeftWall)
                {
                    prev.QRight = link.QRight;
                    prev.Right = link.Right;
                    prev.RightWall = link.RightWall;
                    merged = true;
                }
                else if (link.QRight == prev.QLeft && !link.RightWall && !prev.LeftWall)
                {
                    prev.QLeft = link.QLeft;
                    prev.Left = link.Left;
                    prev.LeftWall = link.LeftWall;
                    merged = true;
                }
            }
            if (merged)
                continue;
            if (linkTotal == Links.Length)
                Array.Resize(ref Links, Links.Length * 2);
            Links[linkTotal++] = link;
        }
        firstLink[region] = start;
        linkCount[region] = linkTotal - start;
    }

    /// <summary>Side, neighbour, then place along the side.</summary>
    private sealed class LinkOrder : IComparer<NavLink>
    {
        public static readonly LinkOrder Instance = new();

        public int Compare(NavLink x, NavLink y)
        {
            var c = x.Edge.CompareTo(y.Edge);
            if (c == 0) c = x.Target.CompareTo(y.Target);
            if (c == 0) c = x.TargetEdge.CompareTo(y.TargetEdge);
            if (c == 0) c = x.QLeft.X.CompareTo(y.QLeft.X);
            if (c == 0) c = x.QLeft.Z.CompareTo(y.QLeft.Z);
            return c;
        }
    }
}
