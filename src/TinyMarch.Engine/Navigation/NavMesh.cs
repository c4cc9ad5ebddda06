using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// Queries on the navigation mesh built from the enabled <see cref="NavMeshSource"/>s of the live runtime.
/// Every query first applies the sources changed since the last frame, so it sees a change made just before it.
/// Every polygon is of area 0: an area mask without bit 0 finds nothing.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static NavMeshWorld World => NavMeshWorld.Current;

    /// <summary>
    /// Lattice steps along one side of a terrain quad: 1200 holds every outline point of the terrain exactly, so the
    /// terrain sets <see cref="VertexQuantum"/> to its quad side divided by this.
    /// </summary>
    public const int LatticeStepsPerQuad = 1200;

    /// <summary>The lattice step that vertices snap to (default 0.8/1200, set by the terrain from its quad side); changing it rebuilds every tile.</summary>
    public static float VertexQuantum
    {
        get => World.VertexQuantum;
        set => World.VertexQuantum = value;
    }

    /// <summary>Half-size of the box in which a path's ends look for their nearest polygon (default 0.5, 1, 0.5).</summary>
    public static Vector3 QueryExtents
    {
        get => World.QueryExtents;
        set => World.QueryExtents = Vector3.Max(value, Vector3.Zero);
    }

    /// <summary>How far a path keeps from the wall corners at the portals it passes (default 0.1): portal ends at corners are pulled in by this.</summary>
    public static float AgentRadius
    {
        get => World.AgentRadius;
        set => World.AgentRadius = Math.Max(0f, value);
    }

    /// <summary>Polygons one path search may open before it settles for a partial path (default: no limit).</summary>
    public static int MaxSearchNodes
    {
        get => World.MaxSearchNodes;
        set => World.MaxSearchNodes = Math.Max(1, value);
    }

    /// <summary>The number of walkable polygons now.</summary>
    public static int PolygonCount
    {
        get
        {
            var w = World;
            w.ApplyDirty();
            var n = 0;
            for (var t = 0; t < w.TileSlotCount; t++)
                n += w.TileAt(t)?.PolyCount ?? 0;
            return n;
        }
    }

    /// <summary>The number of connected walkable regions now.</summary>
    public static int IslandCount
    {
        get
        {
            World.ApplyDirty();
            return World.IslandCount;
        }
    }

    /// <summary>Bumped whenever the polygons change, so a debug view knows when to fetch them again.</summary>
    public static int Version
    {
        get
        {
            World.ApplyDirty();
            return World.Version;
        }
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="position"/>.</summary>
    public static bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        var w = World;
        w.ApplyDirty();
        if ((areaMask & 1) != 0 && w.Query.SamplePosition(position, maxDistance, out var nearest, out var distance))
        {
            hit = new NavMeshHit { Position = nearest, Distance = distance, Hit = true };
            return true;
        }
        hit = new NavMeshHit { Position = new Vector3(float.PositiveInfinity), Distance = float.PositiveInfinity, Hit = false };
        return false;
    }

    /// <summary>
    /// Learns the distance tables for long paths in slices over the next frames, once the mesh stands still, before
    /// any search asks for them (a stage just loaded, so that its first march finds its paths at the tables' speed).
    /// The paths found are the same with or without the tables.
    /// </summary>
    public static void LearnTablesAhead() => World.Query.LearnAhead();

    /// <summary>
    /// A path between two points. Each end is taken to the nearest polygon within <see cref="QueryExtents"/>;
    /// when either has none the path is invalid and has no corners. When the goal cannot be reached the path is
    /// partial and ends at the nearest point to the goal of the reachable polygon nearest to it.
    /// Returns true when a path (complete or partial) was found.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var w = World;
        w.ApplyDirty();
        if ((areaMask & 1) == 0)
        {
            path.ClearCorners();
            return false;
        }
        return w.Query.CalculatePath(from, to, path) != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>
    /// Paths from many starts to one goal, as <see cref="CalculatePath"/> would give each (complete, partial or
    /// invalid), from one search grown from the goal that stops once every start it can reach is settled (with no
    /// node limit: <see cref="MaxSearchNodes"/> applies to the starts that need a search of their own).
    /// <paramref name="paths"/> holds one path per start.
    /// </summary>
    public static void CalculatePaths(ReadOnlySpan<Vector3> from, Vector3 to, int areaMask, ReadOnlySpan<NavMeshPath> paths)
    {
        if (paths.Length < from.Length)
            throw new ArgumentException($"{from.Length} starts need as many paths, not {paths.Length}", nameof(paths));
        for (var i = 0; i < from.Length; i++)
            ArgumentNullException.ThrowIfNull(paths[i], nameof(paths));
        var w = World;
        w.ApplyDirty();
        if ((areaMask & 1) == 0)
        {
            for (var i = 0; i < from.Length; i++)
                paths[i].ClearCorners();
            return;
        }
        w.Query.CalculatePaths(from, to, paths);
    }

    /// <summary>
    /// Every walkable polygon for a debug view: vertices back to back in <paramref name="vertices"/>, each
    /// polygon's vertex count in <paramref name="vertexCounts"/> (both lists are cleared first).
    /// </summary>
    public static void GetDebugPolygons(List<Vector3> vertices, List<int> vertexCounts)
    {
        vertices.Clear();
        vertexCounts.Clear();
        var w = World;
        w.ApplyDirty();
        for (var t = 0; t < w.TileSlotCount; t++)
        {
            var tile = w.TileAt(t);
            if (tile is null)
                continue;
            for (var p = 0; p < tile.PolyCount; p++)
            {
                ref var poly = ref tile.Polys[p];
                for (var i = 0; i < poly.VertCount; i++)
                    vertices.Add(tile.Verts[tile.PolyVert(poly, i)]);
                vertexCounts.Add(poly.VertCount);
            }
        }
    }

    /// <summary>Every portal between neighbouring polygons, as pairs of end points (each portal once per side).</summary>
    public static void GetDebugPortals(List<Vector3> endpoints)
    {
        endpoints.Clear();
        var w = World;
        w.ApplyDirty();
        for (var t = 0; t < w.TileSlotCount; t++)
        {
            var tile = w.TileAt(t);
            if (tile is null)
                continue;
            for (var p = 0; p < tile.PolyCount; p++)
            {
                for (var l = tile.Polys[p].FirstLink; l >= 0; l = tile.Links[l].Next)
                {
                    endpoints.Add(tile.Links[l].Left);
                    endpoints.Add(tile.Links[l].Right);
                }
            }
        }
    }
}
