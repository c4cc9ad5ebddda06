using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// The convex regions the path search walks: each polygon on its own, except that flat axis-aligned rectangles
/// (the terrain's full quads) that lie side by side are joined into rows and rows of the same span into rectangles,
/// so a view crossing open ground meets a few large regions instead of one polygon per quad. Portals of a region
/// that run on into each other towards the same neighbour are joined too.
/// <para>
/// Regions never cross the lines of a fixed grid of blocks (<see cref="BlockSpan"/> lattice steps, 16 quads): each
/// polygon belongs to the block holding the least corner of its bounds, and a region is made from one block's
/// polygons alone, in an order fixed by their geometry. So after a change only the blocks of the polygons round it
/// are joined again (and the neighbours of their regions linked again), and the regions come out the same as a
/// fresh build of the whole mesh, whatever order the changes came in.
/// </para>
/// </summary>
internal sealed class NavSearchRegions
{
    /// <summary>Side of a block in lattice steps.</summary>
    public const long BlockSpan = 16L * NavMesh.LatticeStepsPerQuad;

    /// <summary>A change whose box covers more blocks than this rebuilds everything.</summary>
    private const int MaxLocalBlocks = 256;

    private readonly NavMeshWorld world;
    private readonly bool join;

    public NavSearchRegions(NavMeshWorld world, bool join)
    {
        this.world = world;
        this.join = join;
    }

    private int builtVersion = -1;
    private float builtQuantum;

    private int[] regionOf = [];

    /// <summary>Per region: its first link and link count in <see cref="Links"/>, one polygon of it, and for a rectangle its bounds.</summary>
    private int[] firstLink = new int[64];
    private int[] linkCount = new int[64];
    private int[] anyPoly = new int[64];
    private bool[] isRect = new bool[64];
    private bool[] alive = new bool[64];
    private int[] relinkMark = new int[64];
    private LatticePoint[] rectMin = new LatticePoint[64];
    private LatticePoint[] rectMax = new LatticePoint[64];

    /// <summary>Per region: its bounds in the ground plane (least x, least z, greatest x, greatest z), four floats a region.</summary>
    private float[] box = new float[256];
    private readonly Stack<int> freeRegions = new();
    private int relinkStamp;

    /// <summary>Region ids in use are below this.</summary>
    public int Count { get; private set; }

    public NavLink[] Links = new NavLink[256];

    /// <summary>Each link's portal as the search sees it, for the agent radius the regions were last refreshed with.</summary>
    public PortalView[] Portals = new PortalView[256];
    private NavLink[] spareLinks = [];
    private PortalView[] sparePortals = [];
    private float radius = -1f;
    private int linkTotal;
    private int liveLinks;

    private readonly List<(long Y, long Z0, long Z1, long X0, long X1, int Poly)> squares = new();
    private readonly List<(long Y, long X0, long X1, long Z0, long Z1, int First, int Last)> strips = new();
    private readonly List<(long Block, int Poly)> allPolys = new();
    private readonly List<int> blockPolys = new();
    private readonly Dictionary<long, List<int>> blockRegions = new();
    private readonly List<long> dirtyBlocks = new();
    private readonly HashSet<long> dirtyBlockSet = new();
    private readonly List<int> builtRegions = new();
    private readonly List<int> relink = new();
    private int[] memberNext = [];
    private int[] regionHead = new int[64];
    private readonly List<NavLink> scratch = new();

    /// <summary>Full rebuilds and local ones since the world was made (for the tests and the benchmark).</summary>
    internal int FullBuilds, LocalBuilds;

    /// <summary>Forces the next refresh to rebuild everything (for the tests).</summary>
    internal void Invalidate() => builtVersion = -1;

    /// <summary>
    /// Every live region by its geometry alone (its polygons' bounds and its portals with their corner marks),
    /// sorted, and a line for each polygon whose region is not live (for the tests: two builds of one mesh
    /// must describe alike).
    /// </summary>
    internal List<string> Describe()
    {
        var lines = new List<string>();
        var members = new List<string>();
        for (var r = 0; r < Count; r++)
        {
            if (!alive[r])
                continue;
            members.Clear();
            for (var m = regionHead[r]; m >= 0; m = memberNext[m])
            {
                ref var poly = ref world.TileOf(m).Polys[world.LocalOf(m)];
                members.Add($"{poly.Min}-{poly.Max}" + (regionOf[m] == r ? "" : " (not mapped back)"));
            }
            members.Sort(StringComparer.Ordinal);
            var portals = new List<string>();
            for (int l = firstLink[r], end = l + linkCount[r]; l < end; l++)
            {
                ref var link = ref Links[l];
                var target = link.Target;
                var into = alive[target] ? $"{world.TileOf(anyPoly[target]).Polys[world.LocalOf(anyPoly[target])].Min}" : "a dead region";
                portals.Add($"{link.QLeft}{(Portals[l].LeftCorner ? "*" : "")}-{link.QRight}{(Portals[l].RightCorner ? "*" : "")} side {link.Edge} into {into}");
            }
            lines.Add((isRect[r] ? "rect " : "poly ") + string.Join(", ", members) + " | " + string.Join("; ", portals));
        }
        for (var t = 0; t < world.TileSlotCount; t++)
        {
            var tile = world.TileAt(t);
            for (var p = 0; tile is not null && p < tile.PolyCount; p++)
            {
                var r = regionOf[tile.Polys[p].Id];
                if (r < 0 || !alive[r])
                    lines.Add($"polygon {tile.Polys[p].Min} has no region");
            }
        }
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    public int RegionOf(int polyId) => regionOf[polyId];

    public int FirstLink(int region) => firstLink[region];

    public int LinkCount(int region) => linkCount[region];

    /// <summary>Whether the region id is in use.</summary>
    public bool IsAlive(int region) => alive[region];

    /// <summary>One polygon of the region.</summary>
    public int AnyPoly(int region) => anyPoly[region];

    /// <summary>The region's bounds in the ground plane.</summary>
    public void Bounds(int region, out float minX, out float minZ, out float maxX, out float maxZ)
    {
        var b = region * 4;
        minX = box[b];
        minZ = box[b + 1];
        maxX = box[b + 2];
        maxZ = box[b + 3];
    }

    /// <summary>Copies the region of every polygon id (−1 for none) into <paramref name="into"/>, grown to fit.</summary>
    public void CopyRegionOf(ref int[] into)
    {
        if (into.Length < regionOf.Length)
            into = new int[regionOf.Length];
        Array.Copy(regionOf, into, regionOf.Length);
        Array.Fill(into, -1, regionOf.Length, into.Length - regionOf.Length);
    }

    /// <summary>Full and local rebuilds so far, one count: each rebuild has its number.</summary>
    public int Builds => FullBuilds + LocalBuilds;

    // What each of the latest local rebuilds changed: the ground-plane box of every region it dropped or made and
    // of the world's change box. A full rebuild leaves no box (everything changed).
    private const int JournalLength = 64;
    private readonly (int Build, float MinX, float MinZ, float MaxX, float MaxZ)[] journal = new (int, float, float, float, float)[JournalLength];
    private int lastFullBuild;

    /// <summary>
    /// The ground-plane box holding everything rebuild number <paramref name="build"/> changed (every polygon,
    /// portal, wall mark and region it dropped or made: outside it the regions and their portals are as before);
    /// false when that rebuild was a full one or is too far back to be known.
    /// </summary>
    public bool ChangeOf(int build, out float minX, out float minZ, out float maxX, out float maxZ)
    {
        minX = minZ = maxX = maxZ = 0;
        if (build <= lastFullBuild || build > Builds || build <= Builds - JournalLength)
            return false;
        var e = journal[build % JournalLength];
        if (e.Build != build)
            return false;
        (minX, minZ, maxX, maxZ) = (e.MinX, e.MinZ, e.MaxX, e.MaxZ);
        return true;
    }

    private float jMinX, jMinZ, jMaxX, jMaxZ;

    private void JournalGrow(float minX, float minZ, float maxX, float maxZ)
    {
        jMinX = Math.Min(jMinX, minX);
        jMinZ = Math.Min(jMinZ, minZ);
        jMaxX = Math.Max(jMaxX, maxX);
        jMaxZ = Math.Max(jMaxZ, maxZ);
    }

    private void JournalGrowRegion(int region)
    {
        var b = region * 4;
        JournalGrow(box[b], box[b + 1], box[b + 2], box[b + 3]);
    }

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

    /// <summary>Brings the regions up to date with the polygons: only round what changed when the world can say what that was.</summary>
    public void Refresh(int polyIds, float agentRadius)
    {
        if (agentRadius != radius)
        {
            radius = agentRadius;
            for (var l = 0; l < linkTotal; l++)
                Portals[l] = View(Links[l], radius);
        }
        if (builtVersion == world.Version && regionOf.Length >= polyIds)
            return;
        if (regionOf.Length < polyIds)
        {
            var old = regionOf.Length;
            Array.Resize(ref regionOf, polyIds);
            Array.Resize(ref memberNext, polyIds);
            Array.Fill(regionOf, -1, old, polyIds - old);
        }
        // Block keys are lattice coordinates: a new lattice step leaves no old block to rebuild locally.
        if (builtVersion < 0 || world.VertexQuantum != builtQuantum || !world.ChangesSince(builtVersion, out var any, out var min, out var max))
            RebuildAll();
        else if (any && !RebuildNear(min, max))
            RebuildAll();
        builtVersion = world.Version;
        builtQuantum = world.VertexQuantum;
    }

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private static long BlockKey(long bx, long bz) => (bx << 32) ^ (uint)bz;

    /// <summary>The block of a polygon: the one holding the least corner of its lattice bounds.</summary>
    private static long BlockOf(NavTile tile, in NavPoly poly)
    {
        var minX = long.MaxValue;
        var minZ = long.MaxValue;
        for (var i = 0; i < poly.VertCount; i++)
        {
            var v = tile.QVerts[tile.PolyVert(poly, i)];
            minX = Math.Min(minX, v.X);
            minZ = Math.Min(minZ, v.Z);
        }
        return BlockKey(FloorDiv(minX, BlockSpan), FloorDiv(minZ, BlockSpan));
    }

    private void RebuildAll()
    {
        FullBuilds++;
        lastFullBuild = Builds;
        Array.Fill(regionOf, -1);
        Count = 0;
        freeRegions.Clear();
        linkTotal = 0;
        liveLinks = 0;
        foreach (var list in blockRegions.Values)
            list.Clear();
        allPolys.Clear();
        for (var t = 0; t < world.TileSlotCount; t++)
        {
            var tile = world.TileAt(t);
            if (tile is null)
                continue;
            for (var p = 0; p < tile.PolyCount; p++)
                allPolys.Add((BlockOf(tile, tile.Polys[p]), tile.Polys[p].Id));
        }
        allPolys.Sort();
        builtRegions.Clear();
        for (var i = 0; i < allPolys.Count;)
        {
            var block = allPolys[i].Block;
            blockPolys.Clear();
            for (; i < allPolys.Count && allPolys[i].Block == block; i++)
                blockPolys.Add(allPolys[i].Poly);
            BuildBlock(block);
        }
        for (var r = 0; r < Count; r++)
            BuildLinks(r);
    }

    /// <summary>Rebuilds the blocks of the polygons in the box and links their neighbours again; false when the box is too large for that to pay.</summary>
    private bool RebuildNear(Vector3 min, Vector3 max)
    {
        var q = (double)world.VertexQuantum;
        var bx0 = FloorDiv((long)Math.Floor(min.X / q), BlockSpan);
        var bx1 = FloorDiv((long)Math.Ceiling(max.X / q), BlockSpan);
        var bz0 = FloorDiv((long)Math.Floor(min.Z / q), BlockSpan);
        var bz1 = FloorDiv((long)Math.Ceiling(max.Z / q), BlockSpan);
        if ((bx1 - bx0 + 1) * (bz1 - bz0 + 1) > MaxLocalBlocks)
            return false;
        LocalBuilds++;
        jMinX = min.X;
        jMinZ = min.Z;
        jMaxX = max.X;
        jMaxZ = max.Z;
        dirtyBlocks.Clear();
        dirtyBlockSet.Clear();
        // Every polygon added or removed has its least corner in the box; every one whose links or wall marks
        // changed meets it.
        for (var bz = bz0; bz <= bz1; bz++)
            for (var bx = bx0; bx <= bx1; bx++)
                MarkBlock(BlockKey(bx, bz));
        var grid = world.Grid;
        var mark = grid.BeginVisit();
        for (var i = 0; i < grid.LargeCount; i++)
            MarkBlocksOfPolys(grid.Large(i), min, max);
        grid.CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        for (var cz = z0; cz <= z1; cz++)
            for (var cx = x0; cx <= x1; cx++)
                for (var e = grid.First(cx, cz); e >= 0; e = grid.Next(e))
                {
                    var tile = grid.TileOfEntry(e);
                    if (NavTileGrid.Visit(tile, mark))
                        MarkBlocksOfPolys(tile, min, max);
                }
        dirtyBlocks.Sort();

        // Drop the regions of those blocks, noting the neighbours whose links pointed at them.
        if (++relinkStamp == int.MaxValue)
        {
            Array.Clear(relinkMark);
            relinkStamp = 1;
        }
        relink.Clear();
        foreach (var block in dirtyBlocks)
        {
            if (!blockRegions.TryGetValue(block, out var list))
                continue;
            foreach (var r in list)
                relinkMark[r] = relinkStamp;
        }
        foreach (var block in dirtyBlocks)
        {
            if (!blockRegions.TryGetValue(block, out var list))
                continue;
            foreach (var r in list)
            {
                for (int l = firstLink[r], end = l + linkCount[r]; l < end; l++)
                    NoteRelink(Links[l].Target);
                for (var m = regionHead[r]; m >= 0; m = memberNext[m])
                    if (m < regionOf.Length && regionOf[m] == r)
                        regionOf[m] = -1;
                JournalGrowRegion(r);
                alive[r] = false;
                liveLinks -= linkCount[r];
                linkCount[r] = 0;
                freeRegions.Push(r);
            }
            list.Clear();
        }

        // Join each block again from the polygons whose least corner lies in it.
        builtRegions.Clear();
        foreach (var block in dirtyBlocks)
        {
            blockPolys.Clear();
            var bx = block >> 32;
            var bz = (long)(int)(uint)block;
            var bmin = new Vector3((float)(bx * BlockSpan * q), float.MinValue, (float)(bz * BlockSpan * q));
            var bmax = new Vector3((float)((bx + 1) * BlockSpan * q), float.MaxValue, (float)((bz + 1) * BlockSpan * q));
            var visit = grid.BeginVisit();
            for (var i = 0; i < grid.LargeCount; i++)
                GatherBlock(grid.Large(i), block, bmin, bmax);
            grid.CellRange(bmin, bmax, out x0, out z0, out x1, out z1);
            for (var cz = z0; cz <= z1; cz++)
                for (var cx = x0; cx <= x1; cx++)
                    for (var e = grid.First(cx, cz); e >= 0; e = grid.Next(e))
                    {
                        var tile = grid.TileOfEntry(e);
                        if (NavTileGrid.Visit(tile, visit))
                            GatherBlock(tile, block, bmin, bmax);
                    }
            blockPolys.Sort();
            BuildBlock(block);
        }
        foreach (var r in builtRegions)
        {
            relinkMark[r] = relinkStamp;
            JournalGrowRegion(r);
        }
        journal[Builds % JournalLength] = (Builds, jMinX, jMinZ, jMaxX, jMaxZ);
        foreach (var r in builtRegions)
        {
            BuildLinks(r);
            for (int l = firstLink[r], end = l + linkCount[r]; l < end; l++)
                NoteRelink(Links[l].Target);
        }
        foreach (var r in relink)
            if (alive[r])
                BuildLinks(r);
        if (linkTotal > 4096 && linkTotal > 3 * liveLinks)
            CompactLinks();
        return true;
    }

    private void NoteRelink(int region)
    {
        if (relinkMark[region] == relinkStamp)
            return;
        relinkMark[region] = relinkStamp;
        relink.Add(region);
    }

    private void MarkBlock(long block)
    {
        if (dirtyBlockSet.Add(block))
            dirtyBlocks.Add(block);
    }

    private void MarkBlocksOfPolys(NavTile tile, Vector3 min, Vector3 max)
    {
        if (tile.PolyCount == 0 || !NavGeometry.BoxesOverlap(tile.Min, tile.Max, min, max))
            return;
        for (var p = 0; p < tile.PolyCount; p++)
        {
            ref var poly = ref tile.Polys[p];
            if (NavGeometry.BoxesOverlap(poly.Min, poly.Max, min, max))
                MarkBlock(BlockOf(tile, poly));
        }
    }

    private void GatherBlock(NavTile tile, long block, Vector3 min, Vector3 max)
    {
        if (tile.PolyCount == 0 || !NavGeometry.BoxesOverlap(tile.Min, tile.Max, min, max))
            return;
        for (var p = 0; p < tile.PolyCount; p++)
        {
            ref var poly = ref tile.Polys[p];
            if (NavGeometry.BoxesOverlap(poly.Min, poly.Max, min, max) && BlockOf(tile, poly) == block)
                blockPolys.Add(poly.Id);
        }
    }

    /// <summary>Packs every live region's links to the front of a second buffer, which then takes the place of the first.</summary>
    private void CompactLinks()
    {
        if (spareLinks.Length < Links.Length)
        {
            spareLinks = new NavLink[Links.Length];
            sparePortals = new PortalView[Links.Length];
        }
        var w = 0;
        for (var r = 0; r < Count; r++)
        {
            if (!alive[r])
                continue;
            var n = linkCount[r];
            Array.Copy(Links, firstLink[r], spareLinks, w, n);
            Array.Copy(Portals, firstLink[r], sparePortals, w, n);
            firstLink[r] = w;
            w += n;
        }
        (Links, spareLinks) = (spareLinks, Links);
        (Portals, sparePortals) = (sparePortals, Portals);
        linkTotal = w;
    }

    /// <summary>Joins the polygons in <see cref="blockPolys"/> (all of one block) into regions.</summary>
    private void BuildBlock(long block)
    {
        if (!blockRegions.TryGetValue(block, out var list))
        {
            list = new List<int>();
            blockRegions.Add(block, list);
        }
        squares.Clear();
        strips.Clear();
        foreach (var id in blockPolys)
        {
            var tile = world.TileOf(id);
            ref var poly = ref tile.Polys[world.LocalOf(id)];
            if (join && FlatRectangle(tile, poly, out var min, out var max))
                squares.Add((min.Y, min.Z, max.Z, min.X, max.X, id));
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
            var region = NewRegion(s.First, block, list);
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
            var q = world.VertexQuantum;
            SetBox(region, NavGeometry.ToWorld(rectMin[region], q), NavGeometry.ToWorld(rectMax[region], q));
            regionHead[region] = head;
            for (var m = head; m >= 0; m = memberNext[m])
                regionOf[m] = region;
            i = j;
        }
        // Every other polygon is a region of its own.
        foreach (var id in blockPolys)
        {
            if (regionOf[id] >= 0)
                continue;
            var region = NewRegion(id, block, list);
            isRect[region] = false;
            ref var own = ref world.TileOf(id).Polys[world.LocalOf(id)];
            SetBox(region, own.Min, own.Max);
            memberNext[id] = -1;
            regionHead[region] = id;
            regionOf[id] = region;
        }
    }

    private void SetBox(int region, Vector3 min, Vector3 max)
    {
        var b = region * 4;
        box[b] = min.X;
        box[b + 1] = min.Z;
        box[b + 2] = max.X;
        box[b + 3] = max.Z;
    }

    private int NewRegion(int poly, long block, List<int> blockList)
    {
        int region;
        if (freeRegions.Count > 0)
        {
            region = freeRegions.Pop();
        }
        else
        {
            if (Count == firstLink.Length)
            {
                var n = Count * 2;
                Array.Resize(ref firstLink, n);
                Array.Resize(ref linkCount, n);
                Array.Resize(ref anyPoly, n);
                Array.Resize(ref isRect, n);
                Array.Resize(ref alive, n);
                Array.Resize(ref relinkMark, n);
                Array.Resize(ref rectMin, n);
                Array.Resize(ref rectMax, n);
                Array.Resize(ref regionHead, n);
                Array.Resize(ref box, n * 4);
            }
            region = Count++;
        }
        anyPoly[region] = poly;
        alive[region] = true;
        firstLink[region] = linkTotal;
        linkCount[region] = 0;
        blockList.Add(region);
        builtRegions.Add(region);
        return region;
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
            {
                Array.Resize(ref Links, Links.Length * 2);
                Array.Resize(ref Portals, Links.Length);
            }
            Links[linkTotal++] = link;
        }
        for (var l = start; l < linkTotal; l++)
            Portals[l] = View(Links[l], radius);
        firstLink[region] = start;
        liveLinks += linkTotal - start - linkCount[region];
        linkCount[region] = linkTotal - start;
    }

    /// <summary>A portal as the search sees it.</summary>
    internal struct PortalView
    {
        public Vector3 Left, Right;
        public bool LeftCorner, RightCorner;

        /// <summary>The link's side of its region, the region it leads into and that region's side (as in <see cref="NavLink"/>).</summary>
        public int Edge, Target, TargetEdge;
    }

    /// <summary>
    /// The portal of a link as the search sees it: its ends pulled in by the agent radius where they touch a
    /// wall (a portal too narrow for that becomes one point), and whether each end is a corner. The arithmetic
    /// runs from the end that comes first in lattice order, so both sides of a portal get the very same points.
    /// </summary>
    private static PortalView View(in NavLink link, float radius)
    {
        var view = new PortalView
        {
            Left = link.Left, Right = link.Right, LeftCorner = link.LeftWall, RightCorner = link.RightWall,
            Edge = link.Edge, Target = link.Target, TargetEdge = link.TargetEdge,
        };
        var insetLeft = link.LeftWall ? radius : 0f;
        var insetRight = link.RightWall ? radius : 0f;
        if (insetLeft + insetRight <= 0f)
            return view;
        var flip = Compare(link.QLeft, link.QRight) > 0;
        var a = flip ? link.Right : link.Left;
        var b = flip ? link.Left : link.Right;
        var ia = flip ? insetRight : insetLeft;
        var ib = flip ? insetLeft : insetRight;
        var d = b - a;
        var width = d.Length();
        if (width <= ia + ib)
        {
            var point = a + d * (ia / (ia + ib));
            view.Left = view.Right = point;
            view.LeftCorner = view.RightCorner = true;
            return view;
        }
        var u = d / width;
        var na = a + u * ia;
        var nb = b - u * ib;
        view.Left = flip ? nb : na;
        view.Right = flip ? na : nb;
        return view;
    }

    private static int Compare(LatticePoint a, LatticePoint b)
    {
        var c = a.X.CompareTo(b.X);
        if (c == 0) c = a.Z.CompareTo(b.Z);
        if (c == 0) c = a.Y.CompareTo(b.Y);
        return c;
    }

    /// <summary>Side, the neighbour's side, then place along the side: geometry only, never region ids.</summary>
    private sealed class LinkOrder : IComparer<NavLink>
    {
        public static readonly LinkOrder Instance = new();

        public int Compare(NavLink x, NavLink y)
        {
            var c = x.Edge.CompareTo(y.Edge);
            if (c == 0) c = x.QLeft.X.CompareTo(y.QLeft.X);
            if (c == 0) c = x.QLeft.Z.CompareTo(y.QLeft.Z);
            if (c == 0) c = x.QLeft.Y.CompareTo(y.QLeft.Y);
            if (c == 0) c = x.QRight.X.CompareTo(y.QRight.X);
            if (c == 0) c = x.QRight.Z.CompareTo(y.QRight.Z);
            if (c == 0) c = x.QRight.Y.CompareTo(y.QRight.Y);
            if (c == 0) c = x.TargetEdge.CompareTo(y.TargetEdge);
            return c;
        }
    }
}
