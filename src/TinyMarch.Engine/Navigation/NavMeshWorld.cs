using System.Numerics;
using System.Runtime.InteropServices;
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
    /// <summary>The navigation mesh of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static NavMeshWorld? current;

    internal static NavMeshWorld Current => current ?? throw RuntimeMissing.Error();

    /// <summary>The lattice step until the terrain sets its own: 1/1200 of a 0.8 quad.</summary>
    public const float DefaultVertexQuantum = 0.8f / NavMesh.LatticeStepsPerQuad;

    private readonly List<NavMeshSource> sources = new();
    private readonly List<NavMeshSource> dirty = new();
    private readonly List<NavMeshSource> meshless = new();
    private readonly List<NavTile> removed = new();
    private readonly List<NavTile?> tiles = new();
    private readonly Stack<int> freeSlots = new();
    private readonly Stack<NavTile> spareTiles = new();
    private readonly NavTileBuilder builder = new();
    private readonly Dictionary<long, int> sharedEdges = new();
    private readonly Dictionary<LatticePoint, WallEnd> wallPoints = new();

    /// <summary>The wall stretches that start and end at one point, to tell a corner from a point on a straight wall.</summary>
    private struct WallEnd
    {
        public int Starts, Ends;
        public LatticePoint StartDir, EndDir;
    }
    private (long T0, LatticePoint P0, long T1, LatticePoint P1)[] edgeSpans = new (long, LatticePoint, long, LatticePoint)[8];

    // What changed in one update: the box round every tile taken out or put in, the polygons next to a tile
    // taken out and the polygons put in (where islands may have split or joined).
    private bool haveChangeBox;
    private Vector3 changeMin, changeMax;
    private readonly List<int> seeds = new();
    private readonly List<int> added = new();
    private readonly List<NavTile> nearTiles = new();
    private int[] seedMark = new int[64];
    private int[] bfsMark = new int[64];
    private int[] bfsQueue = new int[64];
    private int seedRound, bfsRound;
    private readonly List<int> islandSize = new();
    private readonly Stack<int> freeIslands = new();

    /// <summary>A search that checks whether an island split stops after this many polygons and relabels everything.</summary>
    private const int IslandCheckBudget = 4096;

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
            foreach (var s in sources)
                s.MarkDirty();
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
        source.MarkDirty();
    }

    /// <summary>Puts a source on the list looked at before the next query.</summary>
    public void Queue(NavMeshSource source) => dirty.Add(source);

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
        source.Watch(null);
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
        // Only the sources told of a change, and those still waiting for a mesh, are looked at.
        for (var i = 0; i < dirty.Count; i++)
        {
            var s = dirty[i];
            s.queued = false;
            if (s.worldIndex >= 0 && NeedsRebuild(s))
            {
                Rebuild(s);
                changed = true;
            }
        }
        dirty.Clear();
        for (var i = 0; i < meshless.Count; i++)
        {
            var s = meshless[i];
            if (s.worldIndex >= 0 && NeedsRebuild(s))
            {
                Rebuild(s);
                changed = true;
            }
            if (s.worldIndex < 0 || s.tile?.BuiltMesh is not null)
            {
                s.waitingForMesh = false;
                meshless[i] = meshless[^1];
                meshless.RemoveAt(meshless.Count - 1);
                i--;
            }
        }
        if (!changed)
            return;
        if (haveChangeBox)
            RefreshWallsNear(changeMin, changeMax);
        UpdateIslands();
        Version++;
        LogChange(haveChangeBox, changeMin, changeMax);
        haveChangeBox = false;
    }

    // The box each version changed (with the wall refresh's reach), for the search regions to rebuild only round it.
    private readonly List<(int Version, bool Any, Vector3 Min, Vector3 Max)> changeLog = new();
    private int changeLogDropped = -1;
    private const int ChangeLogLength = 32;

    private void LogChange(bool any, Vector3 min, Vector3 max)
    {
        if (changeLog.Count == ChangeLogLength)
        {
            changeLogDropped = changeLog[0].Version;
            changeLog.RemoveAt(0);
        }
        var slack = new Vector3(3 * vertexQuantum);
        changeLog.Add((Version, any, min - slack, max + slack));
    }

    /// <summary>
    /// The box holding every polygon, link and wall mark changed after <paramref name="version"/>
    /// (<paramref name="any"/> false when nothing was); false when the log does not account for every version
    /// since (it no longer reaches that far back, or a version came about without an entry).
    /// </summary>
    public bool ChangesSince(int version, out bool any, out Vector3 min, out Vector3 max)
    {
        any = false;
        min = max = default;
        if (changeLogDropped > version)
            return false;
        var entries = 0;
        foreach (var (v, changed, a, b) in changeLog)
        {
            if (v <= version)
                continue;
            entries++;
            if (!changed)
                continue;
            min = any ? Vector3.Min(min, a) : a;
            max = any ? Vector3.Max(max, b) : b;
            any = true;
        }
        return entries == Version - version;
    }

    private void GrowChangeBox(Vector3 min, Vector3 max)
    {
        if (!haveChangeBox)
        {
            changeMin = min;
            changeMax = max;
            haveChangeBox = true;
            return;
        }
        changeMin = Vector3.Min(changeMin, min);
        changeMax = Vector3.Max(changeMax, max);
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
        s.Watch(mesh);
        if (mesh is null && !s.waitingForMesh)
        {
            s.waitingForMesh = true;
            meshless.Add(s);
        }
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
            Array.Resize(ref seedMark, n);
            Array.Resize(ref bfsMark, n);
            Array.Resize(ref bfsQueue, n);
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
            polyIsland[id] = -1;
            added.Add(id);
        }
        if (tile.PolyCount == 0)
            return;
        GrowChangeBox(tile.Min, tile.Max);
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
        {
            Grid.Remove(tile);
            GrowChangeBox(tile.Min, tile.Max);
        }
        for (var p = 0; p < tile.PolyCount; p++)
        {
            ref var poly = ref tile.Polys[p];
            for (var l = poly.FirstLink; l >= 0; l = tile.Links[l].Next)
            {
                var target = tile.Links[l].Target;
                var slot = polyTile[target];
                if (slot != tile.Slot)
                {
                    tiles[slot]!.RemoveLinksTo(polyLocal[target], poly.Id);
                    seeds.Add(target);
                }
            }
        }
        for (var p = 0; p < tile.PolyCount; p++)
        {
            var id = tile.Polys[p].Id;
            var island = polyIsland[id];
            if (island >= 0)
                ShrinkIsland(island, 1);
            polyIsland[id] = -1;
            freeIds.Push(id);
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
    /// Marks each portal end inside the box that touches a wall: the end of an edge stretch no link covers.
    /// Every polygon touching a point in the box lies in a tile that meets the box, so only those are looked at.
    /// Lattice points are exact, so a wall found on one polygon is recognised on its neighbours.
    /// </summary>
    private void RefreshWallsNear(Vector3 min, Vector3 max)
    {
        var slack = new Vector3(2 * vertexQuantum);
        min -= slack;
        max += slack;
        nearTiles.Clear();
        var mark = Grid.BeginVisit();
        for (var i = 0; i < Grid.LargeCount; i++)
            AddNear(Grid.Large(i), mark, min, max);
        Grid.CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        for (var cz = z0; cz <= z1; cz++)
            for (var cx = x0; cx <= x1; cx++)
                for (var e = Grid.First(cx, cz); e >= 0; e = Grid.Next(e))
                    AddNear(Grid.TileOfEntry(e), mark, min, max);

        wallPoints.Clear();
        foreach (var tile in nearTiles)
        {
            for (var p = 0; p < tile.PolyCount; p++)
            {
                ref var poly = ref tile.Polys[p];
                for (var e = 0; e < poly.VertCount; e++)
                    AddWallEnds(tile, poly, e);
            }
        }
        foreach (var tile in nearTiles)
        {
            for (var p = 0; p < tile.PolyCount; p++)
            {
                for (var l = tile.Polys[p].FirstLink; l >= 0; l = tile.Links[l].Next)
                {
                    ref var link = ref tile.Links[l];
                    if (Inside(link.Left, min, max))
                        link.LeftWall = IsCorner(link.QLeft);
                    if (Inside(link.Right, min, max))
                        link.RightWall = IsCorner(link.QRight);
                }
            }
        }
    }

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    private void AddNear(NavTile tile, int mark, Vector3 min, Vector3 max)
    {
        if (NavTileGrid.Visit(tile, mark) && tile.PolyCount > 0 && NavGeometry.BoxesOverlap(tile.Min, tile.Max, min, max))
            nearTiles.Add(tile);
    }

    private void AddStretch(LatticePoint from, LatticePoint to, LatticePoint dir)
    {
        ref var start = ref CollectionsMarshal.GetValueRefOrAddDefault(wallPoints, from, out _);
        start.Starts++;
        start.StartDir = dir;
        ref var end = ref CollectionsMarshal.GetValueRefOrAddDefault(wallPoints, to, out _);
        end.Ends++;
        end.EndDir = dir;
    }

    /// <summary>
    /// A point where a wall bends, ends or meets another: a path may turn round it, so a portal end there is a
    /// corner and is pulled in by the agent radius. A point inside one straight wall (one stretch ending there and
    /// the next going on the same way) turns no path and is not a corner.
    /// </summary>
    private bool IsCorner(LatticePoint p)
    {
        if (!wallPoints.TryGetValue(p, out var w))
            return false;
        if (w.Starts != 1 || w.Ends != 1)
            return true;
        var cross = w.EndDir.X * w.StartDir.Z - w.EndDir.Z * w.StartDir.X;
        var dot = w.EndDir.X * w.StartDir.X + w.EndDir.Z * w.StartDir.Z;
        return cross != 0 || dot <= 0;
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
                AddStretch(cursorPoint, s.P0, dir);
            }
            if (s.T1 > cursor)
            {
                cursor = s.T1;
                cursorPoint = s.P1;
            }
        }
        if (cursor < len)
        {
            AddStretch(cursorPoint, b, dir);
        }
    }

    private bool Alive(int id) =>
        id >= 0 && id < polyIdCount && polyTile[id] >= 0 && polyTile[id] < tiles.Count && tiles[polyTile[id]] is { } t &&
        polyLocal[id] < t.PolyCount && t.Polys[polyLocal[id]].Id == id;

    private int NewIsland(int size)
    {
        int island;
        if (freeIslands.Count > 0)
        {
            island = freeIslands.Pop();
            islandSize[island] = size;
        }
        else
        {
            island = islandSize.Count;
            islandSize.Add(size);
        }
        IslandCount++;
        return island;
    }

    private void ShrinkIsland(int island, int by)
    {
        islandSize[island] -= by;
        if (islandSize[island] <= 0)
        {
            islandSize[island] = 0;
            freeIslands.Push(island);
            IslandCount--;
        }
    }

    /// <summary>
    /// Brings the island labels up to date around what changed. New polygons join the islands they touch (the
    /// smaller islands are relabelled into the largest) or make a new one. Where a tile went, its old neighbours
    /// that shared an island are checked to be still connected, by a search from one of them that stops when it
    /// has found the others; a part found to be cut off whole gets a new label. A check that runs past its
    /// budget relabels the whole mesh.
    /// </summary>
    private void UpdateIslands()
    {
        if (++seedRound == int.MaxValue)
        {
            Array.Clear(seedMark);
            seedRound = 1;
        }
        var live = 0;
        for (var i = 0; i < seeds.Count; i++)
        {
            var id = seeds[i];
            if (!Alive(id) || seedMark[id] == seedRound)
                continue;
            seedMark[id] = seedRound;
            seeds[live++] = id;
        }
        seeds.RemoveRange(live, seeds.Count - live);

        // New polygons: flood each group of them, then join the islands around it.
        foreach (var seed in added)
        {
            if (!Alive(seed) || polyIsland[seed] != -1)
                continue;
            var group = FloodUnlabelled(seed, out var target);
            for (var i = 0; i < group; i++)
                polyIsland[bfsQueue[i]] = -2;
            if (target < 0)
            {
                target = NewIsland(0);
            }
            else
            {
                // Every island the group touches joins the largest of them.
                for (var i = 0; i < group; i++)
                    JoinNeighbours(bfsQueue[i], ref target);
            }
            for (var i = 0; i < group; i++)
                polyIsland[bfsQueue[i]] = target;
            islandSize[target] += group;
        }

        added.Clear();

        // Old neighbours of tiles taken out: still one island each? (Past a few hundred, relabel everything.)
        if (seeds.Count > 256)
        {
            LabelIslands();
        }
        else
        {
            for (var i = 0; i < seeds.Count; i++)
            {
                if (!CheckStillJoined(seeds[i]))
                {
                    LabelIslands();
                    break;
                }
            }
        }
        seeds.Clear();
    }

    private int NextBfsRound()
    {
        if (++bfsRound == int.MaxValue)
        {
            Array.Clear(bfsMark);
            bfsRound = 1;
        }
        return bfsRound;
    }

    /// <summary>Floods the unlabelled polygons joined to <paramref name="seed"/> into the queue; returns how many, and the largest labelled island beside them.</summary>
    private int FloodUnlabelled(int seed, out int largest)
    {
        var round = NextBfsRound();
        largest = -1;
        var count = 0;
        bfsQueue[count++] = seed;
        bfsMark[seed] = round;
        for (var head = 0; head < count; head++)
        {
            var id = bfsQueue[head];
            var t = tiles[polyTile[id]]!;
            for (var l = t.Polys[polyLocal[id]].FirstLink; l >= 0; l = t.Links[l].Next)
            {
                var next = t.Links[l].Target;
                var island = polyIsland[next];
                if (island >= 0)
                {
                    if (largest < 0 || islandSize[island] > islandSize[largest])
                        largest = island;
                    continue;
                }
                if (island == -1 && bfsMark[next] != round)
                {
                    bfsMark[next] = round;
                    bfsQueue[count++] = next;
                }
            }
        }
        return count;
    }

    /// <summary>Relabels every other island beside <paramref name="id"/> into <paramref name="target"/>.</summary>
    private void JoinNeighbours(int id, ref int target)
    {
        var t = tiles[polyTile[id]]!;
        for (var l = t.Polys[polyLocal[id]].FirstLink; l >= 0; l = t.Links[l].Next)
        {
            var other = polyIsland[t.Links[l].Target];
            if (other < 0 || other == target)
                continue;
            var size = Relabel(t.Links[l].Target, other, target);
            islandSize[target] += size;
            ShrinkIsland(other, size);
        }
    }

    /// <summary>Relabels the polygons labelled <paramref name="from"/> joined to <paramref name="seed"/>; returns how many.</summary>
    private int Relabel(int seed, int from, int to)
    {
        var top = 0;
        var count = 0;
        polyIsland[seed] = to;
        islandStack[top++] = seed;
        while (top > 0)
        {
            var id = islandStack[--top];
            count++;
            var t = tiles[polyTile[id]]!;
            for (var l = t.Polys[polyLocal[id]].FirstLink; l >= 0; l = t.Links[l].Next)
            {
                var next = t.Links[l].Target;
                if (polyIsland[next] != from)
                    continue;
                polyIsland[next] = to;
                islandStack[top++] = next;
            }
        }
        return count;
    }

    /// <summary>
    /// Checks that the other seeds labelled like <paramref name="seed"/> can still be reached from it. A search
    /// that runs out of polygons before finding them all has found a cut-off part, which gets its own label.
    /// False when the search ran past its budget.
    /// </summary>
    private bool CheckStillJoined(int seed)
    {
        if (seedMark[seed] != seedRound)
            return true;
        var island = polyIsland[seed];
        var wanted = 0;
        foreach (var s in seeds)
            if (s != seed && polyIsland[s] == island && seedMark[s] == seedRound)
                wanted++;
        if (wanted == 0)
        {
            seedMark[seed] = 0;
            return true;
        }
        var round = NextBfsRound();
        var count = 0;
        bfsQueue[count++] = seed;
        bfsMark[seed] = round;
        seedMark[seed] = 0;
        for (var head = 0; head < count && wanted > 0; head++)
        {
            if (count > IslandCheckBudget)
                return false;
            var id = bfsQueue[head];
            var t = tiles[polyTile[id]]!;
            for (var l = t.Polys[polyLocal[id]].FirstLink; l >= 0; l = t.Links[l].Next)
            {
                var next = t.Links[l].Target;
                if (bfsMark[next] == round)
                    continue;
                bfsMark[next] = round;
                bfsQueue[count++] = next;
                if (seedMark[next] == seedRound && polyIsland[next] == island)
                {
                    seedMark[next] = 0;
                    wanted--;
                }
            }
        }
        if (wanted == 0)
            return true;
        // The search ran dry: what it found is cut off from the rest.
        var part = NewIsland(count);
        for (var i = 0; i < count; i++)
            polyIsland[bfsQueue[i]] = part;
        ShrinkIsland(island, count);
        // The seeds it did not find stay wanted, to be checked among themselves.
        foreach (var s in seeds)
            if (polyIsland[s] == island && seedMark[s] == 0 && bfsMark[s] != round)
                seedMark[s] = seedRound;
        return true;
    }

    /// <summary>Labels connected polygons with one island number, so a search never floods a whole island to learn a goal is elsewhere.</summary>
    private void LabelIslands()
    {
        islandSize.Clear();
        freeIslands.Clear();
        IslandCount = 0;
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
                var size = 0;
                islandStack[top++] = seed;
                while (top > 0)
                {
                    var id = islandStack[--top];
                    size++;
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
                islandSize.Add(size);
                island++;
            }
        }
        IslandCount = island;
    }
}
