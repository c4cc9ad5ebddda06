namespace TinyMarch.Engine.Navigation;

/// <summary>
/// The distance tables after a change. Painting adds ground, so distances shrink and the old tables' estimates stop
/// being lower bounds; but only round what changed. Every rebuild of the search regions says which ground-plane box
/// held all it changed (the regions it dropped and made, their portals and wall marks); padded by twice the agent's
/// radius, nothing outside those boxes differs from the mesh the tables were learnt on. So a way from a point to the
/// goal either keeps clear of every box, and is a way of the old mesh, at least the old tables' estimate; or it
/// touches a box, and is at least the way to the box plus the way from a box to the goal, each bounded by the old
/// distances of the box's regions (their least and greatest distance from each landmark) and by the straight
/// distance. The search takes the lesser of the two, which never overestimates. A region clear of every box is the
/// same region as before under another number; the regions' numbers of the learnt mesh are kept with the tables.
/// </summary>
internal sealed partial class NavMeshQuery
{
    /// <summary>Boxes of change kept for the tables; more are merged, the pair that grows least first.</summary>
    private const int MaxChangeBoxes = 8;

    /// <summary>The rebuild of the regions the tables were learnt on.</summary>
    private int tableBuilds = -1;

    // The regions the tables were learnt on: each polygon's region, each region's ground-plane box (empty for a
    // region not in use) and its portals' sides.
    private int[] tableRegionOf = [];
    private int tableRegionCount;
    private float[] tableBox = new float[256];
    private int[] tableFirstLink = new int[64];
    private int[] tableLinkCount = new int[64];
    private int[] tableLinkEdge = new int[256];

    // What changed since the tables were learnt: boxes (least x, least z, greatest x, greatest z), and per box and
    // landmark the least and greatest old distance of any point in it. One slot past the kept boxes holds the
    // goal's box when the goal's polygon lies in a changed one.
    private readonly double[] changeBox = new double[(MaxChangeBoxes + 1) * 4];
    private readonly double[] changeLeast = new double[(MaxChangeBoxes + 1) * Landmarks];
    private readonly double[] changeMost = new double[(MaxChangeBoxes + 1) * Landmarks];
    private readonly bool[] changeStatsDue = new bool[MaxChangeBoxes + 1];
    private int changeCount;
    private int changeAccounted;

    // This search's boxes (the kept ones and perhaps the goal's), whether the goal is in one, and the least bound
    // from any box to the goal.
    private int searchBoxes;
    private bool goalInChange;
    private double boxToGoal;
    private readonly double[] pointDistance = new double[Landmarks];

    /// <summary>The kept change boxes (for the tests).</summary>
    internal int ChangeBoxCount => tablesVersion >= 0 ? changeCount : 0;

    /// <summary>Searches that used tables learnt before a change (for the tests and the benchmark).</summary>
    internal int CarriedSearches;

    /// <summary>Keeps the regions the tables were just learnt on beside them, with no change since.</summary>
    private void KeepRegions()
    {
        var r = joinedRegions;
        tableBuilds = learnBuilds;
        changeAccounted = learnBuilds;
        changeCount = 0;
        r.CopyRegionOf(ref tableRegionOf);
        tableRegionCount = r.Count;
        if (tableFirstLink.Length < tableRegionCount)
        {
            tableFirstLink = new int[tableRegionCount * 2];
            tableLinkCount = new int[tableRegionCount * 2];
            tableBox = new float[tableRegionCount * 8];
        }
        var links = r.Portals.Length;
        if (tableLinkEdge.Length < links)
            tableLinkEdge = new int[links];
        for (var i = 0; i < links; i++)
            tableLinkEdge[i] = r.Portals[i].Edge;
        for (var g = 0; g < tableRegionCount; g++)
        {
            var b = g * 4;
            if (!r.IsAlive(g))
            {
                tableBox[b] = tableBox[b + 1] = float.PositiveInfinity;
                tableBox[b + 2] = tableBox[b + 3] = float.NegativeInfinity;
                tableFirstLink[g] = 0;
                tableLinkCount[g] = 0;
                continue;
            }
            r.Bounds(g, out tableBox[b], out tableBox[b + 1], out tableBox[b + 2], out tableBox[b + 3]);
            tableFirstLink[g] = r.FirstLink(g);
            tableLinkCount[g] = r.LinkCount(g);
        }
    }

    /// <summary>The greatest distance from (x, z) to a point of the region's box.</summary>
    private double FarthestInBox(int region, double x, double z)
    {
        regions.Bounds(region, out var minX, out var minZ, out var maxX, out var maxZ);
        var dx = Math.Max(Math.Abs(x - minX), Math.Abs(maxX - x));
        var dz = Math.Max(Math.Abs(z - minZ), Math.Abs(maxZ - z));
        return Math.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Brings the change boxes up to the regions' latest rebuild; false (and the tables forgotten) when a rebuild
    /// cannot say what it changed. Called at the end of each frame too, so a long stroke without searches is followed.
    /// </summary>
    private bool AccountChanges()
    {
        if (tablesVersion < 0 || tablesRadius != Math.Max(0f, world.AgentRadius))
            return false;
        var builds = joinedRegions.Builds;
        var pad = 2.0 * Math.Max(0f, world.AgentRadius) + 1e-2;
        while (changeAccounted < builds)
        {
            var b = changeAccounted + 1;
            if (!joinedRegions.ChangeOf(b, out var minX, out var minZ, out var maxX, out var maxZ))
            {
                tablesVersion = -1;
                changeCount = 0;
                return false;
            }
            AddChangeBox(minX - pad, minZ - pad, maxX + pad, maxZ + pad);
            changeAccounted = b;
        }
        return true;
    }

    /// <summary>Whether the tables learnt before a change can bound this search.</summary>
    private bool TablesCarry()
    {
        if (regions != joinedRegions || !AccountChanges())
            return false;
        for (var i = 0; i < changeCount; i++)
            if (changeStatsDue[i])
                BoxStats(i);
        CarriedSearches++;
        return true;
    }

    /// <summary>Follows the regions through a change of the mesh while tables learnt before it are kept.</summary>
    private void FollowChanges()
    {
        if (tablesVersion < 0 || tablesVersion == world.Version && tableBuilds == joinedRegions.Builds)
            return;
        joinedRegions.Refresh(polyStamp.Length, Math.Max(0f, world.AgentRadius));
        AccountChanges();
    }

    private void AddChangeBox(double minX, double minZ, double maxX, double maxZ)
    {
        for (var i = 0; i < changeCount; i++)
        {
            var b = i * 4;
            if (changeBox[b] <= minX && changeBox[b + 1] <= minZ && changeBox[b + 2] >= maxX && changeBox[b + 3] >= maxZ)
                return;
        }
        var n = changeCount;
        SetChangeBox(n, minX, minZ, maxX, maxZ);
        changeStatsDue[n] = true;
        changeCount++;
        if (changeCount <= MaxChangeBoxes)
            return;
        // One too many: merge the two whose joint box adds the least area.
        int bi = 0, bj = 1;
        var bestGrowth = double.PositiveInfinity;
        for (var i = 0; i < changeCount; i++)
            for (var j = i + 1; j < changeCount; j++)
            {
                var growth = Area(Math.Min(changeBox[i * 4], changeBox[j * 4]), Math.Min(changeBox[i * 4 + 1], changeBox[j * 4 + 1]),
                                  Math.Max(changeBox[i * 4 + 2], changeBox[j * 4 + 2]), Math.Max(changeBox[i * 4 + 3], changeBox[j * 4 + 3]))
                             - Area(changeBox[i * 4], changeBox[i * 4 + 1], changeBox[i * 4 + 2], changeBox[i * 4 + 3])
                             - Area(changeBox[j * 4], changeBox[j * 4 + 1], changeBox[j * 4 + 2], changeBox[j * 4 + 3]);
                if (growth < bestGrowth)
                {
                    bestGrowth = growth;
                    bi = i;
                    bj = j;
                }
            }
        SetChangeBox(bi, Math.Min(changeBox[bi * 4], changeBox[bj * 4]), Math.Min(changeBox[bi * 4 + 1], changeBox[bj * 4 + 1]),
                     Math.Max(changeBox[bi * 4 + 2], changeBox[bj * 4 + 2]), Math.Max(changeBox[bi * 4 + 3], changeBox[bj * 4 + 3]));
        changeStatsDue[bi] = true;
        var last = changeCount - 1;
        if (bj != last)
        {
            Array.Copy(changeBox, last * 4, changeBox, bj * 4, 4);
            Array.Copy(changeLeast, last * Landmarks, changeLeast, bj * Landmarks, Landmarks);
            Array.Copy(changeMost, last * Landmarks, changeMost, bj * Landmarks, Landmarks);
            changeStatsDue[bj] = changeStatsDue[last];
        }
        changeCount = last;
    }

    private static double Area(double minX, double minZ, double maxX, double maxZ) => Math.Max(0, maxX - minX) * Math.Max(0, maxZ - minZ);

    private void SetChangeBox(int i, double minX, double minZ, double maxX, double maxZ)
    {
        var b = i * 4;
        changeBox[b] = minX;
        changeBox[b + 1] = minZ;
        changeBox[b + 2] = maxX;
        changeBox[b + 3] = maxZ;
    }

    /// <summary>Per landmark, the least and greatest old distance over the regions of the learnt mesh that meet box <paramref name="i"/>.</summary>
    private void BoxStats(int i)
    {
        var b = i * 4;
        double minX = changeBox[b], minZ = changeBox[b + 1], maxX = changeBox[b + 2], maxZ = changeBox[b + 3];
        for (var k = 0; k < Landmarks; k++)
        {
            var t = tables[k];
            var least = double.PositiveInfinity;
            var most = double.NegativeInfinity;
            if (t.Used)
            {
                for (var r = 0; r < tableRegionCount; r++)
                {
                    var rb = r * 4;
                    if (tableBox[rb] > maxX || tableBox[rb + 2] < minX || tableBox[rb + 1] > maxZ || tableBox[rb + 3] < minZ)
                        continue;
                    var l = t.Least[r];
                    if (double.IsPositiveInfinity(l))
                        continue;
                    least = Math.Min(least, l);
                    most = Math.Max(most, t.Most[r]);
                }
            }
            changeLeast[i * Landmarks + k] = least;
            changeMost[i * Landmarks + k] = double.IsNegativeInfinity(most) ? double.PositiveInfinity : most;
        }
        changeStatsDue[i] = false;
    }

    private bool TouchesChange(double minX, double minZ, double maxX, double maxZ)
    {
        for (var i = 0; i < searchBoxes; i++)
        {
            var b = i * 4;
            if (!(changeBox[b] > maxX || changeBox[b + 2] < minX || changeBox[b + 1] > maxZ || changeBox[b + 3] < minZ))
                return true;
        }
        return false;
    }

    private static double BoxDistance(double minX, double minZ, double maxX, double maxZ, double bMinX, double bMinZ, double bMaxX, double bMaxZ)
    {
        var dx = Math.Max(0, Math.Max(bMinX - maxX, minX - bMaxX));
        var dz = Math.Max(0, Math.Max(bMinZ - maxZ, minZ - bMaxZ));
        return Math.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>A lower bound of the way from (x, z), with old landmark distances <paramref name="d"/> (NaN unknown), to box <paramref name="i"/>.</summary>
    private double PointToBox(int i, double x, double z, double[] d)
    {
        var b = i * 4;
        var e = BoxDistance(x, z, x, z, changeBox[b], changeBox[b + 1], changeBox[b + 2], changeBox[b + 3]);
        if (e == 0)
            return 0;
        for (var k = 0; k < Landmarks; k++)
        {
            var least = changeLeast[i * Landmarks + k];
            if (double.IsNaN(d[k]) || double.IsPositiveInfinity(least))
                continue;
            e = Math.Max(e, Math.Max(least - d[k], d[k] - changeMost[i * Landmarks + k]));
        }
        return e;
    }

    /// <summary>A lower bound of the way from a point of old region <paramref name="old"/> to box <paramref name="i"/>.</summary>
    private double RegionToBox(int i, int old)
    {
        var b = i * 4;
        var rb = old * 4;
        var e = BoxDistance(tableBox[rb], tableBox[rb + 1], tableBox[rb + 2], tableBox[rb + 3], changeBox[b], changeBox[b + 1], changeBox[b + 2], changeBox[b + 3]);
        for (var k = 0; k < Landmarks; k++)
        {
            var t = tables[k];
            var least = changeLeast[i * Landmarks + k];
            if (!t.Used || double.IsPositiveInfinity(least) || double.IsPositiveInfinity(t.Least[old]))
                continue;
            e = Math.Max(e, Math.Max(least - t.Most[old], t.Least[old] - changeMost[i * Landmarks + k]));
        }
        return e;
    }

    /// <summary>The way round a change: the least bound to a box plus the least from a box to the goal (+∞ with no box).</summary>
    private double ThroughChange(double toBox) => searchBoxes == 0 ? double.PositiveInfinity : toBox + boxToGoal;

    /// <summary>The old way from a point with landmark distances <paramref name="d"/> to the goal, when no box is in the way (0 when unknown).</summary>
    private double ClearOfChange(double[] d)
    {
        if (goalInChange)
            return double.PositiveInfinity;
        var best = 0.0;
        for (var k = 0; k < Landmarks; k++)
            if (goalKnown[k] && !double.IsNaN(d[k]))
                best = Math.Max(best, Math.Abs(goalDistance[k] - d[k]));
        return best;
    }

    private static double Finite(double bound) => double.IsPositiveInfinity(bound) ? 0 : bound;

    /// <summary>Sets up the search's boxes and the goal's old distances; answers the bound for the start.</summary>
    private double StaleBoundAtStart(int startPoly, double sx, double sz, System.Numerics.Vector3 goal)
    {
        searchBoxes = changeCount;
        goalInChange = false;
        for (var k = 0; k < Landmarks; k++)
            goalKnown[k] = false;
        ref var gp = ref PolyOf(searchTargetPoly);
        if (TouchesChange(gp.Min.X, gp.Min.Z, gp.Max.X, gp.Max.Z))
        {
            // The goal's polygon may be new: a box round it joins the changed ones for this search.
            var pad = 2.0 * Math.Max(0f, world.AgentRadius) + 1e-2;
            SetChangeBox(searchBoxes, gp.Min.X - pad, gp.Min.Z - pad, gp.Max.X + pad, gp.Max.Z + pad);
            BoxStats(searchBoxes);
            searchBoxes++;
            goalInChange = true;
        }
        else
        {
            var old = searchTargetPoly < tableRegionOf.Length ? tableRegionOf[searchTargetPoly] : -1;
            for (var k = 0; k < Landmarks && old >= 0 && old < tableRegionCount; k++)
            {
                if (!tables[k].Used)
                    continue;
                var dg = tables[k].PointDistance(old, goal.X, goal.Z);
                if (double.IsNaN(dg) || double.IsPositiveInfinity(dg))
                    continue;
                goalKnown[k] = true;
                goalDistance[k] = dg;
            }
        }
        for (var k = 0; k < Landmarks; k++)
            pointDistance[k] = goalKnown[k] ? goalDistance[k] : double.NaN;
        boxToGoal = double.PositiveInfinity;
        for (var i = 0; i < searchBoxes; i++)
            boxToGoal = Math.Min(boxToGoal, PointToBox(i, goal.X, goal.Z, pointDistance));

        ref var sp = ref PolyOf(startPoly);
        if (TouchesChange(sp.Min.X, sp.Min.Z, sp.Max.X, sp.Max.Z))
            return 0;
        var os = startPoly < tableRegionOf.Length ? tableRegionOf[startPoly] : -1;
        if (os < 0 || os >= tableRegionCount)
            return 0;
        for (var k = 0; k < Landmarks; k++)
            pointDistance[k] = tables[k].Used ? tables[k].PointDistance(os, sx, sz) : double.NaN;
        var toBox = double.PositiveInfinity;
        for (var i = 0; i < searchBoxes; i++)
            toBox = Math.Min(toBox, PointToBox(i, sx, sz, pointDistance));
        return Shrink(Finite(Math.Min(ClearOfChange(pointDistance), ThroughChange(toBox))));
    }

    /// <summary>The bound for a corner root at (x, z) from tables learnt before a change.</summary>
    private double StaleCornerBound(double x, double z)
    {
        for (var k = 0; k < Landmarks; k++)
        {
            var t = tables[k];
            pointDistance[k] = double.NaN;
            if (!t.Used)
                continue;
            var slot = t.Slot(x, z);
            if (t.Filled[slot])
                pointDistance[k] = t.CornerCost[slot];
        }
        var toBox = double.PositiveInfinity;
        for (var i = 0; i < searchBoxes; i++)
            toBox = Math.Min(toBox, PointToBox(i, x, z, pointDistance));
        // A corner inside a box has no way to the goal clear of it.
        var clear = toBox == 0 ? double.PositiveInfinity : ClearOfChange(pointDistance);
        return Shrink(Finite(Math.Min(clear, ThroughChange(toBox))));
    }

    /// <summary>
    /// The bound for the way on from an interval into <paramref name="region"/> (through its side <paramref name="edge"/>,
    /// or anywhere in it for −1) from tables learnt before a change: 0 for a region that meets a box.
    /// </summary>
    private double StaleRegionBound(int region, int edge)
    {
        regions.Bounds(region, out var minX, out var minZ, out var maxX, out var maxZ);
        if (TouchesChange(minX, minZ, maxX, maxZ))
            return 0;
        var poly = regions.AnyPoly(region);
        var old = poly < tableRegionOf.Length ? tableRegionOf[poly] : -1;
        if (old < 0 || old >= tableRegionCount)
            return 0;
        var clear = double.PositiveInfinity;
        if (!goalInChange)
        {
            var side = -1;
            if (edge >= 0)
                for (int l = tableFirstLink[old], end = l + tableLinkCount[old]; l < end; l++)
                    if (tableLinkEdge[l] == edge)
                    {
                        side = l;
                        break;
                    }
            clear = 0;
            for (var k = 0; k < Landmarks; k++)
            {
                if (!goalKnown[k])
                    continue;
                var v = edge < 0 ? tables[k].Least[old] : side >= 0 ? tables[k].Side[side] : double.PositiveInfinity;
                if (!double.IsPositiveInfinity(v))
                    clear = Math.Max(clear, v - goalDistance[k]);
            }
        }
        var toBox = double.PositiveInfinity;
        for (var i = 0; i < searchBoxes; i++)
            toBox = Math.Min(toBox, RegionToBox(i, old));
        return Shrink(Finite(Math.Min(clear, ThroughChange(toBox))));
    }
}
