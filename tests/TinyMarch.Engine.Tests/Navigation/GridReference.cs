using System.Numerics;

namespace TinyMarch.Engine.Tests.Navigation;

/// <summary>
/// An exact shortest-path reference built from a grid of walkable cells alone, without the navmesh: a
/// visibility graph over the corners a shortest path can bend round, searched by Dijkstra.
/// <para>
/// Radius 0: the walkable region is the union of the free cells (two free cells that meet only at a corner are
/// not joined there); a path bends only at cell corners that touch a wall. With an agent radius r the region
/// is the free cells glued along their shared edges with each end that touches a wall (a blocked cell or the
/// grid's edge, unless the vertex lies inside one straight wall) pulled in by r, so a path bends only at those
/// pulled-in ends.
/// </para>
/// </summary>
internal sealed class GridReference
{
    private const double Eps = 1e-6;

    private readonly bool[,] free;
    private readonly int nx;
    private readonly int nz;
    private readonly double side;
    private readonly double radius;
    private readonly List<(double X, double Z)> corners = new();

    public GridReference(bool[,] free, double side, double radius)
    {
        this.free = free;
        nx = free.GetLength(0);
        nz = free.GetLength(1);
        this.side = side;
        this.radius = radius;
        CollectCorners();
    }

    public bool Free(int x, int z) => x >= 0 && z >= 0 && x < nx && z < nz && free[x, z];

    /// <summary>A grid vertex touches a wall when one of its four cells is blocked (or off the grid).</summary>
    public bool WallVertex(int x, int z) => !(Free(x - 1, z - 1) && Free(x, z - 1) && Free(x - 1, z) && Free(x, z));

    /// <summary>A vertex inside one straight wall: two free cells side by side along it, the two beyond blocked.</summary>
    public bool Flat(int x, int z)
    {
        bool a = Free(x - 1, z - 1), b = Free(x, z - 1), c = Free(x - 1, z), d = Free(x, z);
        return (a && b && !c && !d) || (c && d && !a && !b) || (a && c && !b && !d) || (b && d && !a && !c);
    }

    /// <summary>A corner a path can turn round: a portal end there is pulled in by the radius.</summary>
    public bool Inset(int x, int z) => WallVertex(x, z) && !Flat(x, z);

    /// <summary>
    /// Exactly two free cells, touching only at this vertex: a shortest path never bends here (on either side it
    /// is the corner of a lone cell), and taking it as one corner would join the two cells through the point.
    /// </summary>
    private bool Pinch(int x, int z)
    {
        bool a = Free(x - 1, z - 1), b = Free(x, z - 1), c = Free(x - 1, z), d = Free(x, z);
        return (a && d && !b && !c) || (b && c && !a && !d);
    }

    /// <summary>Takes a coordinate within float noise of a grid line onto it.</summary>
    private double OntoLine(double v)
    {
        var k = Math.Round(v / side);
        return Math.Abs(v - k * side) < 1e-5 ? k * side : v;
    }

    /// <summary>The corners of the last shortest path found (for messages).</summary>
    public List<(double X, double Z)> LastCorners { get; } = new();

    private void CollectCorners()
    {
        if (radius <= 0)
        {
            for (var x = 0; x <= nx; x++)
                for (var z = 0; z <= nz; z++)
                    if (WallVertex(x, z) && (Free(x - 1, z - 1) || Free(x, z - 1) || Free(x - 1, z) || Free(x, z)) && !Pinch(x, z))
                        corners.Add((x * side, z * side));
            return;
        }
        // Each shared edge's ends at corners, pulled in along the edge; other wall vertices as they are.
        for (var x = 0; x <= nx; x++)
            for (var z = 0; z <= nz; z++)
                if (WallVertex(x, z) && !Inset(x, z) && !Pinch(x, z) && (Free(x - 1, z - 1) || Free(x, z - 1) || Free(x - 1, z) || Free(x, z)))
                    corners.Add((x * side, z * side));
        for (var x = 0; x < nx; x++)
        {
            for (var z = 0; z < nz; z++)
            {
                if (!Free(x, z))
                    continue;
                if (Free(x + 1, z))
                {
                    if (Inset(x + 1, z))
                        corners.Add(((x + 1) * side, z * side + radius));
                    if (Inset(x + 1, z + 1))
                        corners.Add(((x + 1) * side, (z + 1) * side - radius));
                }
                if (Free(x, z + 1))
                {
                    if (Inset(x, z + 1))
                        corners.Add((x * side + radius, (z + 1) * side));
                    if (Inset(x + 1, z + 1))
                        corners.Add(((x + 1) * side - radius, (z + 1) * side));
                }
            }
        }
    }

    private int CellOf(double v) => (int)Math.Floor(v / side);

    /// <summary>Whether the straight segment from a to b stays in the walkable region.</summary>
    public bool Visible(double ax, double az, double bx, double bz)
    {
        ax = OntoLine(ax);
        az = OntoLine(az);
        bx = OntoLine(bx);
        bz = OntoLine(bz);
        var ts = new List<double> { 0, 1 };
        AddCrossings(ax, bx, ts);
        AddCrossings(az, bz, ts);
        ts.Sort();
        // The open pieces between crossings must lie in free cells (or along an edge with a free side).
        for (var i = 0; i + 1 < ts.Count; i++)
        {
            if (ts[i + 1] - ts[i] < 1e-12)
                continue;
            var tm = (ts[i] + ts[i + 1]) / 2;
            var mx = ax + (bx - ax) * tm;
            var mz = az + (bz - az) * tm;
            if (!FreeAt(mx, mz))
                return false;
        }
        // Each crossing inside the segment must pass through an edge the region is glued along.
        for (var i = 1; i + 1 < ts.Count; i++)
        {
            var t = ts[i];
            if (t <= 1e-9 || t >= 1 - 1e-9)
                continue;
            var cx = ax + (bx - ax) * t;
            var cz = az + (bz - az) * t;
            if (!CrossingAllowed(cx, cz, ax, az, bx, bz))
                return false;
        }
        return true;
    }

    private void AddCrossings(double a, double b, List<double> ts)
    {
        if (Math.Abs(b - a) < 1e-12)
            return;
        var lo = Math.Min(a, b);
        var hi = Math.Max(a, b);
        for (var k = (int)Math.Ceiling(lo / side - 1e-9); k * side <= hi + 1e-9; k++)
        {
            var t = (k * side - a) / (b - a);
            if (t > 0 && t < 1)
                ts.Add(t);
        }
    }

    private static bool OnLine(double v, double side, out int k)
    {
        k = (int)Math.Round(v / side);
        return Math.Abs(v - k * side) < Eps;
    }

    /// <summary>A point of the region: inside a free cell, or on an edge or corner of one.</summary>
    private bool FreeAt(double x, double z)
    {
        var onX = OnLine(x, side, out var kx);
        var onZ = OnLine(z, side, out var kz);
        if (onX && onZ)
            return Free(kx - 1, kz - 1) || Free(kx, kz - 1) || Free(kx - 1, kz) || Free(kx, kz);
        if (onX)
        {
            var j = CellOf(z);
            return Free(kx - 1, j) || Free(kx, j);
        }
        if (onZ)
        {
            var i = CellOf(x);
            return Free(i, kz - 1) || Free(i, kz);
        }
        return Free(CellOf(x), CellOf(z));
    }

    private bool CrossingAllowed(double cx, double cz, double ax, double az, double bx, double bz)
    {
        var onX = OnLine(cx, side, out var kx);
        var onZ = OnLine(cz, side, out var kz);
        if (onX && onZ)
        {
            // Through a grid vertex: with a radius only where no wall touches it; without, through a free cell beside.
            if (radius > 0 && Inset(kx, kz))
                return false;
            var dx = Math.Sign(bx - ax);
            var dz = Math.Sign(bz - az);
            if (dx == 0 && dz == 0)
                return true;
            if (dx == 0)
            {
                int before = dz > 0 ? kz - 1 : kz, after = dz > 0 ? kz : kz - 1;
                return (Free(kx - 1, before) && Free(kx - 1, after)) || (Free(kx, before) && Free(kx, after));
            }
            if (dz == 0)
            {
                int before = dx > 0 ? kx - 1 : kx, after = dx > 0 ? kx : kx - 1;
                return (Free(before, kz - 1) && Free(after, kz - 1)) || (Free(before, kz) && Free(after, kz));
            }
            int fromX = dx > 0 ? kx - 1 : kx, fromZ = dz > 0 ? kz - 1 : kz;
            int toX = dx > 0 ? kx : kx - 1, toZ = dz > 0 ? kz : kz - 1;
            return Free(fromX, fromZ) && Free(toX, toZ) && (Free(toX, fromZ) || Free(fromX, toZ));
        }
        if (onX)
        {
            var j = CellOf(cz);
            if (Math.Abs(bx - ax) < 1e-12)
                return true;
            if (!Free(kx - 1, j) || !Free(kx, j))
                return false;
            return WithinPortal(cz - j * side, Inset(kx, j), Inset(kx, j + 1));
        }
        if (onZ)
        {
            var i = CellOf(cx);
            if (Math.Abs(bz - az) < 1e-12)
                return true;
            if (!Free(i, kz - 1) || !Free(i, kz))
                return false;
            return WithinPortal(cx - i * side, Inset(i, kz), Inset(i + 1, kz));
        }
        return true;
    }

    private bool WithinPortal(double along, bool wallLow, bool wallHigh)
    {
        var lo = wallLow ? radius : 0;
        var hi = side - (wallHigh ? radius : 0);
        return along >= lo - 1e-6 && along <= hi + 1e-6;
    }

    /// <summary>The length of the shortest walkable path from a to b, or infinity when there is none.</summary>
    public double ShortestLength(double ax, double az, double bx, double bz)
    {
        LastCorners.Clear();
        if (Visible(ax, az, bx, bz))
            return Dist(ax, az, bx, bz);
        var n = corners.Count;
        var dist = new double[n];
        var done = new bool[n];
        var prev = new int[n];
        Array.Fill(prev, -1);
        var last = -1;
        for (var i = 0; i < n; i++)
            dist[i] = Visible(ax, az, corners[i].X, corners[i].Z) ? Dist(ax, az, corners[i].X, corners[i].Z) : double.PositiveInfinity;
        var best = double.PositiveInfinity;
        while (true)
        {
            var u = -1;
            for (var i = 0; i < n; i++)
                if (!done[i] && !double.IsPositiveInfinity(dist[i]) && (u < 0 || dist[i] < dist[u]))
                    u = i;
            if (u < 0 || dist[u] >= best)
                break;
            done[u] = true;
            var (ux, uz) = corners[u];
            if (Visible(ux, uz, bx, bz) && dist[u] + Dist(ux, uz, bx, bz) < best)
            {
                best = dist[u] + Dist(ux, uz, bx, bz);
                last = u;
            }
            for (var v = 0; v < n; v++)
            {
                if (done[v])
                    continue;
                var d = dist[u] + Dist(ux, uz, corners[v].X, corners[v].Z);
                if (d < dist[v] && Visible(ux, uz, corners[v].X, corners[v].Z))
                {
                    dist[v] = d;
                    prev[v] = u;
                }
            }
        }
        LastCorners.Clear();
        for (var c = last; c >= 0; c = prev[c])
            LastCorners.Insert(0, corners[c]);
        return best;
    }

    private static double Dist(double ax, double az, double bx, double bz) => Math.Sqrt((bx - ax) * (bx - ax) + (bz - az) * (bz - az));

    /// <summary>A random grid with about <paramref name="blocked"/> of its cells blocked.</summary>
    public static bool[,] RandomGrid(Random rng, int nx, int nz, double blocked)
    {
        var g = new bool[nx, nz];
        for (var x = 0; x < nx; x++)
            for (var z = 0; z < nz; z++)
                g[x, z] = rng.NextDouble() >= blocked;
        return g;
    }

    public static Vector3 RandomPointIn(Random rng, bool[,] free, float side)
    {
        while (true)
        {
            var x = rng.Next(free.GetLength(0));
            var z = rng.Next(free.GetLength(1));
            if (free[x, z])
                return new Vector3((x + 0.05f + 0.9f * (float)rng.NextDouble()) * side, 0, (z + 0.05f + 0.9f * (float)rng.NextDouble()) * side);
        }
    }
}
