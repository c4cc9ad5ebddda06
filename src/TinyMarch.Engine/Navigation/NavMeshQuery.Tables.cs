using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// Distance tables for long paths. A long search on a mesh that has not changed since the last long search learns
/// the exact distances from two landmarks (a corner at the mesh's least x + z, then the corner farthest from it on
/// foot) to every corner, by searching from each landmark until nothing is left. For any two points the difference
/// of their distances to one landmark never exceeds their distance to each other, so the root of a search node is at
/// least |d(landmark, goal) − d(landmark, root)| from the goal: an estimate that sees the walls and never
/// overestimates. A point that is not a corner (the start and the goal) takes its distance to the landmark from the
/// landmark search's nodes that entered its region (the cheapest way from a node's root through its interval to the
/// point, exact since the region is convex). A node entering a region is bounded too, by the least distance to the
/// landmark over the region and over the portals of the side it enters by. The tables are dropped whenever the mesh, the regions or the radius
/// change, and learnt again only once the searches at one version have spent as many expansions as learning takes, so
/// learning never costs more than the searches it saves, and a change with only a query or two never pays for it.
/// Learning runs beside the searches, in slices of a few thousand expansions, one at the end of each frame
/// (<see cref="LearnSlice"/>): a second query with its own search state and the same regions does the landmark
/// searches, so no call waits for all four, and the searches meanwhile go on exactly, without the tables, until the
/// tables are complete. A change of the mesh, the regions or the radius while it learns drops what it had learnt.
/// </summary>
internal sealed partial class NavMeshQuery
{
    /// <summary><see cref="goalPoly"/> of a landmark search, which has no goal.</summary>
    private const int NoGoal = -2;

    /// <summary>Expansions before a search starts asking whether the tables would pay.</summary>
    private const int LongSearch = 48;

    private const int Landmarks = 4;

    private bool useTables;

    /// <summary>This search uses tables learnt on the mesh as it stands.</summary>
    private bool freshTables;

    /// <summary>This search uses tables learnt before a change, through the boxes of what changed since.</summary>
    private bool staleTables;

    private int searchTargetPoly;
    private double pieceBound;

    private int tablesVersion = -1;
    private float tablesRadius = -1f;
    private int longVersion = -1;
    private float longRadius = -1f;
    private readonly Table[] tables = [new(), new(), new(), new()];
    private readonly double[] goalDistance = new double[Landmarks];
    private readonly bool[] goalKnown = new bool[Landmarks];

    /// <summary>Times the tables were learnt (for the benchmark's report).</summary>
    internal int TablesBuilt;

    /// <summary>Landmark-search expansions in one slice of learning: about a millisecond on the bench's 80 × 160 terrain.</summary>
    internal int LearnSliceExpansions = 3000;

    /// <summary>The query that learns the tables a slice at a time; it shares this one's regions.</summary>
    private NavMeshQuery? learner;

    /// <summary>Learning is under way (see <see cref="LearnSlice"/>).</summary>
    internal bool Learning { get; private set; }

    private int learnVersion;
    private float learnRadius;
    private int learnBuilds;
    private int learnLandmark;
    private bool learnSearching;
    private bool learnCapture;
    private long learnExpanded;
    private readonly Vector3[] landmarkPoint = new Vector3[Landmarks];
    private readonly int[] landmarkPoly = new int[Landmarks];

    /// <summary>The tables are to be learnt ahead of the searches, once the mesh stands still (see <see cref="LearnAhead"/>).</summary>
    private bool learnAhead;

    /// <summary>The mesh's version at the last frame's end while learning ahead waits for it to stand still.</summary>
    private int aheadVersion = -1;

    /// <summary>
    /// Asks for the tables to be learnt in the frames to come, before any search wants them: a freshly loaded stage
    /// has none, and its first long search (a march's release) would otherwise run without them. Learning starts at
    /// the end of a frame in which the mesh did not change, in the same slices as ever, and starts again whenever the
    /// mesh changed since (a stage goes on building for some frames after its load, and a stroke may come before the
    /// first march), until the first march's paths (<see cref="CalculatePaths"/>) are found. The searches are exact with or without the tables, so this changes
    /// when they are fast, never the paths they find.
    /// </summary>
    internal void LearnAhead()
    {
        learnAhead = true;
        aheadVersion = -1;
    }

    /// <summary>Starts the learning asked for by <see cref="LearnAhead"/> once the mesh has stood still for a frame.</summary>
    private void StartAhead()
    {
        // Under a node limit no search uses the tables.
        if (world.MaxSearchNodes != int.MaxValue)
        {
            learnAhead = false;
            return;
        }
        var version = world.Version;
        if (version != aheadVersion)
        {
            aheadVersion = version;
            return;
        }
        if (tablesVersion == version)
        {
            UseRegions(true);
            if (TablesFresh())
                return;
        }
        var any = false;
        for (var s = 0; s < world.TileSlotCount && !any; s++)
            any = world.TileAt(s)?.PolyCount > 0;
        if (!any)
            return;
        UseRegions(true);
        if (!TablesFresh())
            StartLearning();
    }

    /// <summary>Drops the tables (for the benchmark: the next long searches run as just after a change).</summary>
    internal void DropTables()
    {
        tablesVersion = -1;
        longVersion = -1;
        Learning = false;
        changeCount = 0;
    }

    private sealed class Table
    {
        public bool Used;
        public int Region;
        public double X, Z;

        // Corner distances, open-addressed by exact coordinates.
        public double[] CornerX = new double[256], CornerZ = new double[256], CornerCost = new double[256];
        public bool[] Filled = new bool[256];

        // The landmark search's nodes by the region they entered.
        public int[] Start = new int[64];

        /// <summary>Per region: the least distance from the landmark to any of its points (+∞ when not reached).</summary>
        public double[] Least = new double[64];

        /// <summary>Per region: a distance from the landmark that none of its points exceeds (+∞ when not reached).</summary>
        public double[] Most = new double[64];

        /// <summary>
        /// Per region side, kept at the side's first link: the least distance from the landmark to any point of the
        /// portals on that side (+∞ when not reached).
        /// </summary>
        public double[] Side = new double[256];
        public double[] RootX = new double[256], RootZ = new double[256], LeftX = new double[256], LeftZ = new double[256], RightX = new double[256], RightZ = new double[256], Cost = new double[256];

        public int Slot(double x, double z)
        {
            var mask = Filled.Length - 1;
            var h = (int)(Mix(Mix(0, BitConverter.DoubleToInt64Bits(x), BitConverter.DoubleToInt64Bits(z)), 0, 0) >> 32) & mask;
            while (Filled[h] && (CornerX[h] != x || CornerZ[h] != z))
                h = (h + 1) & mask;
            return h;
        }

        /// <summary>The distance from the landmark to the point (x, z) of region <paramref name="region"/>; NaN when unknown.</summary>
        public double PointDistance(int region, double x, double z)
        {
            if (region == Region)
                return Dist(X, Z, x, z);
            var best = double.NaN;
            if (region + 1 >= Start.Length)
                return best;
            for (int i = Start[region], end = Start[region + 1]; i < end; i++)
            {
                var d = Cost[i] + Estimate(RootX[i], RootZ[i], LeftX[i], LeftZ[i], RightX[i], RightZ[i], x, z, out _);
                if (!(d >= best))
                    best = d;
            }
            return best;
        }
    }

    private bool TablesFresh() =>
        tablesVersion == world.Version && tablesRadius == Math.Max(0f, world.AgentRadius) && regions == joinedRegions &&
        tableBuilds == joinedRegions.Builds;

    /// <summary>
    /// Whether to learn the tables now: once the searches at this version without them (this one's
    /// <paramref name="expansions"/> included) have spent as many expansions as learning them takes, so learning
    /// never costs more than the searches it saves would have (a change with a query or two never learns them).
    /// </summary>
    private bool WantTables(int expansions)
    {
        if (regions != joinedRegions || Learning)
            return false;
        SameVersion();
        // Before the first learning, about 8 expansions per region and landmark (what it takes on the bench's terrains).
        var cost = learnCost > 0 ? learnCost : (long)Landmarks * 8 * Math.Max(1, regions.Count);
        return spentWork + expansions >= cost;
    }

    private void NoteWork(int expansions)
    {
        SameVersion();
        spentWork += expansions;
    }

    /// <summary>Starts the count of spent expansions afresh when the mesh or radius changed.</summary>
    private void SameVersion()
    {
        var radius = Math.Max(0f, world.AgentRadius);
        if (longVersion == world.Version && longRadius == radius)
            return;
        longVersion = world.Version;
        longRadius = radius;
        spentWork = 0;
    }

    private int searchExpansions;
    private long spentWork;

    /// <summary>Expansions the last learning of the tables took (0 until it first ran).</summary>
    private long learnCost;

    /// <summary>Finds the landmarks and sets learning going; the slices do the searching.</summary>
    private void StartLearning()
    {
        Learning = true;
        learnVersion = world.Version;
        learnRadius = Math.Max(0f, world.AgentRadius);
        learnBuilds = joinedRegions.FullBuilds + joinedRegions.LocalBuilds;
        learnLandmark = 0;
        learnSearching = false;
        learnCapture = false;
        learnExpanded = 0;
        learner ??= new NavMeshQuery(world, joinedRegions);
        foreach (var t in learner.tables)
            t.Used = false;

        // The landmarks: the polygon vertices farthest out towards the four diagonals (least and greatest x + z and
        // x − z; ties by x, then z), where the ends of the long ways across the mesh lie.
        Span<Vector3> extreme = stackalloc Vector3[Landmarks];
        Span<bool> found = stackalloc bool[Landmarks];
        for (var s = 0; s < world.TileSlotCount; s++)
        {
            var tile = world.TileAt(s);
            if (tile is null)
                continue;
            for (var p = 0; p < tile.PolyCount; p++)
            {
                ref var poly = ref tile.Polys[p];
                for (var i = 0; i < poly.VertCount; i++)
                {
                    var v = tile.Verts[tile.PolyVert(poly, i)];
                    for (var k = 0; k < Landmarks; k++)
                    {
                        if (!found[k] || Further(k, v, extreme[k]))
                            extreme[k] = v;
                        found[k] = true;
                    }
                }
            }
        }
        for (var k = 0; k < Landmarks; k++)
        {
            landmarkPoly[k] = -1;
            if (found[k] && FindNearestPoly(extreme[k], world.QueryExtents, out var id, out var at))
            {
                landmarkPoly[k] = id;
                landmarkPoint[k] = at;
            }
        }
    }

    /// <summary>
    /// One slice of learning the tables: a few thousand expansions of the current landmark's search, or the capture of
    /// a finished one, or putting the four in place once all are done. Called at the end of each frame; false when
    /// nothing is being learnt.
    /// </summary>
    internal bool LearnSlice()
    {
        FollowChanges();
        if (!Learning && learnAhead)
            StartAhead();
        if (!Learning)
            return false;
        var l = learner!;
        if (world.Version != learnVersion || Math.Max(0f, world.AgentRadius) != learnRadius ||
            joinedRegions.FullBuilds + joinedRegions.LocalBuilds != learnBuilds)
        {
            // The mesh changed under the learning: what it had is for a mesh that is gone.
            Learning = false;
            return false;
        }
        l.EnsureCapacity(polyStamp.Length);
        // A slice is worth LearnSliceExpansions expansions; capturing a finished search costs about one for every two
        // of its nodes. A small mesh learns all four in one slice, a large one over some frames.
        var budget = LearnSliceExpansions;
        while (budget > 0)
        {
            while (learnLandmark < Landmarks && landmarkPoly[learnLandmark] < 0)
                learnLandmark++;
            if (learnLandmark >= Landmarks)
                break;
            var k = learnLandmark;
            if (learnCapture)
            {
                l.Capture(l.tables[k], joinedRegions.RegionOf(landmarkPoly[k]));
                budget -= Math.Max(1, l.nodeCount / 2);
                learnCapture = false;
                learnSearching = false;
                learnLandmark++;
                continue;
            }
            if (!learnSearching)
            {
                l.ExhaustBegin(landmarkPoly[k], landmarkPoint[k]);
                learnSearching = true;
            }
            var before = l.Expanded;
            learnCapture = l.ExhaustStep(budget);
            var used = (int)Math.Min(int.MaxValue, l.Expanded - before);
            learnExpanded += used;
            budget -= Math.Max(1, used);
        }
        if (learnLandmark < Landmarks)
            return true;
        // All four are learnt: they take the place of this query's tables.
        for (var k = 0; k < Landmarks; k++)
            (tables[k], l.tables[k]) = (l.tables[k], tables[k]);
        tablesVersion = learnVersion;
        tablesRadius = learnRadius;
        KeepRegions();
        learnCost = Math.Max(1, learnExpanded);
        TablesBuilt++;
        Learning = false;
        return false;
    }

    /// <summary>A query that learns the tables for <paramref name="owner"/>'s regions, with search state of its own.</summary>
    private NavMeshQuery(NavMeshWorld world, NavSearchRegions shared)
    {
        this.world = world;
        joinedRegions = shared;
        singleRegions = shared;
        regions = shared;
    }

    /// <summary>Whether <paramref name="v"/> lies farther out than <paramref name="than"/> towards diagonal <paramref name="k"/>.</summary>
    private static bool Further(int k, Vector3 v, Vector3 than)
    {
        var a = k switch { 0 => -(v.X + v.Z), 1 => v.X + v.Z, 2 => v.X - v.Z, _ => v.Z - v.X };
        var b = k switch { 0 => -(than.X + than.Z), 1 => than.X + than.Z, 2 => than.X - than.Z, _ => than.Z - than.X };
        if (a != b)
            return a > b;
        return v.X < than.X || (v.X == than.X && v.Z < than.Z);
    }

    /// <summary>
    /// Starts a search from the point that <see cref="ExhaustStep"/> carries on until nothing is left, so every
    /// corner's best cost is its distance.
    /// </summary>
    private void ExhaustBegin(int id, Vector3 point)
    {
        BeginSearch();
        goalPoly = NoGoal;
        useTables = false;
        pieceBound = 0;
        var region = regions.RegionOf(id);
        polyStamp[region] = searchStamp;
        opened = 1;
        Inside(id, point, out var rx, out var rz);
        var links = regions.Links;
        for (int l = regions.FirstLink(region), end = l + regions.LinkCount(region); l < end; l++)
        {
            ref var link = ref links[l];
            Open(link.Target, point, int.MaxValue);
            ref var view = ref regions.Portals[l];
            AddNode(rx, rz, point, 0, view.Left, view.Right, view.LeftCorner, view.RightCorner, link.Target, link.TargetEdge, -1);
        }
        exhaustX = rx;
        exhaustZ = rz;
        exhaustPoint = point;
    }

    /// <summary>Expands up to <paramref name="budget"/> nodes of the search <see cref="ExhaustBegin"/> started; true once nothing is left.</summary>
    private bool ExhaustStep(int budget)
    {
        for (var done = 0; done < budget; done++)
        {
            var cur = Pop();
            if (cur < 0)
                return true;
            var node = nodes[cur];
            if (node.Parent >= 0 && !RootStillBest(node.RootX, node.RootZ, node.Cost))
                continue;
            Expand(cur, node, exhaustPoint, int.MaxValue);
        }
        return false;
    }

    private Vector3 exhaustPoint;

    private double exhaustX, exhaustZ;

    private void Capture(Table t, int region)
    {
        t.Used = true;
        t.Region = region;
        t.X = exhaustX;
        t.Z = exhaustZ;
        var size = t.Filled.Length;
        while (size < rootCount * 2 + 2)
            size *= 2;
        if (size != t.Filled.Length)
        {
            t.CornerX = new double[size];
            t.CornerZ = new double[size];
            t.CornerCost = new double[size];
            t.Filled = new bool[size];
        }
        else
        {
            Array.Clear(t.Filled);
        }
        for (var i = 0; i < rootStamp.Length; i++)
        {
            if (rootStamp[i] != searchStamp)
                continue;
            var slot = t.Slot(rootX[i], rootZ[i]);
            t.Filled[slot] = true;
            t.CornerX[slot] = rootX[i];
            t.CornerZ[slot] = rootZ[i];
            t.CornerCost[slot] = rootCost[i];
        }

        var regionCount = regions.Count;
        if (t.Start.Length < regionCount + 2)
        {
            t.Start = new int[Math.Max(regionCount + 2, t.Start.Length * 2)];
            t.Least = new double[t.Start.Length];
            t.Most = new double[t.Start.Length];
        }
        Array.Fill(t.Least, double.PositiveInfinity, 0, regionCount);
        Array.Fill(t.Most, double.PositiveInfinity, 0, regionCount);
        t.Least[region] = 0;
        t.Most[region] = FarthestInBox(region, exhaustX, exhaustZ);
        var linkSpan = regions.Portals.Length;
        if (t.Side.Length < linkSpan)
            t.Side = new double[linkSpan];
        Array.Fill(t.Side, double.PositiveInfinity, 0, linkSpan);
        var portals = regions.Portals;
        for (var n = 0; n < nodeCount; n++)
        {
            ref var node = ref nodes[n];
            var d = node.Cost + PointSegment(node.RootX, node.RootZ, node.LeftX, node.LeftZ, node.RightX, node.RightZ);
            if (d < t.Least[node.Poly])
                t.Least[node.Poly] = d;
            // Every point of the (convex) region is reached by way of the interval's middle, which the root sees:
            // that way's length bounds the point's distance from above.
            double mx = (node.LeftX + node.RightX) * 0.5, mz = (node.LeftZ + node.RightZ) * 0.5;
            var most = node.Cost + Dist(node.RootX, node.RootZ, mx, mz) + FarthestInBox(node.Poly, mx, mz);
            if (most < t.Most[node.Poly])
                t.Most[node.Poly] = most;
            // The node's interval lies on a portal of its region's entry side, and on the side it was seen from
            // of the region it came out of: every point of a portal is in the interval of some node that crossed it.
            var own = SideLink(node.Poly, node.InEdge);
            if (own >= 0 && d < t.Side[own])
                t.Side[own] = d;
            for (int l = regions.FirstLink(node.Poly), end = l + regions.LinkCount(node.Poly); l < end; l++)
            {
                if (portals[l].Edge != node.InEdge)
                    continue;
                var back = SideLink(portals[l].Target, portals[l].TargetEdge);
                if (back >= 0 && d < t.Side[back])
                    t.Side[back] = d;
            }
        }
        Array.Clear(t.Start, 0, regionCount + 2);
        for (var n = 0; n < nodeCount; n++)
            t.Start[nodes[n].Poly + 2]++;
        for (var r = 2; r < regionCount + 2; r++)
            t.Start[r] += t.Start[r - 1];
        if (t.Cost.Length < nodeCount)
        {
            var m = Math.Max(nodeCount, t.Cost.Length * 2);
            t.RootX = new double[m];
            t.RootZ = new double[m];
            t.LeftX = new double[m];
            t.LeftZ = new double[m];
            t.RightX = new double[m];
            t.RightZ = new double[m];
            t.Cost = new double[m];
        }
        for (var n = 0; n < nodeCount; n++)
        {
            ref var node = ref nodes[n];
            var at = t.Start[node.Poly + 1]++;
            t.RootX[at] = node.RootX;
            t.RootZ[at] = node.RootZ;
            t.LeftX[at] = node.LeftX;
            t.LeftZ[at] = node.LeftZ;
            t.RightX[at] = node.RightX;
            t.RightZ[at] = node.RightZ;
            t.Cost[at] = node.Cost;
        }
        // Start[r] .. Start[r + 1] now hold region r's nodes.
    }

    /// <summary>Learns the goal's distance to each landmark and answers the bound for the start.</summary>
    private double TableBoundAtStart(int startPoly, int startRegion, double sx, double sz, int goalRegion, Vector3 goal)
    {
        if (staleTables)
            return StaleBoundAtStart(startPoly, sx, sz, goal);
        var best = 0.0;
        for (var k = 0; k < Landmarks; k++)
        {
            var t = tables[k];
            goalKnown[k] = false;
            if (!t.Used)
                continue;
            var dg = t.PointDistance(goalRegion, goal.X, goal.Z);
            if (double.IsNaN(dg))
                continue;
            goalKnown[k] = true;
            goalDistance[k] = dg;
            var ds = t.PointDistance(startRegion, sx, sz);
            if (!double.IsNaN(ds))
                best = Math.Max(best, Math.Abs(dg - ds));
        }
        return Shrink(best);
    }

    /// <summary>The bound from the tables for a corner root at (x, z).</summary>
    private double TableBound(double x, double z)
    {
        if (staleTables)
            return StaleCornerBound(x, z);
        var best = 0.0;
        for (var k = 0; k < Landmarks; k++)
        {
            if (!goalKnown[k])
                continue;
            var t = tables[k];
            var slot = t.Slot(x, z);
            if (t.Filled[slot])
                best = Math.Max(best, Math.Abs(goalDistance[k] - t.CornerCost[slot]));
        }
        return Shrink(best);
    }

    /// <summary>
    /// The bound from the tables for the way on from an interval into region <paramref name="region"/>: each point of
    /// the region is at least the region's least distance to a landmark, less the goal's, from the goal.
    /// </summary>
    private double RegionBound(int region)
    {
        if (regionBoundStamp.Length <= region)
        {
            Array.Resize(ref regionBoundStamp, Math.Max(region + 1, regionBoundStamp.Length * 2));
            Array.Resize(ref regionBoundValue, regionBoundStamp.Length);
        }
        if (regionBoundStamp[region] == searchStamp)
            return regionBoundValue[region];
        if (staleTables)
        {
            regionBoundStamp[region] = searchStamp;
            return regionBoundValue[region] = StaleRegionBound(region, -1);
        }
        var best = 0.0;
        for (var k = 0; k < Landmarks; k++)
        {
            // A region the landmark never reached (another island) bounds nothing.
            if (goalKnown[k] && !double.IsPositiveInfinity(tables[k].Least[region]))
                best = Math.Max(best, tables[k].Least[region] - goalDistance[k]);
        }
        regionBoundStamp[region] = searchStamp;
        return regionBoundValue[region] = Shrink(best);
    }

    /// <summary>The first link of <paramref name="region"/> on its side <paramref name="edge"/>; −1 when it has none.</summary>
    private int SideLink(int region, int edge)
    {
        var portals = regions.Portals;
        for (int l = regions.FirstLink(region), end = l + regions.LinkCount(region); l < end; l++)
            if (portals[l].Edge == edge)
                return l;
        return -1;
    }

    /// <summary>
    /// The bound from the tables for the way on from an interval on side <paramref name="edge"/> of region
    /// <paramref name="region"/>: each point of that side's portals is at least the side's least distance to a
    /// landmark, less the goal's, from the goal.
    /// </summary>
    private double SideBound(int region, int edge)
    {
        var l = SideLink(region, edge);
        if (l < 0)
            return 0;
        if (sideBoundStamp.Length <= l)
        {
            Array.Resize(ref sideBoundStamp, Math.Max(l + 1, sideBoundStamp.Length * 2));
            Array.Resize(ref sideBoundValue, sideBoundStamp.Length);
        }
        if (sideBoundStamp[l] == searchStamp)
            return sideBoundValue[l];
        if (staleTables)
        {
            sideBoundStamp[l] = searchStamp;
            return sideBoundValue[l] = StaleRegionBound(region, edge);
        }
        var best = 0.0;
        for (var k = 0; k < Landmarks; k++)
        {
            if (goalKnown[k] && !double.IsPositiveInfinity(tables[k].Side[l]))
                best = Math.Max(best, tables[k].Side[l] - goalDistance[k]);
        }
        sideBoundStamp[l] = searchStamp;
        return sideBoundValue[l] = Shrink(best);
    }

    private int[] sideBoundStamp = new int[256];
    private double[] sideBoundValue = new double[256];

    // Each region's bound, worked out once per search.
    private int[] regionBoundStamp = new int[64];
    private double[] regionBoundValue = new double[64];

    private static double PointSegment(double px, double pz, double ax, double az, double bx, double bz)
    {
        double dx = bx - ax, dz = bz - az;
        var len2 = dx * dx + dz * dz;
        var t = len2 > 0 ? Math.Clamp(((px - ax) * dx + (pz - az) * dz) / len2, 0, 1) : 0;
        var ex = ax + dx * t - px;
        var ez = az + dz * t - pz;
        return Math.Sqrt(ex * ex + ez * ez);
    }

    /// <summary>A hair less than the bound, for the rounding of the sums behind it.</summary>
    private static double Shrink(double bound) => bound > 0 ? Math.Max(0, bound * (1 - 1e-7) - 1e-5) : 0;
}
