using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// The runtime's navigation mesh: one tile per enabled source, rebuilt only when its source changes,
/// tiles linked across collinear overlapping edges, islands labelled, and the query state.
/// </summary>
internal sealed class NavMeshWorld
{
    /// <summary>One lattice step: 1/1200 of a 0.8 quad, which holds every outline point of the terrain exactly.</summary>
    public const float DefaultVertexQuantum = 0.8f / 1200f;

    private readonly List<NavMeshSource> sources = new();
    private readonly List<NavTile> removed = new();
    private readonly List<NavTile?> tiles = new();
    private readonly Stack<int> freeSlots = new();
    private readonly Stack<NavTile> spareTiles = new();
    private readonly NavTileBuilder builder = new();
    private readonly Dictionary<long, int> sharedEdges = new();
    private readonly HashSet<LatticePoint> wallPoints = new();
    private (long T0, LatticePoint P0, long T1, LatticePoint P1)[] edgeSpans = new (long, LatticePoint, long, LatticePoint)[8];

    private int[] polyTile = new int[64];
    private int[] polyLocal = new int[64];
    private int[] polyIsland = new int[64];
    private int[] islandStack = new int[64];
    private int polyIdCount;
    private readonly Stack<int> freeIds = new();

    private float vertexQuantum = DefaultVertexQuantum;
    private int settingsVersion;

    public NavMeshWorld()
    {
        Query = new NavMeshQuery(this);
        Query.EnsureCapacity(polyTile.Length);
    }

    public NavMeshQuery Query { get; }

    /// <summary>The tiles by where they lie.</summary>
    public NavTileGrid Grid { get; } = new();

    /// <summary>The lattice step vertices snap to; changing it rebuilds every tile.</summary>
    public float VertexQuantum
    {
        get => vertexQuantum;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the vertex quantum must be a positive number");
            if (value == vertexQuantum)
                return;
            vertexQuantum = value;
            settingsVersion++;
        }
    }

    /// <summary>Half-size of the box in which a path's ends look for their polygon.</summary>
    public Vector3 QueryExtents { get; set; } = new(0.5f, 1.0f, 0.5f);

    /// <summary>How far paths keep from wall corners and edges at portals.</summary>
    public float AgentRadius { get; set; } = 0.1f;

    /// <summary>Polygons one path search may open before it settles for a partial path.</summary>
    public int MaxSearchNodes { get; set; } = int.MaxValue;

    /// <summary>Bumped by every change of the polygons.</summary>
    public int Version { get; private set; }

    public int IslandCount { get; private set; }

    public int TileSlotCount => tiles.Count;

    public NavTile? TileAt(int slot) => tiles[slot];

    public NavTile TileOf(int polyId) => tiles[polyTile[polyId]]!;

    public int LocalOf(int polyId) => polyLocal[polyId];

    public int IslandOf(int polyId) => polyIsland[polyId];

    public void Register(NavMeshSource source)
    {
        if (source.worldIndex >= 0)
            return;
        source.worldIndex = sources.Count;
        sources.Add(source);
    }

    public void Unregister(NavMeshSource source)
    {
        var i = source.worldIndex;
        if (i < 0)
            return;
        var last = sources.Count - 1;
        sources[i] = sources[last];
        sources[i].worldIndex = i;
        sources.RemoveAt(last);
        source.worldIndex = -1;
        if (source.tile is not null)
        {
            removed.Add(source.tile);
            source.tile = null;
        }
    }

    /// <summary>Rebuilds the tiles of sources that changed since the last call.</summary>
    public void ApplyDirty()
    {
        var changed = false;
        foreach (var tile in removed)
        {
            Detach(tile);
            tile.Reset();
            spareTiles.Push(tile);
            changed = true;
        }
        removed.Clear();
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (NeedsRebuild(s))
            {
                Rebuild(s);
                changed = true;
            }
        }
        if (!changed)
            return;
        RefreshWalls();
        LabelIslands();
        Version++;
    }

    private static Mesh? LiveMesh(MeshFilter? filter)
    {
        var mesh = filter?.Mesh;
        return mesh is null || mesh.IsDestroyed ? null : mesh;
    }

    private bool NeedsRebuild(NavMeshSource s)
    {
        var tile = s.tile;
        if (tile is null)
            return true;
        var filter = s.FindMeshFilter();
        var mesh = LiveMesh(filter);
        if (tile.BuiltFilter != filter || tile.BuiltMesh != mesh || tile.BuiltSettingsVersion != settingsVersion)
            return true;
        if (filter is not null && tile.BuiltMeshChanges != filter.MeshChanges)
            return true;
        if (mesh is null)
            return false;
        return tile.BuiltMeshVersion != mesh.Version || tile.BuiltTransformVersion != s.Transform.Version;
    }

    private void Rebuild(NavMeshSource s)
    {
        var tile = s.tile;
        if (tile is null)
        {
            tile = spareTiles.Count > 0 ? spareTiles.Pop() : new NavTile();
            s.tile = tile;
        }
        else
        {
            Detach(tile);
        }

        var filter = s.FindMeshFilter();
        var mesh = LiveMesh(filter);
        if (mesh is null)
        {
            tile.Reset();
        }
        else
        {
            var bad = builder.Build(tile, mesh.Vertices, mesh.Triangles, s.Transform.LocalToWorldMatrix, vertexQuantum);
            if (bad > 0)
                Log.Warning($"navmesh source '{s.Name}': mesh '{mesh.Name}' has {bad} triangle(s) with vertex indices out of range; they are not walkable", s);
        }
        // The stamps go on after the build, which starts from a reset tile.
        tile.BuiltFilter = filter;
        tile.BuiltMesh = mesh;
        tile.BuiltMeshChanges = filter?.MeshChanges ?? 0;
        tile.BuiltMeshVersion = mesh?.Version ?? 0;
        tile.BuiltTransformVersion = s.Transform.Version;
        tile.BuiltSettingsVersion = settingsVersion;
        Attach(tile);
    }

    private int AllocId()
    {
        if (freeIds.Count > 0)
            return freeIds.Pop();
        if (polyIdCount == polyTile.Length)
        {
            var n = polyTile.Length * 2;
            Array.Resize(ref polyTile, n);
            Array.Resize(ref polyLocal, n);
            Array.Resize(ref polyIsland, n);
            Array.Resize(ref islandStack, n);
            Query.EnsureCapacity(n);
        }
        return polyIdCount++;
    }

    private void Attach(NavTile tile)
    {
        int slot;
        if (freeSlots.Count > 0)
        {
            slot = freeSlots.Pop();
            tiles[slot] = tile;
        }
        else
        {
            slot = tiles.Count;
            tiles.Add(tile);
        }
        tile.Slot = slot;
        for (var p = 0; p < tile.PolyCount; p++)
        {
            var id = AllocId();
            tile.Polys[p].Id = id;
            polyTile[id] = slot;
            polyLocal[id] = p;
        }
        if (tile.PolyCount == 0)
            return;
        LinkSharedEdges(tile);
        LinkOverlaps(tile, tile);
        var slack = new Vector3(vertexQuantum);
        var mark = Grid.BeginVisit();
        NavTileGrid.Visit(tile, mark);
        for (var i = 0; i < Grid.LargeCount; i++)
            LinkIfTouching(tile, Grid.Large(i), mark);
        Grid.CellRange(tile.Min - slack, tile.Max + slack, out var x0, out var z0, out var x1, out var z1);
        for (var cz = z0; cz <= z1; cz++)
            for (var cx = x0; cx <= x1; cx++)
                for (var e = Grid.First(cx, cz); e >= 0; e = Grid.Next(e))
                    LinkIfTouching(tile, Grid.TileOfEntry(e), mark);
        Grid.Add(tile);
    }

    private void LinkIfTouching(NavTile tile, NavTile other, int mark)
    {
        if (!NavTileGrid.Visit(other, mark) || other.PolyCount == 0)
            return;
        if (NavGeometry.BoxesTouch(tile.QMin, tile.QMax, other.QMin, other.QMax))
            LinkOverlaps(tile, other);
    }

    private void Detach(NavTile tile)
    {
        if (tile.Slot < 0)
            return;
        if (tile.PolyCount > 0)
            Grid.Remove(tile);
        for (var p = 0; p < tile.PolyCount; p++)
        {
            ref var poly = ref tile.Polys[p];
            for (var l = poly.FirstLink; l >= 0; l = tile.Links[l].Next)
            {
                var target = tile.Links[l].Target;
                var slot = polyTile[target];
                if (slot != tile.Slot)
                    tiles[slot]!.RemoveLinksTo(polyLocal[target], poly.Id);
            }
        }
        for (var p = 0; p < tile.PolyCount; p++)
        {
            freeIds.Push(tile.Polys[p].Id);
            tile.Polys[p].Id = -1;
        }
        tiles[tile.Slot] = null;
        freeSlots.Push(tile.Slot);
        tile.Slot = -1;
    }

    private static long EdgeKey(int from, int to) => ((long)from << 32) | (uint)to;

    /// <summary>Links the polygons of a tile that share an edge (the same two vertices, run opposite ways).</summary>
    private void LinkSharedEdges(NavTile tile)
    {
        sharedEdges.Clear();
        for (var p = 0; p < tile.PolyCount; p++)
        {
            ref var poly = ref tile.Polys[p];
            for (var e = 0; e < poly.VertCount; e++)
                sharedEdges.TryAdd(EdgeKey(tile.PolyVert(poly, e), tile.PolyVert(poly, (e + 1) % poly.VertCount)), p * NavTileBuilder.MaxPolyVerts + e);
        }
        for (var p = 0; p < tile.PolyCount; p++)
        {
            var n = tile.Polys[p].VertCount;
            for (var e = 0; e < n; e++)
            {
                var u = tile.PolyVert(tile.Polys[p], e);
                var v = tile.PolyVert(tile.Polys[p], (e + 1) % n);
                if (!sharedEdges.TryGetValue(EdgeKey(v, u), out var other))
                    continue;
                var q = other / NavTileBuilder.MaxPolyVerts;
                if (q == p)
                    continue;
                tile.Polys[p].SharedEdges |= 1 << e;
                tile.AddLink(p, tile.Polys[q].Id, e, other % NavTileBuilder.MaxPolyVerts, tile.QVerts[u], tile.QVerts[v], vertexQuantum);
            }
        }
    }

    /// <summary>
    /// Links the open edges (not shared inside their tile) of two tiles, or of one tile with itself, that lie on
    /// one line, run opposite ways and overlap over a positive length; the portal is the overlap.
    /// </summary>
    private void LinkOverlaps(NavTile a, NavTile b)
    {
        var same = a == b;
        var slack = vertexQuantum;
        for (var pa = 0; pa < a.PolyCount; pa++)
        {
            var polyA = a.Polys[pa];
            if (!NavGeometry.BoxesOverlap(polyA.Min, polyA.Max, b.Min - new Vector3(slack), b.Max + new Vector3(slack)))
                continue;
            for (var ea = 0; ea < polyA.VertCount; ea++)
            {
                if ((polyA.SharedEdges & (1 << ea)) != 0)
                    continue;
                var a0 = a.QVerts[a.PolyVert(polyA, ea)];
                var a1 = a.QVerts[a.PolyVert(polyA, (ea + 1) % polyA.VertCount)];
                var emin = LatticePoint.Min(a0, a1);
                var emax = LatticePoint.Max(a0, a1);
                if (!NavGeometry.BoxesTouch(emin, emax, b.QMin, b.QMax))
                    continue;
                for (var pb = same ? pa + 1 : 0; pb < b.PolyCount; pb++)
                {
                    var polyB = b.Polys[pb];
                    if (!NavGeometry.BoxesOverlap(polyA.Min, polyA.Max, polyB.Min - new Vector3(slack), polyB.Max + new Vector3(slack)))
                        continue;
                    for (var eb = 0; eb < polyB.VertCount; eb++)
                    {
                        if ((polyB.SharedEdges & (1 << eb)) != 0)
                            continue;
                        var b0 = b.QVerts[b.PolyVert(polyB, eb)];
                        var b1 = b.QVerts[b.PolyVert(polyB, (eb + 1) % polyB.VertCount)];
                        if (!NavGeometry.TryEdgeOverlap(a0, a1, b0, b1, out var left, out var right))
                            continue;
                        a.AddLink(pa, polyB.Id, ea, eb, left, right, vertexQuantum);
                        b.AddLink(pb, polyA.Id, eb, ea, right, left, vertexQuantum);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Marks each portal end that touches a wall: the end of an edge stretch no link covers.
    /// Lattice points are exact, so a wall found on one polygon is recognised on its neighbours.
    /// </summary>
    private void RefreshWalls()
    {
        wallPoints.Clear();
        foreach (var tile in tiles)
        {
            if (tile is null)
                continue;
            for (var p = 0; p < tile.PolyCount; p++)
            {
                ref var poly = ref tile.Polys[p];
                for (var e = 0; e < poly.VertCount; e++)
                    AddWallEnds(tile, poly, e);
            }
        }
        foreach (var tile in tiles)
        {
            if (tile is null)
                continue;
            for (var p = 0; p < tile.PolyCount; p++)
            {
                for (var l = tile.Polys[p].FirstLink; l >= 0; l = tile.Links[l].Next)
                {
                    ref var link = ref tile.Links[l];
                    link.LeftWall = wallPoints.Contains(link.QLeft);
                    link.RightWall = wallPoints.Contains(link.QRight);
                }
            }
        }
    }

    private void AddWallEnds(NavTile tile, in NavPoly poly, int edge)
    {
        var a = tile.QVerts[tile.PolyVert(poly, edge)];
        var b = tile.QVerts[tile.PolyVert(poly, (edge + 1) % poly.VertCount)];
        var dir = b - a;
        var len = LatticePoint.Dot(dir, dir);
        var count = 0;
        for (var l = poly.FirstLink; l >= 0; l = tile.Links[l].Next)
        {
            ref var link = ref tile.Links[l];
            if (link.Edge != edge)
                continue;
            if (count == edgeSpans.Length)
                Array.Resize(ref edgeSpans, count * 2);
            var span = (LatticePoint.Dot(link.QLeft - a, dir), link.QLeft, LatticePoint.Dot(link.QRight - a, dir), link.QRight);
            // Insertion keeps the few spans of an edge sorted by their start.
            var k = count++;
            while (k > 0 && edgeSpans[k - 1].T0 > span.Item1)
            {
                edgeSpans[k] = edgeSpans[k - 1];
                k--;
            }
            edgeSpans[k] = span;
        }
        long cursor = 0;
        var cursorPoint = a;
        for (var i = 0; i < count; i++)
        {
            var s = edgeSpans[i];
            if (s.T0 > cursor)
            {
                wallPoints.Add(cursorPoint);
                wallPoints.Add(s.P0);
            }
            if (s.T1 > cursor)
            {
                cursor = s.T1;
                cursorPoint = s.P1;
            }
        }
        if (cursor < len)
        {
            wallPoints.Add(cursorPoint);
            wallPoints.Add(b);
        }
    }

    /// <summary>Labels connected polygons with one island number, so a search never floods a whole island to learn a goal is elsewhere.</summary>
    private void LabelIslands()
    {
        foreach (var tile in tiles)
        {
            if (tile is null)
                continue;
            for (var p = 0; p < tile.PolyCount; p++)
                polyIsland[tile.Polys[p].Id] = -1;
        }
        var island = 0;
        foreach (var tile in tiles)
        {
            if (tile is null)
                continue;
            for (var p = 0; p < tile.PolyCount; p++)
            {
                var seed = tile.Polys[p].Id;
                if (polyIsland[seed] >= 0)
                    continue;
                polyIsland[seed] = island;
                var top = 0;
                islandStack[top++] = seed;
                while (top > 0)
                {
                    var id = islandStack[--top];
                    var t = tiles[polyTile[id]]!;
                    for (var l = t.Polys[polyLocal[id]].FirstLink; l >= 0; l = t.Links[l].Next)
                    {
                        var next = t.Links[l].Target;
                        if (polyIsland[next] >= 0)
                            continue;
                        polyIsland[next] = island;
                        islandStack[top++] = next;
                    }
                }
                island++;
            }
        }
        IslandCount = island;
    }
}
