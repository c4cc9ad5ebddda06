using System.Numerics;

namespace TinyMarch.Game.Hints;

/// <summary>
/// Plans the road of one stroke on the level grid: the brush's centre walks from one camp to another over the
/// lattice, and every step costs the points below the top level that the brush disc newly covers. Centres whose
/// disc would paint within reach of another camp's island are barred, so the road joins only what it aims at.
/// The plan is a proposal: the game, played, decides what the stroke does.
/// </summary>
public sealed class RoadPlanner
{
    /// <summary>Lattice steps a stroke starts before its first painted point and ends past its last.</summary>
    private const int Lead = 3;

    private static readonly (int dx, int dy)[] Directions = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    private readonly byte[,] grid;
    private readonly int w, h;
    private readonly float step;
    private readonly float radius;
    private readonly int[] comp;
    private readonly int[] lowInDisc;
    private readonly (int dx, int dy)[] disc;
    private readonly (int dx, int dy)[][] lead;

    /// <param name="grid">The level grid [x, y].</param>
    /// <param name="quadScale">A quad's side; six lattice steps.</param>
    /// <param name="radius">The brush radius.</param>
    public RoadPlanner(byte[,] grid, float quadScale, float radius)
    {
        this.grid = grid;
        w = grid.GetLength(0);
        h = grid.GetLength(1);
        step = quadScale / Terrain.FarmGroup.gridNumPerQuad;
        this.radius = radius;
        disc = Offsets(radius);
        var inDisc = new HashSet<(int, int)>(disc);
        lead = new (int, int)[Directions.Length][];
        for (var d = 0; d < Directions.Length; d++)
        {
            var (ddx, ddy) = Directions[d];
            // The points the disc covers after a step that it did not cover before.
            lead[d] = disc.Where(o => !inDisc.Contains((o.dx + ddx, o.dy + ddy))).ToArray();
        }
        comp = Label();
        lowInDisc = new int[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                lowInDisc[y * w + x] = CountLow(x, y, disc);
    }

    private (int dx, int dy)[] Offsets(float r)
    {
        var reach = (int)MathF.Ceiling(r / step) + 1;
        var list = new List<(int, int)>();
        for (var dy = -reach; dy <= reach; dy++)
            for (var dx = -reach; dx <= reach; dx++)
                if ((dx * dx + dy * dy) * step * step < r * r)
                    list.Add((dx, dy));
        return list.ToArray();
    }

    private bool High(int x, int y) => (grid[x, y] & 0x0F) >= 8;

    private bool Inside(int x, int y) => x >= 0 && y >= 0 && x < w && y < h;

    /// <summary>
    /// The points of <paramref name="offsets"/> around (x, y) below the top level. Unless <paramref name="borderFree"/>,
    /// ground beyond the terrain counts as water, so a road is no cheaper for running along the border, off the screen.
    /// </summary>
    private int CountLow(int x, int y, (int dx, int dy)[] offsets, bool borderFree = false)
    {
        var n = 0;
        foreach (var (dx, dy) in offsets)
        {
            int px = x + dx, py = y + dy;
            if (Inside(px, py) ? !High(px, py) : !borderFree)
                n++;
        }
        return n;
    }

    /// <summary>Gives every top-level point the number of its island (four-neighbour connected); -1 elsewhere.</summary>
    private int[] Label()
    {
        var labels = new int[w * h];
        Array.Fill(labels, -1);
        var next = 0;
        var stack = new Stack<int>();
        for (var i = 0; i < labels.Length; i++)
        {
            if (labels[i] >= 0 || !High(i % w, i / w))
                continue;
            labels[i] = next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                int x = p % w, y = p / w;
                foreach (var (dx, dy) in Directions.AsSpan(0, 4))
                {
                    int nx = x + dx, ny = y + dy;
                    if (!Inside(nx, ny) || !High(nx, ny) || labels[ny * w + nx] >= 0)
                        continue;
                    labels[ny * w + nx] = next;
                    stack.Push(ny * w + nx);
                }
            }
            next++;
        }
        return labels;
    }

    /// <summary>The lattice point nearest a ground point (x, z).</summary>
    public (int x, int y) ToLattice(Vector2 p) =>
        (Math.Clamp((int)MathF.Round(p.X / step - 0.5f), 0, w - 1), Math.Clamp((int)MathF.Round(p.Y / step - 0.5f), 0, h - 1));

    public Vector2 ToWorld(int x, int y) => new((x + 0.5f) * step, (y + 0.5f) * step);

    private Vector2 World(int index) => ToWorld(index % w, index / w);

    /// <summary>The island under a ground point, or the nearest one within a few steps; -1 for none.</summary>
    public int IslandAt(Vector2 p)
    {
        var (x, y) = ToLattice(p);
        for (var r = 0; r <= 4; r++)
            for (var dy = -r; dy <= r; dy++)
                for (var dx = -r; dx <= r; dx++)
                {
                    int px = x + dx, py = y + dy;
                    if (Inside(px, py) && comp[py * w + px] >= 0)
                        return comp[py * w + px];
                }
        return -1;
    }

    /// <summary>
    /// The road from <paramref name="from"/> to <paramref name="to"/> as the corners of a stroke, trimmed to start a
    /// little before the first point it paints and to end a little past the last; null when no road avoids the
    /// islands in <paramref name="avoid"/>.
    /// </summary>
    public List<Vector2>? Plan(Vector2 from, Vector2 to, IReadOnlyCollection<int> avoid, RoadStyle style)
    {
        var start = ToLattice(from);
        var goal = ToLattice(to);
        var targetIsland = IslandAt(to);
        var barred = Barred(avoid, radius + style.Berth * step);
        var dirs = style.Straight ? 4 : 8;
        const float stepCost = 0.05f;
        var landing = style.Landing;
        // A step whose disc touches the target's island costs the landing weight, so a dear one keeps the road in
        // the water until it is by the target camp and only then lets it meet the island.
        var touches = landing > 0 && targetIsland >= 0 ? Near(targetIsland, radius) : null;

        var n = w * h;
        var dist = new float[n];
        Array.Fill(dist, float.PositiveInfinity);
        var prev = new int[n];
        Array.Fill(prev, -1);
        var queue = new PriorityQueue<int, float>();
        var s = start.y * w + start.x;
        var g = goal.y * w + goal.x;
        dist[s] = 0;
        queue.Enqueue(s, 0);
        while (queue.TryDequeue(out var p, out var dp))
        {
            if (dp > dist[p])
                continue;
            if (p == g)
                break;
            int x = p % w, y = p / w;
            for (var d = 0; d < dirs; d++)
            {
                var (dx, dy) = Directions[d];
                int nx = x + dx, ny = y + dy;
                if (!Inside(nx, ny))
                    continue;
                var q = ny * w + nx;
                if (barred[q] && q != g)
                    continue;
                var length = d < 4 ? 1f : 1.4142f;
                var cost = CountLow(nx, ny, lead[d], style.BorderFree) + stepCost * length;
                if (touches is not null && touches[q])
                    cost += landing * length;
                var nd = dp + cost;
                if (nd < dist[q])
                {
                    dist[q] = nd;
                    prev[q] = p;
                    queue.Enqueue(q, nd);
                }
            }
        }
        if (float.IsPositiveInfinity(dist[g]))
            return null;
        var cells = new List<int>();
        for (var p = g; p >= 0; p = prev[p])
            cells.Add(p);
        cells.Reverse();
        return Trim(cells);
    }

    /// <summary>Centres whose disc paints something within <paramref name="reach"/> of an island to avoid.</summary>
    private bool[] Barred(IReadOnlyCollection<int> avoid, float reach)
    {
        var barred = new bool[w * h];
        if (avoid.Count == 0)
            return barred;
        var near = Offsets(reach);
        var set = avoid as ISet<int> ?? new HashSet<int>(avoid);
        for (var i = 0; i < comp.Length; i++)
        {
            if (comp[i] < 0 || !set.Contains(comp[i]))
                continue;
            int x = i % w, y = i / w;
            foreach (var (dx, dy) in near)
            {
                int px = x + dx, py = y + dy;
                if (Inside(px, py) && lowInDisc[py * w + px] > 0)
                    barred[py * w + px] = true;
            }
        }
        return barred;
    }

    /// <summary>Centres whose disc of <paramref name="reach"/> holds a point of the island.</summary>
    private bool[] Near(int island, float reach)
    {
        var near = new bool[w * h];
        var offsets = Offsets(reach);
        for (var i = 0; i < comp.Length; i++)
        {
            if (comp[i] != island)
                continue;
            int x = i % w, y = i / w;
            foreach (var (dx, dy) in offsets)
            {
                int px = x + dx, py = y + dy;
                if (Inside(px, py))
                    near[py * w + px] = true;
            }
        }
        return near;
    }

    private List<Vector2> Trim(List<int> cells)
    {
        int first = -1, last = -1;
        for (var i = 0; i < cells.Count; i++)
        {
            if (lowInDisc[cells[i]] == 0)
                continue;
            if (first < 0)
                first = i;
            last = i;
        }
        if (first < 0)
        {
            // Nothing to paint: a short drag on the army's own ground still ends a stroke and starts the march.
            first = 0;
            last = Math.Min(cells.Count - 1, 1);
        }
        var a = Math.Max(0, first - Lead);
        var b = Math.Min(cells.Count - 1, last + Lead);
        var corners = new List<Vector2> { World(cells[a]) };
        for (var i = a + 1; i < b; i++)
        {
            // A point is a corner when the road turns there.
            int p0 = cells[i - 1], p1 = cells[i], p2 = cells[i + 1];
            if (p1 - p0 != p2 - p1)
                corners.Add(World(p1));
        }
        if (b > a)
            corners.Add(World(cells[b]));
        if (corners.Count == 1)
            corners.Add(corners[0] + new Vector2(0, step));
        return corners;
    }
}
