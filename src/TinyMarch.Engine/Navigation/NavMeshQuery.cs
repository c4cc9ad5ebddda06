using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// Nearest-point and path queries over a world's polygons.
/// <para>
/// The path search is an exact any-angle search over intervals of portals. A search node is a root (the start,
/// or a corner the path bends round) and an interval of one portal that every point of which the root sees
/// straight; expanding a node projects the interval through the polygon behind it onto that polygon's other
/// portals. The part of a portal inside the root's view keeps the root; the part beyond a side of the view is
/// reached by bending round the interval's end there, which is only allowed when that end is a corner (a portal
/// end where a wall bends, ends or meets another). A node is ordered by its cost to the root plus the exact length of the shortest way from the
/// root through the interval to the goal ignoring walls beyond it, which never overestimates; so the first goal
/// node taken off the heap is the shortest path. The agent keeps its radius off the corners by the portal ends
/// at corners being pulled in along their portal by that radius before the search sees them (a portal narrower
/// than twice the radius becomes its inset point), so with a radius the path is the shortest one through the
/// pulled-in portals.
/// </para>
/// The search walks the regions of <see cref="NavSearchRegions"/> (open ground joined into rectangles), or every
/// polygon on its own when a node limit is set, since the limit counts polygons.
/// All buffers are reused, so a query allocates nothing once they have grown with the mesh.
/// </summary>
internal sealed partial class NavMeshQuery
{
    /// <summary>Corners closer than this are one corner.</summary>
    private const float SamePointDistance = 1e-4f;

    /// <summary>Slack of cost comparisons.</summary>
    private const double Eps = 1e-9;

    /// <summary>
    /// Slack of the side tests (in squared units). The portal ends are floats, so three lattice points on one line
    /// are only nearly on it; this keeps a view that runs exactly along a wall's end from missing it.
    /// </summary>
    private const double SideEps = 1e-5;

    /// <summary>A piece this close to a portal's end (as a share of the portal) ends there.</summary>
    private const double EndShare = 1e-5;

    /// <summary>
    /// A piece shorter than this (in units) that touches a portal's end where no path turns is dropped: the view
    /// only grazes that end (within the side tests' slack), and the lines past the end go on in the pieces beside it.
    /// </summary>
    private const double GrazeLength = 1e-4;

    private readonly NavMeshWorld world;

    private struct Node
    {
        /// <summary>The root: the start, or the corner the path last bent round (its x and z exactly, as the search compares them).</summary>
        public double RootX, RootZ;
        public Vector3 Root;

        /// <summary>The interval's ends on its portal, left and right as seen from the root.</summary>
        public double LeftX, LeftZ, RightX, RightZ;
        public Vector3 Left, Right;

        /// <summary>Whether the path may bend round that end of the interval.</summary>
        public bool LeftCorner, RightCorner;
        public bool Final;
        public bool Expanded;
        public int Poly;
        public int InEdge;

        /// <summary>The length of the way from the start to the root.</summary>
        public double Cost;

        /// <summary>The cost plus a length of the rest that never overestimates: what the heap orders by.</summary>
        public double Total;
        public int Parent;

        /// <summary>The cost so far plus the way from the root to the interval: how far the node has come (for ties).</summary>
        public double Reach;

        /// <summary>A lower bound of the root's distance to the goal from the distance tables (0 without them).</summary>
        public double RootBound;
    }

    private Node[] nodes = new Node[256];
    private int nodeCount;
    private int[] heap = new int[256];
    private int heapCount;

    // Best cost so far to each corner used as a root: an open-addressed table keyed by the corner's exact
    // coordinates, stamped per search so it is never cleared.
    private double[] rootX = new double[256];
    private double[] rootZ = new double[256];
    private double[] rootCost = new double[256];
    private double[] rootBound = new double[256];
    private int[] rootStamp = new int[256];
    private int rootCount;

    // Every node pushed, by polygon, root and interval (rounded to a micro-unit), with its cost: the same node
    // reached again through another chain of the same cost is not pushed twice.
    private struct Seen
    {
        public int Stamp;
        public int Poly;
        public long RootX, RootZ, LeftX, LeftZ, RightX, RightZ;
        public double Cost;
    }

    private Seen[] seen = new Seen[512];
    private int seenCount;

    // The latest node still on the heap for each root, polygon and entry edge: a piece of the same portal seen
    // from the same root at the same cost that touches it is joined to it instead of becoming a node of its own,
    // so a view crossing a field of small polygons does not splinter at every vertex it passes.
    private struct OpenPiece
    {
        public int Stamp;
        public int Poly, InEdge;
        public long RootX, RootZ;
        public int Node;
    }

    private OpenPiece[] open = new OpenPiece[512];
    private int openCount;

    // Polygons opened by the search (for the node limit and the nearest opened polygon).
    private int[] polyStamp = [];
    private int searchStamp;
    private int opened;
    private int nearestOpened;
    private float nearestOpenedDistance;

    // Many-to-one searches: the starts waiting in each polygon.
    private int[] waitHead = [];
    private int[] waitStamp = [];
    private int[] waitNext = new int[16];
    private double[] waitX = new double[16];
    private double[] waitZ = new double[16];
    private Vector3[] waitPoint = new Vector3[16];
    private int[] waitPoly = new int[16];
    private double[] waitBest = new double[16];
    private int[] waitNode = new int[16];
    private bool[] waitActive = new bool[16];

    private int goalPoly;
    private double goalX, goalZ;
    private Vector3[] scratch = new Vector3[64];

    public NavMeshQuery(NavMeshWorld world)
    {
        this.world = world;
        joinedRegions = new NavSearchRegions(world, join: true);
        singleRegions = new NavSearchRegions(world, join: false);
        regions = joinedRegions;
    }

    // The regions the search walks: open ground joined into rectangles, or (under a node limit, which counts
    // polygons) every polygon on its own.
    private readonly NavSearchRegions joinedRegions;
    private readonly NavSearchRegions singleRegions;
    private NavSearchRegions regions;

    /// <summary>Makes the next query join the search regions again over the whole mesh (for the tests).</summary>
    internal void InvalidateRegions()
    {
        joinedRegions.Invalidate();
        singleRegions.Invalidate();
        DropTables();
    }

    /// <summary>Full and local rebuilds of the joined search regions so far (for the tests and the benchmark).</summary>
    internal (int Full, int Local) RegionBuilds => (joinedRegions.FullBuilds, joinedRegions.LocalBuilds);

    /// <summary>The joined search regions, brought up to date, by their geometry (for the tests).</summary>
    internal List<string> DescribeRegions()
    {
        UseRegions(true);
        return joinedRegions.Describe();
    }

    private void UseRegions(bool joined)
    {
        regions = joined ? joinedRegions : singleRegions;
        regions.Refresh(polyStamp.Length, Math.Max(0f, world.AgentRadius));
    }

    /// <summary>Grows the per-polygon stamps to hold <paramref name="polyIds"/> polygons.</summary>
    public void EnsureCapacity(int polyIds)
    {
        if (polyStamp.Length >= polyIds)
            return;
        Array.Resize(ref polyStamp, polyIds);
        Array.Resize(ref waitHead, polyIds);
        Array.Resize(ref waitStamp, polyIds);
    }

    /// <summary>Orders two polygons the same way whatever order their tiles were built in.</summary>
    private static int ComparePolys(in NavPoly a, in NavPoly b)
    {
        var c = a.Min.X.CompareTo(b.Min.X);
        if (c == 0) c = a.Min.Z.CompareTo(b.Min.Z);
        if (c == 0) c = a.Min.Y.CompareTo(b.Min.Y);
        if (c == 0) c = a.Max.X.CompareTo(b.Max.X);
        if (c == 0) c = a.Max.Z.CompareTo(b.Max.Z);
        if (c == 0) c = a.Max.Y.CompareTo(b.Max.Y);
        if (c == 0) c = a.VertCount.CompareTo(b.VertCount);
        return c;
    }

    private ref NavPoly PolyOf(int id) => ref world.TileOf(id).Polys[world.LocalOf(id)];

    /// <summary>
    /// The polygon nearest to <paramref name="p"/> whose nearest point lies inside the box of half-size
    /// <paramref name="extents"/> around it (exact point-to-polygon distance; ties go to the polygon first in a
    /// fixed geometric order).
    /// </summary>
    public bool FindNearestPoly(Vector3 p, Vector3 extents, out int polyId, out Vector3 nearest)
    {
        var bmin = p - extents;
        var bmax = p + extents;
        polyId = -1;
        nearest = p;
        var bestD = float.MaxValue;
        var grid = world.Grid;
        var mark = grid.BeginVisit();
        for (var i = 0; i < grid.LargeCount; i++)
            NearestInTile(grid.Large(i), p, bmin, bmax, ref polyId, ref nearest, ref bestD);
        grid.CellRange(bmin, bmax, out var x0, out var z0, out var x1, out var z1);
        for (var cz = z0; cz <= z1; cz++)
            for (var cx = x0; cx <= x1; cx++)
                for (var e = grid.First(cx, cz); e >= 0; e = grid.Next(e))
                {
                    var tile = grid.TileOfEntry(e);
                    if (NavTileGrid.Visit(tile, mark))
                        NearestInTile(tile, p, bmin, bmax, ref polyId, ref nearest, ref bestD);
                }
        return polyId >= 0;
    }

    private void NearestInTile(NavTile tile, Vector3 p, Vector3 bmin, Vector3 bmax, ref int polyId, ref Vector3 nearest, ref float bestD)
    {
        if (tile.PolyCount == 0 || !NavGeometry.BoxesOverlap(tile.Min, tile.Max, bmin, bmax))
            return;
        for (var i = 0; i < tile.PolyCount; i++)
        {
            ref var poly = ref tile.Polys[i];
            if (!NavGeometry.BoxesOverlap(poly.Min, poly.Max, bmin, bmax))
                continue;
            var c = NavGeometry.ClosestPointOnPoly(tile, poly, p);
            if (c.X < bmin.X || c.X > bmax.X || c.Y < bmin.Y || c.Y > bmax.Y || c.Z < bmin.Z || c.Z > bmax.Z)
                continue;
            var d = Vector3.DistanceSquared(p, c);
            if (d < bestD || (d == bestD && ComparePolys(poly, PolyOf(polyId)) < 0))
            {
                bestD = d;
                polyId = poly.Id;
                nearest = c;
            }
        }
    }

    /// <summary>The nearest point on any polygon within <paramref name="maxDistance"/> (3D distance).</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 nearest, out float distance)
    {
        nearest = p;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f))
            return false;
        var found = -1;
        var reach = Math.Min(maxDistance, 1e30f);
        var bmin = p - new Vector3(reach);
        var bmax = p + new Vector3(reach);
        var grid = world.Grid;
        var mark = grid.BeginVisit();
        for (var i = 0; i < grid.LargeCount; i++)
            SampleInTile(grid.Large(i), p, maxDistance, ref found, ref nearest, ref distance);
        grid.CellRange(bmin, bmax, out var x0, out var z0, out var x1, out var z1);
        for (var cz = z0; cz <= z1; cz++)
            for (var cx = x0; cx <= x1; cx++)
                for (var e = grid.First(cx, cz); e >= 0; e = grid.Next(e))
                {
                    var tile = grid.TileOfEntry(e);
                    if (NavTileGrid.Visit(tile, mark))
                        SampleInTile(tile, p, maxDistance, ref found, ref nearest, ref distance);
                }
        return found >= 0;
    }

    private void SampleInTile(NavTile tile, Vector3 p, float maxDistance, ref int found, ref Vector3 nearest, ref float distance)
    {
        if (tile.PolyCount == 0 || NavGeometry.DistanceToBox(p, tile.Min, tile.Max) > Math.Min(maxDistance, distance))
            return;
        for (var i = 0; i < tile.PolyCount; i++)
        {
            ref var poly = ref tile.Polys[i];
            if (NavGeometry.DistanceToBox(p, poly.Min, poly.Max) > Math.Min(maxDistance, distance))
                continue;
            var c = NavGeometry.ClosestPointOnPoly(tile, poly, p);
            var d = Vector3.Distance(p, c);
            if (d <= maxDistance && (d < distance || (d == distance && ComparePolys(poly, PolyOf(found)) < 0)))
            {
                distance = d;
                nearest = c;
                found = poly.Id;
            }
        }
    }

    /// <summary>Fills <paramref name="path"/> with the corners from <paramref name="from"/> to <paramref name="to"/> and returns its status.</summary>
    public NavMeshPathStatus CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.ClearCorners();
        var extents = world.QueryExtents;
        if (!FindNearestPoly(from, extents, out var startId, out var startPoint) ||
            !FindNearestPoly(to, extents, out var goalId, out var goalPoint))
            return NavMeshPathStatus.PathInvalid;
        return PathBetween(startId, startPoint, goalId, goalPoint, path);
    }

    private NavMeshPathStatus PathBetween(int startId, Vector3 startPoint, int goalId, Vector3 goalPoint, NavMeshPath path)
    {
        var status = NavMeshPathStatus.PathComplete;
        var target = goalId;
        var targetPoint = goalPoint;
        if (world.IslandOf(startId) != world.IslandOf(goalId))
        {
            status = NavMeshPathStatus.PathPartial;
            target = NearestOnIsland(world.IslandOf(startId), goalPoint, out targetPoint);
        }

        var limit = Math.Max(1, world.MaxSearchNodes);
        UseRegions(limit == int.MaxValue);
        var final = Search(startId, startPoint, target, regions.RegionOf(target), targetPoint, goalPoint, limit);
        if (final < 0)
        {
            // The node limit stopped the search: settle for the opened polygon nearest the goal.
            status = NavMeshPathStatus.PathPartial;
            var region = nearestOpened;
            targetPoint = regions.ClosestPoint(region, goalPoint);
            final = Search(startId, startPoint, -1, region, targetPoint, goalPoint, int.MaxValue);
        }
        WriteForward(final, startPoint, targetPoint, path);
        path.Status = status;
        return status;
    }

    private int NearestOnIsland(int island, Vector3 goal, out Vector3 nearest)
    {
        var best = -1;
        var bestD = float.MaxValue;
        nearest = goal;
        for (var t = 0; t < world.TileSlotCount; t++)
        {
            var tile = world.TileAt(t);
            if (tile is null)
                continue;
            for (var i = 0; i < tile.PolyCount; i++)
            {
                ref var poly = ref tile.Polys[i];
                if (world.IslandOf(poly.Id) != island || NavGeometry.DistanceToBox(goal, poly.Min, poly.Max) > bestD)
                    continue;
                var c = NavGeometry.ClosestPointOnPoly(tile, poly, goal);
                var d = Vector3.Distance(goal, c);
                if (d < bestD || (d == bestD && ComparePolys(poly, PolyOf(best)) < 0))
                {
                    bestD = d;
                    best = poly.Id;
                    nearest = c;
                }
            }
        }
        return best;
    }

    // ---- the search ------------------------------------------------------------------------------------

    private static double Turn(double ax, double az, double bx, double bz, double cx, double cz) =>
        (bx - ax) * (cz - az) - (bz - az) * (cx - ax);

    private static double Dist(double ax, double az, double bx, double bz)
    {
        var dx = bx - ax;
        var dz = bz - az;
        return Math.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Which way the shortest way from a root through an interval to a point beyond it goes.</summary>
    private enum Via { Straight, Left, Right }

    /// <summary>
    /// The length of the shortest way from root r through the interval l–q to point t, walls aside; a point on
    /// the root's side of the interval's line is mirrored across it first.
    /// </summary>
    private static double Estimate(double rx, double rz, double lx, double lz, double qx, double qz, double tx, double tz, out Via via)
    {
        var sideR = Turn(lx, lz, qx, qz, rx, rz);
        var sideT = Turn(lx, lz, qx, qz, tx, tz);
        if (sideR * sideT > 0)
        {
            // Mirror t across the interval's line.
            var dx = qx - lx;
            var dz = qz - lz;
            var len2 = dx * dx + dz * dz;
            if (len2 > 0)
            {
                var k = ((tx - lx) * dx + (tz - lz) * dz) / len2;
                var fx = lx + dx * k;
                var fz = lz + dz * k;
                tx = 2 * fx - tx;
                tz = 2 * fz - tz;
            }
        }
        var spanX = qx - lx;
        var spanZ = qz - lz;
        var span2 = spanX * spanX + spanZ * spanZ;
        if (span2 <= Eps * Eps)
        {
            via = Via.Left;
            return Dist(rx, rz, lx, lz) + Dist(lx, lz, tx, tz);
        }
        if (Math.Abs(sideR) <= Eps * Math.Sqrt(span2))
        {
            // The root lies on the interval's line: straight when it lies on the interval, else by the nearer end.
            var k = ((rx - lx) * spanX + (rz - lz) * spanZ) / span2;
            if (k >= 0 && k <= 1)
            {
                via = Via.Straight;
                return Dist(rx, rz, tx, tz);
            }
            var viaLeft = Dist(rx, rz, lx, lz) + Dist(lx, lz, tx, tz);
            var viaRight = Dist(rx, rz, qx, qz) + Dist(qx, qz, tx, tz);
            via = viaLeft <= viaRight ? Via.Left : Via.Right;
            return Math.Min(viaLeft, viaRight);
        }
        var tl = Turn(rx, rz, lx, lz, tx, tz);
        var tr = Turn(rx, rz, qx, qz, tx, tz);
        if (tl <= 0 && tr >= 0)
        {
            via = Via.Straight;
            return Dist(rx, rz, tx, tz);
        }
        if (tl > 0)
        {
            via = Via.Left;
            return Dist(rx, rz, lx, lz) + Dist(lx, lz, tx, tz);
        }
        via = Via.Right;
        return Dist(rx, rz, qx, qz) + Dist(qx, qz, tx, tz);
    }

    private void BeginSearch()
    {
        keyScale = 1e6;
        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(polyStamp);
            Array.Clear(rootStamp);
            Array.Clear(regionBoundStamp);
            Array.Clear(sideBoundStamp);
            Array.Clear(seen);
            Array.Clear(open);
            searchStamp = 1;
        }
        nodeCount = 0;
        heapCount = 0;
        rootCount = 0;
        seenCount = 0;
        openCount = 0;
        opened = 0;
    }

    /// <summary>
    /// Records a cost to the corner at (x, z); false when the corner was already reached more cheaply,
    /// so the nodes that would bend round it again can be dropped.
    /// </summary>
    private bool OfferRoot(double x, double z, double g, out double bound)
    {
        if (rootCount * 2 >= rootStamp.Length)
            GrowRoots();
        var slot = RootSlot(x, z);
        if (rootStamp[slot] == searchStamp)
        {
            bound = rootBound[slot];
            if (g > rootCost[slot] + Eps)
                return false;
            if (g < rootCost[slot])
                rootCost[slot] = g;
            return true;
        }
        rootStamp[slot] = searchStamp;
        rootX[slot] = x;
        rootZ[slot] = z;
        rootCost[slot] = g;
        // The tables' bound for the corner, worked out once per search.
        bound = rootBound[slot] = useTables ? TableBound(x, z) : 0;
        rootCount++;
        return true;
    }

    /// <summary>Whether a node rooted at corner (x, z) with cost <paramref name="g"/> is still worth expanding.</summary>
    private bool RootStillBest(double x, double z, double g)
    {
        var slot = RootSlot(x, z);
        return rootStamp[slot] != searchStamp || g <= rootCost[slot] + Eps;
    }

    private int RootSlot(double x, double z)
    {
        var mask = rootStamp.Length - 1;
        var h = (int)(Mix(Mix(0, BitConverter.DoubleToInt64Bits(x), BitConverter.DoubleToInt64Bits(z)), 0, 0) >> 32) & mask;
        while (rootStamp[h] == searchStamp && (rootX[h] != x || rootZ[h] != z))
            h = (h + 1) & mask;
        return h;
    }

    private void GrowRoots()
    {
        var oldX = rootX;
        var oldZ = rootZ;
        var oldCost = rootCost;
        var oldBound = rootBound;
        var oldStamp = rootStamp;
        var n = oldStamp.Length * 2;
        rootX = new double[n];
        rootZ = new double[n];
        rootCost = new double[n];
        rootBound = new double[n];
        rootStamp = new int[n];
        for (var i = 0; i < oldStamp.Length; i++)
        {
            if (oldStamp[i] != searchStamp)
                continue;
            var slot = RootSlot(oldX[i], oldZ[i]);
            rootStamp[slot] = searchStamp;
            rootX[slot] = oldX[i];
            rootZ[slot] = oldZ[i];
            rootCost[slot] = oldCost[i];
            rootBound[slot] = oldBound[i];
        }
    }

    private int NewNode()
    {
        if (nodeCount == nodes.Length)
            Array.Resize(ref nodes, nodes.Length * 2);
        return nodeCount++;
    }

    /// <summary>
    /// Heap order: cost estimate on steps of <see cref="keyScale"/>, a goal node first among equal steps, then the
    /// node that has come farthest, then its geometry, so ties break the same on any build order. A goal node taken
    /// first is within one step of the shortest path.
    /// </summary>
    private bool Before(long fa, double ga, int a, long fb, double gb, int b)
    {
        if (fa != fb) return fa < fb;
        if (ga != gb) return ga > gb;
        ref var x = ref nodes[a];
        ref var y = ref nodes[b];
        if (x.Reach != y.Reach) return x.Reach > y.Reach;
        if (x.RootX != y.RootX) return x.RootX < y.RootX;
        if (x.RootZ != y.RootZ) return x.RootZ < y.RootZ;
        if (x.LeftX != y.LeftX) return x.LeftX < y.LeftX;
        if (x.LeftZ != y.LeftZ) return x.LeftZ < y.LeftZ;
        if (x.RightX != y.RightX) return x.RightX < y.RightX;
        if (x.RightZ != y.RightZ) return x.RightZ < y.RightZ;
        return a < b;
    }

    /// <summary>The heap key of a node: its cost's step, doubled, less one for a goal node so it comes first.</summary>
    private long Key(in Node n) => ((long)Math.Floor(n.Total * keyScale) << 1) | (n.Final ? 0L : 1L);

    /// <summary>
    /// Costs per key step: a micro-unit, or for a path to one goal a hundred-thousandth of the straight distance
    /// (so the path is within that share of the shortest, and near-equal nodes go deepest first).
    /// </summary>
    private double keyScale = 1e6;

    // The heap holds each entry's key and cost so far beside its node, so ordering it reads no node unless both
    // tie. A node whose cost drops is pushed again; the older entry is skipped when it comes up.
    private long[] heapKey = new long[256];
    private double[] heapCost = new double[256];

    private void Push(int node)
    {
        if (heapCount == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
            Array.Resize(ref heapKey, heap.Length);
            Array.Resize(ref heapCost, heap.Length);
        }
        ref var nd = ref nodes[node];
        var f = Key(nd);
        var g = nd.Cost;
        var i = heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (!Before(f, g, node, heapKey[p], heapCost[p], heap[p]))
                break;
            heap[i] = heap[p];
            heapKey[i] = heapKey[p];
            heapCost[i] = heapCost[p];
            i = p;
        }
        heap[i] = node;
        heapKey[i] = f;
        heapCost[i] = g;
    }

    /// <summary>Takes the cheapest live entry off the heap; −1 when none is left.</summary>
    private int Pop()
    {
        while (heapCount > 0)
        {
            var top = heap[0];
            var topF = heapKey[0];
            var n = --heapCount;
            if (n > 0)
            {
                var last = heap[n];
                var lastF = heapKey[n];
                var lastG = heapCost[n];
                var i = 0;
                while (true)
                {
                    var c = 2 * i + 1;
                    if (c >= n)
                        break;
                    if (c + 1 < n && Before(heapKey[c + 1], heapCost[c + 1], heap[c + 1], heapKey[c], heapCost[c], heap[c]))
                        c++;
                    if (!Before(heapKey[c], heapCost[c], heap[c], lastF, lastG, last))
                        break;
                    heap[i] = heap[c];
                    heapKey[i] = heapKey[c];
                    heapCost[i] = heapCost[c];
                    i = c;
                }
                heap[i] = last;
                heapKey[i] = lastF;
                heapCost[i] = lastG;
            }
            ref var node = ref nodes[top];
            if (node.Expanded || Key(node) != topF)
                continue;
            node.Expanded = true;
            return top;
        }
        return -1;
    }

    /// <summary>Marks a polygon opened; false when the node limit forbids opening another.</summary>
    private bool Open(int poly, Vector3 goal, int maxPolys)
    {
        if (polyStamp[poly] == searchStamp)
            return true;
        if (opened >= maxPolys)
            return false;
        polyStamp[poly] = searchStamp;
        opened++;
        if (maxPolys == int.MaxValue)
            return true;
        var d = Vector3.Distance(goal, regions.ClosestPoint(poly, goal));
        if (d < nearestOpenedDistance)
        {
            nearestOpenedDistance = d;
            nearestOpened = poly;
        }
        return true;
    }

    /// <summary>A point a hair inside the polygon, so the root of the first nodes never lies on a portal's line.</summary>
    private void Inside(int polyId, Vector3 p, out double x, out double z)
    {
        var tile = world.TileOf(polyId);
        ref var poly = ref tile.Polys[world.LocalOf(polyId)];
        double cx = 0, cz = 0;
        for (var i = 0; i < poly.VertCount; i++)
        {
            var v = tile.Verts[tile.PolyVert(poly, i)];
            cx += v.X;
            cz += v.Z;
        }
        cx /= poly.VertCount;
        cz /= poly.VertCount;
        x = p.X + (cx - p.X) * 1e-6;
        z = p.Z + (cz - p.Z) * 1e-6;
    }

    /// <summary>
    /// Searches from the start to the target polygon and point; returns the goal node, or −1 when the node limit
    /// stopped it first. With no target polygon (−1) it settles every waiting start instead.
    /// </summary>
    private int Search(int startId, Vector3 startPoint, int targetPoly, int target, Vector3 targetPoint, Vector3 goal, int maxPolys)
    {
        freshTables = maxPolys == int.MaxValue && TablesFresh();
        // Tables learnt before a change still bound the search, through the boxes of what changed since.
        staleTables = !freshTables && maxPolys == int.MaxValue && targetPoly >= 0 && TablesCarry();
        useTables = freshTables || staleTables;
        searchTargetPoly = targetPoly;
        searchExpansions = 0;
        var found = SearchOnce(startId, startPoint, target, targetPoint, goal, maxPolys);
        if (!freshTables && maxPolys == int.MaxValue)
            NoteWork(searchExpansions);
        return found;
    }

    private int SearchOnce(int startId, Vector3 startPoint, int target, Vector3 targetPoint, Vector3 goal, int maxPolys)
    {
        BeginSearch();
        goalPoly = target;
        goalX = targetPoint.X;
        goalZ = targetPoint.Z;
        var straight = Dist(startPoint.X, startPoint.Z, targetPoint.X, targetPoint.Z);
        keyScale = 1 / Math.Max(1e-6, 1e-5 * straight);
        var startRegion = regions.RegionOf(startId);
        nearestOpened = startRegion;
        nearestOpenedDistance = maxPolys == int.MaxValue ? 0 : Vector3.Distance(goal, regions.ClosestPoint(startRegion, goal));
        polyStamp[startRegion] = searchStamp;
        opened = 1;

        if (startRegion == target)
        {
            var n = NewNode();
            nodes[n] = new Node
            {
                RootX = startPoint.X, RootZ = startPoint.Z, Root = startPoint,
                LeftX = goalX, LeftZ = goalZ, RightX = goalX, RightZ = goalZ, Left = targetPoint, Right = targetPoint,
                Final = true, Poly = target, InEdge = -1, Parent = -1,
            };
            return n;
        }

        Inside(startId, startPoint, out var rx, out var rz);
        pieceBound = useTables ? TableBoundAtStart(startId, startRegion, rx, rz, target, targetPoint) : 0;
        var links = regions.Links;
        for (int l = regions.FirstLink(startRegion), end = l + regions.LinkCount(startRegion); l < end; l++)
        {
            ref var link = ref links[l];
            if (!Open(link.Target, goal, maxPolys))
                continue;
            ref var view = ref regions.Portals[l];
            Vector3 left = view.Left, right = view.Right;
            bool lc = view.LeftCorner, rc = view.RightCorner;
            AddNode(rx, rz, startPoint, 0, left, right, lc, rc, link.Target, link.TargetEdge, -1);
        }

        var expansions = 0;
        while (true)
        {
            var cur = Pop();
            if (cur < 0)
                break;
            var node = nodes[cur];
            if (node.Final)
            {
                searchExpansions = expansions;
                return cur;
            }
            // Once the searches at this version have spent what learning takes, learning starts beside them (this
            // search goes on without the tables).
            if (!freshTables && maxPolys == int.MaxValue && ++expansions >= LongSearch && (expansions & 15) == 0 && WantTables(expansions))
                StartLearning();
            if (node.Parent >= 0 && !RootStillBest(node.RootX, node.RootZ, node.Cost))
                continue;
            Expand(cur, node, goal, maxPolys);
        }
        searchExpansions = expansions;
        return -1;
    }

    /// <summary>A quick hash step (a multiply and a rotate per word); the tables' keys need no more.</summary>
    private static ulong Mix(ulong h, long a, long b)
    {
        h = (h ^ (ulong)a) * 0x9E3779B97F4A7C15UL;
        h = ulong.RotateLeft(h, 29);
        h = (h ^ (ulong)b) * 0xC2B2AE3D27D4EB4FUL;
        return ulong.RotateLeft(h, 31);
    }

    private static long Micro(double v) => (long)Math.Round(v * 1e6);

    /// <summary>False when the same node was already pushed at no greater cost.</summary>
    private bool FirstVisit(int poly, double rx, double rz, double lx, double lz, double qx, double qz, double g)
    {
        if (seenCount * 2 >= seen.Length)
            GrowSeen();
        var key = new Seen { Stamp = searchStamp, Poly = poly, RootX = Micro(rx), RootZ = Micro(rz), LeftX = Micro(lx), LeftZ = Micro(lz), RightX = Micro(qx), RightZ = Micro(qz), Cost = g };
        var slot = SeenSlot(key);
        ref var s = ref seen[slot];
        if (s.Stamp == searchStamp)
        {
            if (g >= s.Cost - Eps)
                return false;
            s.Cost = g;
            return true;
        }
        s = key;
        seenCount++;
        return true;
    }

    private int SeenSlot(in Seen k)
    {
        var mask = seen.Length - 1;
        var h = (int)(Mix(Mix(Mix(Mix((ulong)k.Poly, k.RootX, k.RootZ), k.LeftX, k.LeftZ), k.RightX, k.RightZ), 0, 0) >> 32) & mask;
        while (true)
        {
            ref var s = ref seen[h];
            if (s.Stamp != searchStamp || (s.Poly == k.Poly && s.RootX == k.RootX && s.RootZ == k.RootZ && s.LeftX == k.LeftX && s.LeftZ == k.LeftZ && s.RightX == k.RightX && s.RightZ == k.RightZ))
                return h;
            h = (h + 1) & mask;
        }
    }

    private void GrowSeen()
    {
        var old = seen;
        seen = new Seen[old.Length * 2];
        foreach (var s in old)
            if (s.Stamp == searchStamp)
                seen[SeenSlot(s)] = s;
    }

    private int OpenSlot(int poly, int inEdge, long rx, long rz)
    {
        var mask = open.Length - 1;
        var h = (int)(Mix(Mix((ulong)poly << 8 ^ (ulong)inEdge, rx, rz), 0, 0) >> 32) & mask;
        while (true)
        {
            ref var o = ref open[h];
            if (o.Stamp != searchStamp || (o.Poly == poly && o.InEdge == inEdge && o.RootX == rx && o.RootZ == rz))
                return h;
            h = (h + 1) & mask;
        }
    }

    private void GrowOpen()
    {
        var old = open;
        open = new OpenPiece[old.Length * 2];
        foreach (var o in old)
            if (o.Stamp == searchStamp)
                open[OpenSlot(o.Poly, o.InEdge, o.RootX, o.RootZ)] = o;
    }

    /// <summary>Joins the piece to the open node <paramref name="k"/> when they lie end to end (or overlap) on one portal.</summary>
    private bool TryJoin(int k, double g, Vector3 left, Vector3 right, bool leftCorner, bool rightCorner)
    {
        ref var n = ref nodes[k];
        if (n.Expanded || n.Final || Math.Abs(n.Cost - g) > Eps)
            return false;
        double dx = n.RightX - n.LeftX, dz = n.RightZ - n.LeftZ;
        var len2 = dx * dx + dz * dz;
        if (len2 < 1e-12)
            return false;
        var tl = ((left.X - n.LeftX) * dx + (left.Z - n.LeftZ) * dz) / len2;
        var tr = ((right.X - n.LeftX) * dx + (right.Z - n.LeftZ) * dz) / len2;
        const double touch = 1e-6;
        if (tr < -touch || tl > 1 + touch)
            return false;
        if (tl < 0)
        {
            n.Left = left;
            n.LeftX = left.X;
            n.LeftZ = left.Z;
            n.LeftCorner = leftCorner;
        }
        if (tr > 1)
        {
            n.Right = right;
            n.RightX = right.X;
            n.RightZ = right.Z;
            n.RightCorner = rightCorner;
        }
        var f = CostOf(ref n);
        if (f < n.Total)
        {
            n.Total = f;
            Push(k);
        }
        return true;
    }

    private void AddNode(double rx, double rz, Vector3 root, double g, Vector3 left, Vector3 right, bool leftCorner, bool rightCorner, int poly, int inEdge, int parent)
    {
        NodesAdded++;
        if (!FirstVisit(poly, rx, rz, left.X, left.Z, right.X, right.Z, g))
            return;
        if (openCount * 2 >= open.Length)
            GrowOpen();
        long mrx = Micro(rx), mrz = Micro(rz);
        var slot = OpenSlot(poly, inEdge, mrx, mrz);
        ref var entry = ref open[slot];
        if (entry.Stamp == searchStamp && TryJoin(entry.Node, g, left, right, leftCorner, rightCorner))
            return;
        var n = NewNode();
        if (entry.Stamp != searchStamp)
            openCount++;
        entry = new OpenPiece { Stamp = searchStamp, Poly = poly, InEdge = inEdge, RootX = mrx, RootZ = mrz, Node = n };
        ref var node = ref nodes[n];
        node.RootX = rx;
        node.RootZ = rz;
        node.Root = root;
        node.LeftX = left.X;
        node.LeftZ = left.Z;
        node.RightX = right.X;
        node.RightZ = right.Z;
        node.Left = left;
        node.Right = right;
        node.LeftCorner = leftCorner;
        node.RightCorner = rightCorner;
        node.Final = false;
        node.Expanded = false;
        node.Poly = poly;
        node.InEdge = inEdge;
        node.Cost = g;
        node.Parent = parent;
        node.RootBound = pieceBound;
        node.Total = CostOf(ref node);
        NodesPushed++;
        Push(n);
    }

    /// <summary>A node's cost so far plus its estimate, raised by the distance tables' bound through its region when they are known.</summary>
    private double CostOf(ref Node n)
    {
        n.Reach = n.Cost + PointSegment(n.RootX, n.RootZ, n.LeftX, n.LeftZ, n.RightX, n.RightZ);
        var f = n.Cost + Heuristic(n.RootX, n.RootZ, n.LeftX, n.LeftZ, n.RightX, n.RightZ, n.RootBound);
        if (useTables)
            f = Math.Max(f, n.Reach + Math.Max(RegionBound(n.Poly), SideBound(n.Poly, n.InEdge)));
        return f;
    }

    private double Heuristic(double rx, double rz, double lx, double lz, double qx, double qz, double bound)
    {
        if (goalPoly >= 0)
            return Math.Max(bound, Estimate(rx, rz, lx, lz, qx, qz, goalX, goalZ, out _));
        if (goalPoly == NoGoal)
            return 0;
        // Many starts: the estimate to their centre less their spread never overestimates for any of them.
        return Math.Max(0, Estimate(rx, rz, lx, lz, qx, qz, goalX, goalZ, out _) - waitSpread);
    }

    /// <summary>The part t ∈ [lo, hi] of [0, 1] where a + (b − a)·t ≥ 0.</summary>
    private static bool NonNegative(double a, double b, out double lo, out double hi)
    {
        lo = 0;
        hi = 1;
        if (a >= 0 && b >= 0)
            return true;
        if (a < 0 && b < 0)
            return false;
        var t = a / (a - b);
        if (a >= 0)
            hi = t;
        else
            lo = t;
        return true;
    }

    /// <summary>Nodes expanded since this was last set to 0 (for the benchmark's report).</summary>
    internal int Expanded;

    /// <summary>Portals looked at, nodes offered and nodes pushed since these were last set to 0 (for the benchmark's report).</summary>
    internal long LinksScanned, NodesAdded, NodesPushed;

    /// <summary>Corners used as roots by the last search (for the benchmark's report).</summary>
    internal int RootCount => rootCount;

    private void Expand(int cur, in Node n, Vector3 goal, int maxPolys)
    {
        Expanded++;
        if (n.Poly == goalPoly)
        {
            var f = n.Cost + Estimate(n.RootX, n.RootZ, n.LeftX, n.LeftZ, n.RightX, n.RightZ, goalX, goalZ, out _);
            var k = NewNode();
            nodes[k] = n;
            nodes[k].Final = true;
            nodes[k].Expanded = false;
            nodes[k].Total = f;
            nodes[k].Cost = f;
            nodes[k].Reach = f;
            nodes[k].Parent = cur;
            Push(k);
            return;
        }
        if (goalPoly == -1 && waitStamp[n.Poly] == waitMark)
            SettleWaiting(cur, n);

        var portals = regions.Portals;
        var firstLink = regions.FirstLink(n.Poly);
        var lastLink = firstLink + regions.LinkCount(n.Poly);

        // The node's geometry in locals: the loop below writes nodes, so fields read through n would be read again.
        double rx = n.RootX, rz = n.RootZ;
        double lrx = n.LeftX - rx, lrz = n.LeftZ - rz, qrx = n.RightX - rx, qrz = n.RightZ - rz;
        var leftRay2 = lrx * lrx + lrz * lrz;
        var rightRay2 = qrx * qrx + qrz * qrz;
        var hasLeftRay = leftRay2 > Eps * Eps;
        var hasRightRay = rightRay2 > Eps * Eps;
        var inEdge = n.InEdge;
        var bendLeft = n.LeftCorner && leftRay2 > Eps * Eps;
        var bendRight = n.RightCorner && rightRay2 > Eps * Eps;
        var gLeft = bendLeft ? n.Cost + Math.Sqrt(leftRay2) : 0;
        var gRight = bendRight ? n.Cost + Math.Sqrt(rightRay2) : 0;
        var boundLeft = 0.0;
        var boundRight = 0.0;
        if (bendLeft && !OfferRoot(n.LeftX, n.LeftZ, gLeft, out boundLeft))
            bendLeft = false;
        if (bendRight && !OfferRoot(n.RightX, n.RightZ, gRight, out boundRight))
            bendRight = false;

        LinksScanned += lastLink - firstLink;
        for (var l = firstLink; l < lastLink; l++)
        {
            ref var link = ref portals[l];
            if (link.Edge == inEdge)
                continue;
            ref var view = ref link;
            Vector3 a3 = view.Left, b3 = view.Right;
            bool ac = view.LeftCorner, bc = view.RightCorner;
            double arx = a3.X - rx, arz = a3.Z - rz, brx = b3.X - rx, brz = b3.Z - rz;
            // Left of the left ray is f1 > 0, right of the right ray is f2 < 0 (the turns of Turn, term for term).
            var f1a = hasLeftRay ? lrx * arz - lrz * arx : 0;
            var f1b = hasLeftRay ? lrx * brz - lrz * brx : 0;
            var f2a = hasRightRay ? qrx * arz - qrz * arx : 0;
            var f2b = hasRightRay ? qrx * brz - qrz * brx : 0;

            var opens = false;
            if (NonNegative(-f1a + SideEps, -f1b + SideEps, out var lo1, out var hi1) &&
                NonNegative(f2a + SideEps, f2b + SideEps, out var lo2, out var hi2))
            {
                var lo = Math.Max(lo1, lo2);
                var hi = Math.Min(hi1, hi2);
                if (lo <= hi)
                {
                    if (!Open(link.Target, goal, maxPolys))
                        continue;
                    opens = true;
                    pieceBound = n.RootBound;
                    Piece(rx, rz, n.Root, n.Cost, a3, b3, ac, bc, lo, hi, link.Target, link.TargetEdge, cur);
                }
            }
            // The bends include the rays themselves: a portal running along a ray is seen edge-on from the
            // root, and only a path bending at the interval's end gets into the polygon behind it.
            if (bendLeft && NonNegative(f1a + SideEps, f1b + SideEps, out var lo3, out var hi3) && lo3 <= hi3)
            {
                if (opens || Open(link.Target, goal, maxPolys))
                {
                    opens = true;
                    pieceBound = boundLeft;
                    Piece(n.LeftX, n.LeftZ, n.Left, gLeft, a3, b3, ac, bc, lo3, hi3, link.Target, link.TargetEdge, cur);
                }
            }
            if (bendRight && NonNegative(-f2a + SideEps, -f2b + SideEps, out var lo4, out var hi4) && lo4 <= hi4)
            {
                if (opens || Open(link.Target, goal, maxPolys))
                {
                    pieceBound = boundRight;
                    Piece(n.RightX, n.RightZ, n.Right, gRight, a3, b3, ac, bc, lo4, hi4, link.Target, link.TargetEdge, cur);
                }
            }
        }
    }

    private void Piece(double rx, double rz, Vector3 root, double g, Vector3 a, Vector3 b, bool ac, bool bc, double lo, double hi, int poly, int inEdge, int parent)
    {
        const double end = EndShare;
        // A sliver where the view only touches a portal's end is dropped: the pieces beside it carry the same
        // straight lines. One at an end that is a corner is kept when it is longer than a micro-unit, as a path
        // may turn there, and so is any piece of a portal too short for a sliver to be told from the whole. A
        // portal that is one point (narrower than the agent) is kept.
        var span = Vector3.Distance(a, b);
        var length = (hi - lo) * span;
        if (span > 1e-6f && (length < 1e-6 || (length < GrazeLength && span > 10 * GrazeLength && ((lo <= end && !ac) || (hi >= 1 - end && !bc)))))
            return;
        var left = lo <= end ? a : Vector3.Lerp(a, b, (float)lo);
        var right = hi >= 1 - end ? b : Vector3.Lerp(a, b, (float)hi);
        AddNode(rx, rz, root, g, left, right, lo <= end && ac, hi >= 1 - end && bc, poly, inEdge, parent);
    }

    // ---- writing paths ----------------------------------------------------------------------------------

    /// <summary>Writes start, the corners of the goal node's chain and the end into the path.</summary>
    private void WriteForward(int final, Vector3 start, Vector3 end, NavMeshPath path)
    {
        // The chain runs goal to start: it is gathered backwards and written turned round.
        var count = GatherChain(final, end, start, viaAtRoot: false);
        WriteCorners(path, count, reversed: true, end);
    }

    /// <summary>
    /// Gathers into the scratch buffer <paramref name="near"/>, the corner of <paramref name="tail"/>'s interval the
    /// way to <paramref name="near"/> turns round (at the chain's root node too when <paramref name="viaAtRoot"/>),
    /// every root where the chain turns, and <paramref name="far"/>; answers the count.
    /// </summary>
    private int GatherChain(int tail, Vector3 near, Vector3 far, bool viaAtRoot)
    {
        var count = 0;
        Put(ref count, near);
        ref var f = ref nodes[tail];
        if (viaAtRoot || f.Parent >= 0)
        {
            Estimate(f.RootX, f.RootZ, f.LeftX, f.LeftZ, f.RightX, f.RightZ, near.X, near.Z, out var via);
            if (via == Via.Left)
                Put(ref count, f.Left);
            else if (via == Via.Right)
                Put(ref count, f.Right);
        }
        for (var n = tail; n >= 0; n = nodes[n].Parent)
        {
            ref var node = ref nodes[n];
            if (node.Parent < 0)
                break;
            ref var parent = ref nodes[node.Parent];
            if (parent.RootX != node.RootX || parent.RootZ != node.RootZ)
                Put(ref count, node.Root);
        }
        Put(ref count, far);
        return count;
    }

    /// <summary>Copies the gathered points into the path (turned round when asked), dropping repeats; the last corner is exactly <paramref name="last"/>.</summary>
    private void WriteCorners(NavMeshPath path, int count, bool reversed, Vector3 last)
    {
        path.EnsureCapacity(count);
        var w = 0;
        for (var k = 0; k < count; k++)
        {
            var c = scratch[reversed ? count - 1 - k : k];
            if (w > 0 && Same(path.corners[w - 1], c))
                continue;
            path.corners[w++] = c;
        }
        if (w >= 2)
            path.corners[w - 1] = last;
        path.CornerCount = MergeCorners(path.corners, w);
    }

    private void Put(ref int count, Vector3 p)
    {
        if (count == scratch.Length)
            Array.Resize(ref scratch, scratch.Length * 2);
        scratch[count++] = p;
    }

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SamePointDistance * SamePointDistance;

    /// <summary>Drops corners that lie on the straight line between their neighbours; returns the new count.</summary>
    private static int MergeCorners(Vector3[] corners, int count)
    {
        if (count <= 2)
            return count;
        var w = 1;
        for (var i = 1; i < count; i++)
        {
            var c = corners[i];
            if (w >= 2 && Vector3.Distance(corners[w - 1], NavGeometry.ClosestPointOnSegment(corners[w - 1], corners[w - 2], c)) < SamePointDistance)
                corners[w - 1] = c;
            else
                corners[w++] = c;
        }
        return w;
    }

    // ---- many starts, one goal --------------------------------------------------------------------------

    private int waitCount;
    private int waitMark;
    private double waitMax;
    private int waitUnsettled;
    private double waitSpread;

    /// <summary>
    /// Whether every waiting start is settled for good: its best cost is no more than <paramref name="f"/>, which
    /// bounds every node still on the heap. The largest best cost is kept as an upper bound and only recounted
    /// when <paramref name="f"/> reaches it.
    /// </summary>
    private bool AllSettled(double f)
    {
        if (waitUnsettled > 0 || (f < waitMax && !double.IsPositiveInfinity(waitMax)))
            return false;
        var m = 0.0;
        for (var i = 0; i < waitCount; i++)
            if (waitActive[i] && waitBest[i] > m)
                m = waitBest[i];
        waitMax = m;
        return f >= m;
    }

    // Fully optimised from its first call: it runs once a march, too seldom for the JIT's tiers to reach it before the
    // march's release needs it (a cold tier cost the release of 3,000 tinys 4-9 ms).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void SettleWaiting(int cur, in Node n)
    {
        for (var i = waitHead[n.Poly]; i >= 0; i = waitNext[i])
        {
            var c = n.Cost + Estimate(n.RootX, n.RootZ, n.LeftX, n.LeftZ, n.RightX, n.RightZ, waitX[i], waitZ[i], out _);
            if (c < waitBest[i])
            {
                if (double.IsPositiveInfinity(waitBest[i]))
                    waitUnsettled--;
                waitBest[i] = c;
                waitNode[i] = cur;
            }
        }
    }

    private void GrowWaiting(int count)
    {
        if (waitNext.Length >= count)
            return;
        var n = Math.Max(count, waitNext.Length * 2);
        Array.Resize(ref waitNext, n);
        Array.Resize(ref waitX, n);
        Array.Resize(ref waitZ, n);
        Array.Resize(ref waitPoint, n);
        Array.Resize(ref waitPoly, n);
        Array.Resize(ref waitBest, n);
        Array.Resize(ref waitNode, n);
        Array.Resize(ref waitActive, n);
    }

    /// <summary>
    /// The path from every start to one goal, from one search grown from the goal until every start on its
    /// island is settled. A start on another island gets its own (partial) path; one off the mesh an invalid one.
    /// </summary>
    // Fully optimised from its first call: it runs once a march, too seldom for the JIT's tiers to reach it before the
    // march's release needs it (a cold tier cost the release of 3,000 tinys 4-9 ms).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void CalculatePaths(ReadOnlySpan<Vector3> starts, Vector3 to, ReadOnlySpan<NavMeshPath> paths)
    {
        var extents = world.QueryExtents;
        if (!FindNearestPoly(to, extents, out var goalId, out var goalPoint))
        {
            for (var i = 0; i < starts.Length; i++)
                paths[i].ClearCorners();
            return;
        }
        GrowWaiting(starts.Length);
        UseRegions(true);
        // The first march's paths are what learning ahead (after a stage load) was for.
        learnAhead = false;
        waitCount = starts.Length;
        waitUnsettled = 0;
        var island = world.IslandOf(goalId);
        var cx = 0.0;
        var cz = 0.0;
        for (var i = 0; i < starts.Length; i++)
        {
            waitActive[i] = false;
            var path = paths[i];
            path.ClearCorners();
            if (!FindNearestPoly(starts[i], extents, out var sid, out var sp))
                continue;
            if (world.IslandOf(sid) != island || regions.RegionOf(sid) == regions.RegionOf(goalId))
            {
                PathBetween(sid, sp, goalId, goalPoint, path);
                UseRegions(true);
                continue;
            }
            waitActive[i] = true;
            waitPoly[i] = sid;
            waitPoint[i] = sp;
            waitX[i] = sp.X;
            waitZ[i] = sp.Z;
            waitBest[i] = double.PositiveInfinity;
            waitNode[i] = -1;
            cx += sp.X;
            cz += sp.Z;
            waitUnsettled++;
        }
        if (waitUnsettled == 0)
            return;

        var active = waitUnsettled;
        cx /= active;
        cz /= active;
        var spread = 0.0;
        for (var i = 0; i < starts.Length; i++)
            if (waitActive[i])
                spread = Math.Max(spread, Dist(cx, cz, waitX[i], waitZ[i]));

        if (++waitMark == int.MaxValue)
        {
            Array.Clear(waitStamp);
            waitMark = 1;
        }
        var stamp = waitMark;
        for (var i = 0; i < starts.Length; i++)
        {
            if (!waitActive[i])
                continue;
            var p = regions.RegionOf(waitPoly[i]);
            if (waitStamp[p] != stamp)
            {
                waitStamp[p] = stamp;
                waitHead[p] = -1;
            }
            waitNext[i] = waitHead[p];
            waitHead[p] = i;
        }
        waitSpread = spread;
        waitMax = double.PositiveInfinity;
        SearchFromGoal(goalId, goalPoint, cx, cz);

        // Every settled start's path is written before any search of its own runs, which would reuse the nodes.
        for (var i = 0; i < starts.Length; i++)
        {
            if (!waitActive[i] || waitNode[i] < 0)
                continue;
            WriteBackward(waitNode[i], waitPoint[i], goalPoint, paths[i]);
            paths[i].Status = NavMeshPathStatus.PathComplete;
        }
        for (var i = 0; i < starts.Length; i++)
        {
            if (!waitActive[i] || waitNode[i] >= 0)
                continue;
            PathBetween(waitPoly[i], waitPoint[i], goalId, goalPoint, paths[i]);
            UseRegions(true);
        }
    }

    // Fully optimised from its first call: it runs once a march, too seldom for the JIT's tiers to reach it before the
    // march's release needs it (a cold tier cost the release of 3,000 tinys 4-9 ms).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void SearchFromGoal(int goalId, Vector3 goalPoint, double cx, double cz)
    {
        BeginSearch();
        goalPoly = -1;
        goalX = cx;
        goalZ = cz;
        var goalRegion = regions.RegionOf(goalId);
        polyStamp[goalRegion] = searchStamp;
        Inside(goalId, goalPoint, out var rx, out var rz);
        useTables = false;
        pieceBound = 0;
        var links = regions.Links;
        for (int l = regions.FirstLink(goalRegion), end = l + regions.LinkCount(goalRegion); l < end; l++)
        {
            ref var link = ref links[l];
            ref var view = ref regions.Portals[l];
            Vector3 left = view.Left, right = view.Right;
            bool lc = view.LeftCorner, rc = view.RightCorner;
            AddNode(rx, rz, goalPoint, 0, left, right, lc, rc, link.Target, link.TargetEdge, -1);
        }
        while (true)
        {
            var cur = Pop();
            if (cur < 0)
                break;
            var node = nodes[cur];
            if (AllSettled(node.Total))
                return;
            if (node.Parent >= 0 && !RootStillBest(node.RootX, node.RootZ, node.Cost))
                continue;
            Expand(cur, node, goalPoint, int.MaxValue);
        }
    }

    /// <summary>Writes a path from <paramref name="start"/> along the chain of node <paramref name="last"/> back to the goal.</summary>
    private void WriteBackward(int last, Vector3 start, Vector3 goal, NavMeshPath path)
    {
        var count = GatherChain(last, start, goal, viaAtRoot: true);
        WriteCorners(path, count, reversed: false, goal);
    }
}
