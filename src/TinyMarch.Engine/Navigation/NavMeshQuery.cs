using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// Nearest-point and path queries over a world's polygons. Its node pool is indexed by polygon id and stamped
/// per search (never cleared), so a query allocates nothing once the pool has grown with the mesh.
/// </summary>
internal sealed class NavMeshQuery
{
    /// <summary>Keeps the straight-line estimate just under the true cost, so ties break towards the goal.</summary>
    private const float HeuristicScale = 0.999f;

    /// <summary>Corners closer than this are one corner.</summary>
    private const float SamePointDistance = 1e-4f;

    private readonly NavMeshWorld world;

    private int[] stamp = [];
    private float[] cost = [];
    private float[] total = [];
    private int[] parent = [];
    private int[] via = [];
    private int[] heapIndex = [];
    private Vector3[] pos = [];
    private bool[] closed = [];
    private int[] heap = [];
    private int heapCount;
    private int searchStamp;

    private int[] corridor = new int[64];
    private Vector3[] portalLeft = new Vector3[64];
    private Vector3[] portalRight = new Vector3[64];

    public NavMeshQuery(NavMeshWorld world)
    {
        this.world = world;
    }

    /// <summary>Grows the node pool to hold <paramref name="polyIds"/> polygons.</summary>
    public void EnsureCapacity(int polyIds)
    {
        if (stamp.Length >= polyIds)
            return;
        Array.Resize(ref stamp, polyIds);
        Array.Resize(ref cost, polyIds);
        Array.Resize(ref total, polyIds);
        Array.Resize(ref parent, polyIds);
        Array.Resize(ref via, polyIds);
        Array.Resize(ref heapIndex, polyIds);
        Array.Resize(ref pos, polyIds);
        Array.Resize(ref closed, polyIds);
        Array.Resize(ref heap, polyIds);
    }

    /// <summary>The polygon nearest to <paramref name="p"/> among those whose bounds meet the box of half-size <paramref name="extents"/>.</summary>
    public bool FindNearestPoly(Vector3 p, Vector3 extents, out int polyId, out Vector3 nearest)
    {
        var bmin = p - extents;
        var bmax = p + extents;
        polyId = -1;
        nearest = p;
        var bestD = float.MaxValue;
        for (var t = 0; t < world.TileSlotCount; t++)
        {
            var tile = world.TileAt(t);
            if (tile is null || tile.PolyCount == 0 || !NavGeometry.BoxesOverlap(tile.Min, tile.Max, bmin, bmax))
                continue;
            for (var i = 0; i < tile.PolyCount; i++)
            {
                ref var poly = ref tile.Polys[i];
                if (!NavGeometry.BoxesOverlap(poly.Min, poly.Max, bmin, bmax))
                    continue;
                var c = NavGeometry.ClosestPointOnPoly(tile, poly, p);
                var d = Vector3.DistanceSquared(p, c);
                if (d < bestD)
                {
                    bestD = d;
                    polyId = poly.Id;
                    nearest = c;
                }
            }
        }
        return polyId >= 0;
    }

    /// <summary>The nearest point on any polygon within <paramref name="maxDistance"/> (3D distance).</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 nearest, out float distance)
    {
        nearest = p;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f))
            return false;
        var found = false;
        for (var t = 0; t < world.TileSlotCount; t++)
        {
            var tile = world.TileAt(t);
            if (tile is null || tile.PolyCount == 0 || NavGeometry.DistanceToBox(p, tile.Min, tile.Max) > maxDistance)
                continue;
            for (var i = 0; i < tile.PolyCount; i++)
            {
                ref var poly = ref tile.Polys[i];
                if (NavGeometry.DistanceToBox(p, poly.Min, poly.Max) > maxDistance)
                    continue;
                var c = NavGeometry.ClosestPointOnPoly(tile, poly, p);
                var d = Vector3.Distance(p, c);
                if (d <= maxDistance && d < distance)
                {
                    distance = d;
                    nearest = c;
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>Fills <paramref name="path"/> with the corners from <paramref name="from"/> to <paramref name="to"/> and returns its status.</summary>
    public NavMeshPathStatus CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.ClearCorners();
        var extents = world.QueryExtents;
        if (!FindNearestPoly(from, extents, out var startId, out var startPoint) ||
            !FindNearestPoly(to, extents, out var goalId, out var goalPoint))
            return NavMeshPathStatus.PathInvalid;

        var status = NavMeshPathStatus.PathComplete;
        var target = goalId;
        var targetPoint = goalPoint;
        if (world.IslandOf(startId) != world.IslandOf(goalId))
        {
            status = NavMeshPathStatus.PathPartial;
            target = NearestOnIsland(world.IslandOf(startId), goalPoint, out targetPoint);
        }

        var end = Search(startId, startPoint, target, targetPoint, goalPoint, out var reached);
        if (!reached)
        {
            status = NavMeshPathStatus.PathPartial;
            var tile = world.TileOf(end);
            targetPoint = NavGeometry.ClosestPointOnPoly(tile, tile.Polys[world.LocalOf(end)], goalPoint);
        }

        var count = BuildCorridor(end);
        BuildPortals(count, startPoint, targetPoint);
        path.EnsureCapacity(count + 3);
        var corners = StringPull(count + 1, path.corners);
        path.CornerCount = MergeCorners(path.corners, corners);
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
                if (world.IslandOf(poly.Id) != island || NavGeometry.DistanceToBox(goal, poly.Min, poly.Max) >= bestD)
                    continue;
                var c = NavGeometry.ClosestPointOnPoly(tile, poly, goal);
                var d = Vector3.Distance(goal, c);
                if (d < bestD)
                {
                    bestD = d;
                    best = poly.Id;
                    nearest = c;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// A* over polygons, costs between portal midpoints. Returns the target when reached, otherwise the opened
    /// polygon nearest to <paramref name="goal"/> (the node cap or an unreachable target).
    /// </summary>
    private int Search(int start, Vector3 startPoint, int target, Vector3 targetPoint, Vector3 goal, out bool reached)
    {
        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(stamp);
            searchStamp = 1;
        }
        heapCount = 0;
        var maxNodes = Math.Max(1, world.MaxSearchNodes);

        stamp[start] = searchStamp;
        cost[start] = 0f;
        total[start] = Vector3.Distance(startPoint, targetPoint) * HeuristicScale;
        parent[start] = -1;
        via[start] = -1;
        pos[start] = startPoint;
        closed[start] = false;
        Push(start);
        var nodes = 1;
        var best = start;
        var startTile = world.TileOf(start);
        var bestD = Vector3.Distance(goal, NavGeometry.ClosestPointOnPoly(startTile, startTile.Polys[world.LocalOf(start)], goal));

        while (heapCount > 0)
        {
            var cur = Pop();
            closed[cur] = true;
            if (cur == target)
            {
                reached = true;
                return cur;
            }
            var tile = world.TileOf(cur);
            for (var l = tile.Polys[world.LocalOf(cur)].FirstLink; l >= 0; l = tile.Links[l].Next)
            {
                ref var link = ref tile.Links[l];
                var next = link.Target;
                if (next == parent[cur])
                    continue;
                var mid = (link.Left + link.Right) * 0.5f;
                var g = cost[cur] + Vector3.Distance(pos[cur], mid);
                float h;
                if (next == target)
                {
                    g += Vector3.Distance(mid, targetPoint);
                    h = 0f;
                }
                else
                {
                    h = Vector3.Distance(mid, targetPoint) * HeuristicScale;
                }

                if (stamp[next] != searchStamp)
                {
                    if (nodes >= maxNodes)
                        continue;
                    nodes++;
                    stamp[next] = searchStamp;
                    cost[next] = g;
                    total[next] = g + h;
                    parent[next] = cur;
                    via[next] = l;
                    pos[next] = mid;
                    closed[next] = false;
                    Push(next);
                    var nt = world.TileOf(next);
                    var d = Vector3.Distance(goal, NavGeometry.ClosestPointOnPoly(nt, nt.Polys[world.LocalOf(next)], goal));
                    if (d < bestD)
                    {
                        bestD = d;
                        best = next;
                    }
                }
                else if (g < cost[next])
                {
                    cost[next] = g;
                    total[next] = g + h;
                    parent[next] = cur;
                    via[next] = l;
                    pos[next] = mid;
                    if (closed[next])
                    {
                        closed[next] = false;
                        Push(next);
                    }
                    else
                    {
                        Up(heapIndex[next]);
                    }
                }
            }
        }
        reached = false;
        return best;
    }

    private void Push(int node)
    {
        heap[heapCount] = node;
        heapIndex[node] = heapCount;
        Up(heapCount++);
    }

    private int Pop()
    {
        var top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapIndex[heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        var node = heap[i];
        var f = total[node];
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (total[heap[p]] <= f)
                break;
            heap[i] = heap[p];
            heapIndex[heap[i]] = i;
            i = p;
        }
        heap[i] = node;
        heapIndex[node] = i;
    }

    private void Down(int i)
    {
        var node = heap[i];
        var f = total[node];
        while (true)
        {
            var c = 2 * i + 1;
            if (c >= heapCount)
                break;
            if (c + 1 < heapCount && total[heap[c + 1]] < total[heap[c]])
                c++;
            if (total[heap[c]] >= f)
                break;
            heap[i] = heap[c];
            heapIndex[heap[i]] = i;
            i = c;
        }
        heap[i] = node;
        heapIndex[node] = i;
    }

    /// <summary>Writes the polygons from the start to <paramref name="end"/> into the corridor; returns their count.</summary>
    private int BuildCorridor(int end)
    {
        var count = 0;
        for (var n = end; n >= 0; n = parent[n])
            count++;
        if (corridor.Length < count)
            corridor = new int[Math.Max(count, corridor.Length * 2)];
        var i = count;
        for (var n = end; n >= 0; n = parent[n])
            corridor[--i] = n;
        return count;
    }

    /// <summary>
    /// Portal 0 is the start point, portal count the end point, the ones between the links of the corridor,
    /// each end that touches a wall pulled in by the agent radius and a portal too narrow for that shrunk to a point.
    /// </summary>
    private void BuildPortals(int count, Vector3 start, Vector3 end)
    {
        if (portalLeft.Length < count + 1)
        {
            var n = Math.Max(count + 1, portalLeft.Length * 2);
            portalLeft = new Vector3[n];
            portalRight = new Vector3[n];
        }
        portalLeft[0] = portalRight[0] = start;
        var radius = Math.Max(0f, world.AgentRadius);
        for (var i = 1; i < count; i++)
        {
            var tile = world.TileOf(corridor[i - 1]);
            ref var link = ref tile.Links[via[corridor[i]]];
            var left = link.Left;
            var right = link.Right;
            var insetLeft = link.LeftWall ? radius : 0f;
            var insetRight = link.RightWall ? radius : 0f;
            if (insetLeft + insetRight > 0f)
            {
                var d = right - left;
                var width = d.Length();
                if (width <= insetLeft + insetRight)
                {
                    left = right = left + d * (insetLeft / (insetLeft + insetRight));
                }
                else
                {
                    var u = d / width;
                    left += u * insetLeft;
                    right -= u * insetRight;
                }
            }
            portalLeft[i] = left;
            portalRight[i] = right;
        }
        portalLeft[count] = portalRight[count] = end;
    }

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SamePointDistance * SamePointDistance;

    /// <summary>The funnel (string pulling) over portals 0 to <paramref name="portals"/> − 1; returns the number of corners written.</summary>
    private int StringPull(int portals, Vector3[] corners)
    {
        var n = 0;
        var apex = portalLeft[0];
        var left = apex;
        var right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners[n++] = apex;
        for (var i = 1; i < portals; i++)
        {
            var pl = portalLeft[i];
            var pr = portalRight[i];

            // The right side moves in when the new right end is left of (or on) the current right ray.
            if (NavGeometry.Turn(apex, right, pr) >= 0f)
            {
                if (Same(apex, right) || NavGeometry.Turn(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left one: the left end is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    if (!Same(corners[n - 1], apex))
                        corners[n++] = apex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (NavGeometry.Turn(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || NavGeometry.Turn(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    if (!Same(corners[n - 1], apex))
                        corners[n++] = apex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
        var end = portalLeft[portals - 1];
        if (!Same(corners[n - 1], end))
            corners[n++] = end;
        return n;
    }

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
}
