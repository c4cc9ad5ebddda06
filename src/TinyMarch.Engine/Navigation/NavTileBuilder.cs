/*
 * Builds one navigation tile at a time in three passes that hand data on through shared scratch
 * fields, so a builder can run only one build at once. The first pass filters mesh triangles,
 * snaps their corners to the lattice and records them as three-sided polygons with a directed-edge
 * lookup. The second greedily joins neighbours across shared edges, working only on lattice
 * coordinates so its tests are not subject to float rounding. The last copies the surviving
 * polygons into the tile's reusable buffers and computes bounds. Links are left empty.
 */
using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>
/// Turns a source mesh into a tile: keeps the upward-facing triangles, snaps them to the lattice and merges
/// neighbouring triangles back into convex polygons (a terrain outline's fan becomes its outline again).
/// The scratch buffers are kept between builds.
/// </summary>
internal sealed class NavTileBuilder
{
    /// <summary>Merging stops at this many vertices per polygon.</summary>
    public const int MaxPolyVerts = 12;

    /// <summary>A triangle walks when its unit normal's y is above this (steeper than about 84° is a wall).</summary>
    private const float MinUpNormalY = 0.1f;

    private readonly Dictionary<LatticePoint, int> vertexIndex = new();
    private readonly List<LatticePoint> verts = new();
    /// <summary>
    /// Maps a directed edge to the polygon that winds along it. A neighbour with the same winding
    /// runs the shared edge the other way, so it is found under the reversed key.
    /// </summary>
    private readonly Dictionary<long, int> edgeOwner = new();
    private bool[] isSnapped = [];
    private LatticePoint[] snapped = [];

    /// <summary>
    /// Vertex indices of the polygons, addressed through polyStart and polyCount. A merge appends a
    /// new range and abandons the old ones, so the pool may hold dead ranges until the next build.
    /// </summary>
    private int[] pool = new int[256];
    private int poolCount;
    private readonly List<int> polyStart = new();
    private readonly List<int> polyCount = new();
    private readonly List<bool> polyAlive = new();
    private readonly List<LatticePoint> polyNormal = new();
    private readonly int[] merged = new int[MaxPolyVerts];

    /// <summary>Builds the tile's vertices and polygons (no links); returns the number of triangles with bad indices.</summary>
    public int Build(NavTile tile, ReadOnlySpan<Vector3> meshVerts, ReadOnlySpan<int> tris, Matrix4x4 localToWorld, float quantum)
    {
        tile.Reset();
        vertexIndex.Clear();
        verts.Clear();
        edgeOwner.Clear();
        poolCount = 0;
        polyStart.Clear();
        polyCount.Clear();
        polyAlive.Clear();
        polyNormal.Clear();

        var bad = CollectTriangles(meshVerts, tris, localToWorld, quantum);
        MergePolygons();
        Emit(tile, quantum);
        return bad;
    }

    private int CollectTriangles(ReadOnlySpan<Vector3> meshVerts, ReadOnlySpan<int> tris, Matrix4x4 m, float quantum)
    {
        if (isSnapped.Length < meshVerts.Length)
        {
            isSnapped = new bool[meshVerts.Length];
            snapped = new LatticePoint[meshVerts.Length];
        }
        // Only the flags are cleared; stale entries in snapped cannot be read while their flag is
        // false.
        isSnapped.AsSpan(0, meshVerts.Length).Clear();
        var bad = 0;
        // One or two leftover indices at the end are ignored and do not count as bad.
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            // The uint casts turn a negative index into a huge one, so a single comparison covers
            // both ends of the range.
            if ((uint)ia >= (uint)meshVerts.Length || (uint)ib >= (uint)meshVerts.Length || (uint)ic >= (uint)meshVerts.Length)
            {
                bad++;
                continue;
            }
            var wa = Vector3.Transform(meshVerts[ia], m);
            var wb = Vector3.Transform(meshVerts[ib], m);
            var wc = Vector3.Transform(meshVerts[ic], m);
            // Clockwise seen from above faces up in this left-handed world: (b−a)×(c−a) points to +y.
            var n = Vector3.Cross(wb - wa, wc - wa);
            var len = n.Length();
            // Written as a negation so that a NaN length is rejected along with zero. Scaling the
            // limit by the length saves normalizing.
            if (!(len > 0f) || n.Y <= MinUpNormalY * len)
                continue;
            var qa = SnapOnce(ia, wa, quantum);
            var qb = SnapOnce(ib, wb, quantum);
            var qc = SnapOnce(ic, wc, quantum);
            // Snapping can collapse or flip a thin triangle, so the facing is tested again on
            // lattice points. Passing also guarantees three distinct corners and a nonzero normal,
            // which Emit later normalizes.
            var qn = LatticePoint.Cross(qb - qa, qc - qa);
            if (qn.Y <= 0)
                continue;
            int a = LocalIndex(qa), b = LocalIndex(qb), c = LocalIndex(qc);
            AddPolygon(a, b, c, qn);
        }
        return bad;
    }

    private LatticePoint SnapOnce(int meshIndex, Vector3 world, float quantum)
    {
        if (!isSnapped[meshIndex])
        {
            snapped[meshIndex] = NavGeometry.Snap(world, quantum);
            isSnapped[meshIndex] = true;
        }
        return snapped[meshIndex];
    }

    /// <summary>
    /// Mesh vertices that snap to the same lattice point share one index, which is what lets
    /// triangles with separate vertex copies be recognised as neighbours.
    /// </summary>
    private int LocalIndex(LatticePoint q)
    {
        if (vertexIndex.TryGetValue(q, out var i))
            return i;
        i = verts.Count;
        verts.Add(q);
        vertexIndex.Add(q, i);
        return i;
    }

    /// <summary>
    /// The start goes in the high half and the end in the low half, so direction matters: 1 to 2
    /// gives 4294967298, 2 to 1 gives 8589934593.
    /// </summary>
    private static long EdgeKey(int from, int to) => ((long)from << 32) | (uint)to;

    private void AddPolygon(int a, int b, int c, LatticePoint normal)
    {
        var p = polyStart.Count;
        EnsurePool(3);
        polyStart.Add(poolCount);
        polyCount.Add(3);
        polyAlive.Add(true);
        polyNormal.Add(normal);
        pool[poolCount++] = a;
        pool[poolCount++] = b;
        pool[poolCount++] = c;
        // If two triangles have the same directed edge, the first keeps it and the later one
        // cannot be found across it.
        edgeOwner.TryAdd(EdgeKey(a, b), p);
        edgeOwner.TryAdd(EdgeKey(b, c), p);
        edgeOwner.TryAdd(EdgeKey(c, a), p);
    }

    private void EnsurePool(int more)
    {
        if (poolCount + more > pool.Length)
            Array.Resize(ref pool, Math.Max(pool.Length * 2, poolCount + more));
    }

    private void MergePolygons()
    {
        for (var p = 0; p < polyStart.Count; p++)
        {
            if (!polyAlive[p])
                continue;
            var again = true;
            while (again)
            {
                // A successful merge changes the polygon's range and count, so the edge scan
                // restarts from fresh values. It ends because each merge retires one polygon.
                again = false;
                var n = polyCount[p];
                for (var i = 0; i < n; i++)
                {
                    var u = pool[polyStart[p] + i];
                    var v = pool[polyStart[p] + (i + 1) % n];
                    if (!edgeOwner.TryGetValue(EdgeKey(v, u), out var other) || other == p || !polyAlive[other])
                        continue;
                    if (TryMerge(p, i, other))
                    {
                        again = true;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>Merges polygon <paramref name="b"/> into <paramref name="a"/> across a's edge <paramref name="edge"/> when the result stays convex and flat.</summary>
    private bool TryMerge(int a, int edge, int b)
    {
        int na = polyCount[a], nb = polyCount[b];
        // The two shared vertices would be counted twice: two triangles give 3 + 3 - 2 = 4. The
        // limit also keeps the result within the fixed-size merged buffer.
        if (na + nb - 2 > MaxPolyVerts)
            return false;
        int sa = polyStart[a], sb = polyStart[b];
        var u = pool[sa + edge];
        var v = pool[sa + (edge + 1) % na];
        var j = -1;
        for (var k = 0; k < nb; k++)
            if (pool[sb + k] == v && pool[sb + (k + 1) % nb] == u)
                j = k;
        if (j < 0)
            return false;

        // a from v round to u, then b's vertices strictly between u and v.
        var count = 0;
        // For a = 0,1,2 with edge 1, u is 1 and v is 2, giving 2,0,1; b = 2,1,3 then adds 3, so
        // the outline is 2,0,1,3.
        for (var k = 0; k < na; k++)
            merged[count++] = pool[sa + (edge + 1 + k) % na];
        for (var k = 2; k < nb; k++)
            merged[count++] = pool[sb + (j + k) % nb];

        // The normal stays that of a's first triangle through all merges. The plane test is exact,
        // so a vertex even slightly off the plane blocks the merge.
        var normal = polyNormal[a];
        var origin = verts[merged[0]];
        for (var k = 0; k < count; k++)
        {
            // A repeated index means the polygons also meet at another vertex, and the joined
            // outline would touch itself.
            for (var l = k + 1; l < count; l++)
                if (merged[k] == merged[l])
                    return false;
            if (LatticePoint.WideDot(normal, verts[merged[k]] - origin) != 0)
                return false;
        }
        for (var k = 0; k < count; k++)
        {
            var prev = verts[merged[(k + count - 1) % count]];
            var cur = verts[merged[k]];
            var next = verts[merged[(k + 1) % count]];
            var turn = LatticePoint.Turn(prev, cur, next);
            if (turn > 0)
                return false;
            // A straight vertex is fine; a spike that doubles back is not.
            if (turn == 0 && (cur.X - prev.X) * (next.X - cur.X) + (cur.Z - prev.Z) * (next.Z - cur.Z) <= 0)
                return false;
        }

        // Nothing is modified before this point, so a refused merge leaves both polygons intact.
        // The shared edge is now interior and must go before b's edges are handed over.
        edgeOwner.Remove(EdgeKey(u, v));
        edgeOwner.Remove(EdgeKey(v, u));
        for (var k = 0; k < nb; k++)
        {
            var key = EdgeKey(pool[sb + k], pool[sb + (k + 1) % nb]);
            // The owner check leaves alone a duplicate edge registered to some other polygon.
            if (edgeOwner.TryGetValue(key, out var owner) && owner == b)
                edgeOwner[key] = a;
        }
        EnsurePool(count);
        polyStart[a] = poolCount;
        polyCount[a] = count;
        for (var k = 0; k < count; k++)
            pool[poolCount++] = merged[k];
        // The dead entry keeps its place, because polygon numbers in edgeOwner are list positions.
        polyAlive[b] = false;
        return true;
    }

    private void Emit(NavTile tile, float quantum)
    {
        var nv = verts.Count;
        if (tile.QVerts.Length < nv)
        {
            // Both vertex arrays are replaced together to keep equal lengths. They can be longer
            // than needed, so VertCount marks the valid part.
            tile.QVerts = new LatticePoint[Math.Max(nv, tile.QVerts.Length * 2)];
            tile.Verts = new Vector3[tile.QVerts.Length];
        }
        for (var i = 0; i < nv; i++)
        {
            tile.QVerts[i] = verts[i];
            tile.Verts[i] = NavGeometry.ToWorld(verts[i], quantum);
        }
        tile.VertCount = nv;

        var polys = 0;
        var indices = 0;
        // Live polygons are counted first to size the arrays, since the pool's length includes
        // abandoned ranges.
        for (var p = 0; p < polyStart.Count; p++)
        {
            if (!polyAlive[p])
                continue;
            polys++;
            indices += polyCount[p];
        }
        if (tile.Polys.Length < polys)
            tile.Polys = new NavPoly[Math.Max(polys, tile.Polys.Length * 2)];
        if (tile.PolyVerts.Length < indices)
            tile.PolyVerts = new int[Math.Max(indices, tile.PolyVerts.Length * 2)];

        var qmin = new LatticePoint(long.MaxValue, long.MaxValue, long.MaxValue);
        var qmax = new LatticePoint(long.MinValue, long.MinValue, long.MinValue);
        var pi = 0;
        var vi = 0;
        for (var p = 0; p < polyStart.Count; p++)
        {
            if (!polyAlive[p])
                continue;
            var n = polyCount[p];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var k = 0; k < n; k++)
            {
                var v = pool[polyStart[p] + k];
                tile.PolyVerts[vi + k] = v;
                min = Vector3.Min(min, tile.Verts[v]);
                max = Vector3.Max(max, tile.Verts[v]);
                qmin = LatticePoint.Min(qmin, verts[v]);
                qmax = LatticePoint.Max(qmax, verts[v]);
            }
            var qn = polyNormal[p];
            // FirstVert is an offset into the tile's compacted PolyVerts, not the pool. A
            // FirstLink of -1 is the empty list that AddLink pushes onto.
            tile.Polys[pi] = new NavPoly
            {
                FirstVert = vi,
                VertCount = n,
                FirstLink = -1,
                Id = -1,
                Min = min,
                Max = max,
                Normal = Vector3.Normalize(new Vector3(qn.X, qn.Y, qn.Z)),
            };
            vi += n;
            pi++;
        }
        tile.PolyCount = pi;
        tile.PolyVertCount = vi;
        // Without polygons the running extremes are still inverted, so the bounds become zero
        // instead; PolyCount tells an empty tile from one at the origin.
        tile.QMin = pi > 0 ? qmin : default;
        tile.QMax = pi > 0 ? qmax : default;
        tile.Min = pi > 0 ? NavGeometry.ToWorld(qmin, quantum) : default;
        tile.Max = pi > 0 ? NavGeometry.ToWorld(qmax, quantum) : default;
    }
}
