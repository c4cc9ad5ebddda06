using System.Numerics;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Hints;

/// <summary>
/// Plans the road of one stroke on the level grid: the brush's centre walks from one camp to another over the
/// lattice (or the lattice shifted by half a step), and every step costs the points below the top level that the
/// brush disc newly covers. Centres whose disc would paint within reach of an island to avoid are barred, and so are
/// centres a player cannot paint at (off the screen) and centres within the same reach of a point below the top level
/// marked unpaintable (a reef, which the desktop's brush never raises), so roads go round reefs. The plan is a proposal: the game, played, decides what the
/// stroke does.
/// </summary>
public sealed class RoadPlanner
{
    /// <summary>Lattice steps a stroke starts before its first painted point and ends past its last.</summary>
    private const int Lead = 3;

    /// <summary>The largest grid whose step costs are worked out once into tables (eight of its size per lattice).</summary>
    private const int MaxTabledCells = 120_000;

    private static readonly (int dx, int dy)[] Directions = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    private readonly bool[] high;

    /// <summary>Points below the top level marked unpaintable, and whether there is one.</summary>
    private readonly bool[] reef;
    private readonly bool hasReef;
    private readonly int w, h;
    private readonly float step;
    private readonly float radius;
    private readonly int[] comp;
    private readonly Func<Vector2, bool>? paintable;
    private readonly Dictionary<(float, float), Lattice> lattices = new();
    private readonly Dictionary<(string, float, float, float), bool[]> barredCache = new();

    /// <summary>The brush disc and what it covers, for centres on the lattice shifted by one offset.</summary>
    private sealed class Lattice
    {
        public required (int dx, int dy)[] Disc;
        public required (int dx, int dy)[][] Lead;
        public required int[] LowInDisc;
        public bool[]? Unpaintable;

        /// <summary>For each direction, the points below the top level a step that way newly covers, by the cell stepped to (and with the border free).</summary>
        public int[][]? StepCost, StepCostBorderFree;
    }

    /// <summary>What a step in each direction onto each cell newly covers, worked out once per lattice.</summary>
    private int[][] StepCosts(Lattice lattice, bool borderFree)
    {
        var known = borderFree ? lattice.StepCostBorderFree : lattice.StepCost;
        if (known is not null)
            return known;
        var costs = new int[Directions.Length][];
        for (var d = 0; d < Directions.Length; d++)
        {
            var c = costs[d] = new int[w * h];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    c[y * w + x] = CountLow(x, y, lattice.Lead[d], borderFree);
        }
        if (borderFree)
            lattice.StepCostBorderFree = costs;
        else
            lattice.StepCost = costs;
        return costs;
    }

    /// <param name="grid">The level grid [x, y]; it is read once, here.</param>
    /// <param name="quadScale">A quad's side; six lattice steps.</param>
    /// <param name="radius">The brush radius.</param>
    /// <param name="paintable">Whether a player can paint at a ground point (null: everywhere).</param>
    public RoadPlanner(byte[,] grid, float quadScale, float radius, Func<Vector2, bool>? paintable = null)
    {
        w = grid.GetLength(0);
        h = grid.GetLength(1);
        high = new bool[w * h];
        reef = new bool[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = grid[x, y];
                high[y * w + x] = Terrain.GridCell.Level(c) >= Terrain.GridCell.TopLevel;
                reef[y * w + x] = !high[y * w + x] && Terrain.GridCell.IsUnpaintable(c);
                hasReef |= reef[y * w + x];
            }
        step = quadScale / Terrain.FarmGroup.gridNumPerQuad;
        this.radius = radius;
        this.paintable = paintable;
        comp = Label();
    }

    private Lattice For(float sx, float sy)
    {
        if (lattices.TryGetValue((sx, sy), out var l))
            return l;
        var disc = Offsets(radius, sx, sy);
        var inDisc = new HashSet<(int, int)>(disc);
        var lead = new (int, int)[Directions.Length][];
        for (var d = 0; d < Directions.Length; d++)
        {
            var (ddx, ddy) = Directions[d];
            // The points the disc covers after a step that it did not cover before.
            lead[d] = disc.Where(o => !inDisc.Contains((o.dx + ddx, o.dy + ddy))).ToArray();
        }
        var low = new int[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                low[y * w + x] = CountLow(x, y, disc);
        l = new Lattice { Disc = disc, Lead = lead, LowInDisc = low };
        lattices[(sx, sy)] = l;
        return l;
    }

    /// <summary>The lattice offsets within <paramref name="r"/> of a centre shifted by (sx, sy) steps from a lattice point.</summary>
    private (int dx, int dy)[] Offsets(float r, float sx = 0, float sy = 0)
    {
        var reach = (int)MathF.Ceiling(r / step) + 1;
        var list = new List<(int, int)>();
        for (var dy = -reach; dy <= reach + 1; dy++)
            for (var dx = -reach; dx <= reach + 1; dx++)
            {
                float fx = dx - sx, fy = dy - sy;
                if ((fx * fx + fy * fy) * step * step < r * r)
                    list.Add((dx, dy));
            }
        return list.ToArray();
    }

    private bool High(int x, int y) => high[y * w + x];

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
            if (labels[i] >= 0 || !high[i])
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
    public (int x, int y) ToLattice(Vector2 p) => ToLattice(p, 0, 0);

    private (int x, int y) ToLattice(Vector2 p, float sx, float sy) =>
        (Math.Clamp((int)MathF.Round(p.X / step - 0.5f - sx), 0, w - 1), Math.Clamp((int)MathF.Round(p.Y / step - 0.5f - sy), 0, h - 1));

    public Vector2 ToWorld(int x, int y) => new((x + 0.5f) * step, (y + 0.5f) * step);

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
    /// Points of the shore of the island under <paramref name="camp"/> where a road may land: in each of eight
    /// directions from the camp, the shore point nearest it (none for a point off every island).
    /// </summary>
    public List<Vector2> Landings(Vector2 camp)
    {
        var island = IslandAt(camp);
        var list = new List<Vector2>();
        if (island < 0)
            return list;
        var best = new (int cell, float d)[8];
        Array.Fill(best, (-1, float.MaxValue));
        var c = ToLattice(camp);
        for (var i = 0; i < comp.Length; i++)
        {
            if (comp[i] != island)
                continue;
            int x = i % w, y = i / w;
            var shore = false;
            foreach (var (dx, dy) in Directions.AsSpan(0, 4))
                shore |= !Inside(x + dx, y + dy) || !High(x + dx, y + dy);
            if (!shore)
                continue;
            float fx = x - c.x, fy = y - c.y;
            var d = fx * fx + fy * fy;
            var octant = ((int)MathF.Floor((MathF.Atan2(fy, fx) + MathF.PI) / (MathF.PI / 4)) % 8 + 8) % 8;
            if (d < best[octant].d)
                best[octant] = (i, d);
        }
        foreach (var (cell, _) in best)
            if (cell >= 0)
                list.Add(ToWorld(cell % w, cell / w));
        return list;
    }

    /// <summary>
    /// The road from <paramref name="from"/> to <paramref name="to"/> as the corners of a stroke, trimmed to start a
    /// little before the first point it paints and to end a little past the last; null when no road avoids the
    /// islands in <paramref name="avoid"/>.
    /// </summary>
    public List<Vector2>? Plan(Vector2 from, Vector2 to, IReadOnlyCollection<int> avoid, RoadStyle style) => Plan(from, to, avoid, style, out _);

    /// <summary>
    /// Works out now one part of what a plan in <paramref name="style"/> avoiding <paramref name="avoid"/> keeps for
    /// the plans after it (the lattice of its shift, its step costs, the centres the islands bar), so that a caller
    /// spreading plans over frames can stop between the parts; the plan is the same. False when all of it is known.
    /// </summary>
    public bool Prepare(IReadOnlyCollection<int> avoid, RoadStyle style)
    {
        if (!lattices.TryGetValue((style.ShiftX, style.ShiftY), out var lattice))
        {
            For(style.ShiftX, style.ShiftY);
            return true;
        }
        if (w * h <= MaxTabledCells && (style.BorderFree ? lattice.StepCostBorderFree : lattice.StepCost) is null)
        {
            StepCosts(lattice, style.BorderFree);
            return true;
        }
        var known = barredCache.Count;
        Barred(lattice, style.Free ? [] : avoid, radius + style.Berth * step, style.ShiftX, style.ShiftY);
        return barredCache.Count != known;
    }

    /// <inheritdoc cref="Plan(Vector2, Vector2, IReadOnlyCollection{int}, RoadStyle)"/>
    /// <param name="estimate">The points below the top level the road's disc covers, as the plan counts them.</param>
    public List<Vector2>? Plan(Vector2 from, Vector2 to, IReadOnlyCollection<int> avoid, RoadStyle style, out int estimate)
    {
        estimate = 0;
        var lattice = For(style.ShiftX, style.ShiftY);
        var start = ToLattice(from, style.ShiftX, style.ShiftY);
        var goal = ToLattice(style.LandAt ?? to, style.ShiftX, style.ShiftY);
        var targetIsland = IslandAt(to);
        var barred = Barred(lattice, style.Free ? [] : avoid, radius + style.Berth * step, style.ShiftX, style.ShiftY);
        if (style.LandAt is not null || style.Detour is not null)
            barred = (bool[])barred.Clone();
        if (style.Detour is { Count: > 0 } detour)
        {
            // Another way than the road that went wrong: none of the centres along it that paint may be used.
            var along = new List<Vector2>();
            StrokePath.Resample(detour, step / 2, along);
            foreach (var p in along)
            {
                var (cx, cy) = ToLattice(p, style.ShiftX, style.ShiftY);
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        if (Inside(cx + dx, cy + dy) && lattice.LowInDisc[(cy + dy) * w + cx + dx] > 0)
                            barred[(cy + dy) * w + cx + dx] = true;
            }
        }
        var dirs = style.Straight ? 4 : 8;
        // Kept per planner where the grid is small enough for eight tables of it; counted step by step elsewhere.
        var stepCosts = w * h <= MaxTabledCells ? StepCosts(lattice, style.BorderFree) : null;
        var landing = style.Landing;
        // A step whose disc touches the target's island costs the landing weight, so a dear one keeps the road in
        // the water until it is by the target camp and only then lets it meet the island.
        var touches = landing > 0 && targetIsland >= 0 ? Near(targetIsland, radius, style.ShiftX, style.ShiftY) : null;
        if (style.LandAt is not null && targetIsland >= 0)
        {
            // Landing at a point of the shore: the road may meet the island only there.
            var shore = Near(targetIsland, radius, style.ShiftX, style.ShiftY);
            var near = radius + 2 * step;
            var at = ToWorld(goal.x, goal.y);
            for (var i = 0; i < shore.Length; i++)
                if (shore[i] && Vector2.Distance(ToWorld(i % w, i / w), at) > near)
                    barred[i] = true;
        }

        // Within a box round the two ends first (a big island would be flooded whole for free), then over everything.
        var cells = Search(start, goal, barred, dirs, stepCosts, lattice, style, touches, landing, Margin(start, goal))
                    ?? Search(start, goal, barred, dirs, stepCosts, lattice, style, touches, landing, int.MaxValue);
        if (cells is null)
            return null;
        if (style.LandAt is not null && targetIsland >= 0)
        {
            // Ashore, the road goes on a few steps toward the camp, so the landing is as wide as the brush.
            var camp = ToLattice(to, style.ShiftX, style.ShiftY);
            var at = goal;
            for (var k = 0; k < 2 * Lead && at != camp; k++)
            {
                at = (at.x + Math.Sign(camp.x - at.x), at.y + Math.Sign(camp.y - at.y));
                cells.Add(at.y * w + at.x);
            }
        }
        estimate = Estimate(lattice, cells);
        return Trim(lattice, cells, new Vector2(style.ShiftX, style.ShiftY) * step);
    }

    /// <summary>Lattice steps the first search may stray beyond the box of a road's two ends.</summary>
    private static int Margin((int x, int y) a, (int x, int y) b) =>
        Math.Max(36, Math.Max(Math.Abs(a.x - b.x), Math.Abs(a.y - b.y)) / 2);

    /// <summary>The Dijkstra search of <see cref="Plan(Vector2, Vector2, IReadOnlyCollection{int}, RoadStyle, out int)"/> within <paramref name="margin"/> of the ends' box; the cells of the road, or null.</summary>
    private List<int>? Search((int x, int y) start, (int x, int y) goal, bool[] barred, int dirs, int[][]? stepCosts, Lattice lattice, RoadStyle style,
        bool[]? touches, float landing, int margin)
    {
        const float stepCost = 0.05f;
        long x0 = Math.Min(start.x, goal.x) - (long)margin, x1 = Math.Max(start.x, goal.x) + (long)margin;
        long y0 = Math.Min(start.y, goal.y) - (long)margin, y1 = Math.Max(start.y, goal.y) + (long)margin;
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
                if (!Inside(nx, ny) || nx < x0 || nx > x1 || ny < y0 || ny > y1)
                    continue;
                var q = ny * w + nx;
                if (barred[q] && q != g)
                    continue;
                var length = d < 4 ? 1f : 1.4142f;
                var cost = (stepCosts is null ? CountLow(nx, ny, lattice.Lead[d], style.BorderFree) : stepCosts[d][q]) + stepCost * length;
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
        return cells;
    }

    /// <summary>The distinct low points the discs at the road's centres cover.</summary>
    private int Estimate(Lattice lattice, List<int> cells)
    {
        var covered = new HashSet<int>();
        foreach (var c in cells)
        {
            if (lattice.LowInDisc[c] == 0)
                continue;
            int x = c % w, y = c / w;
            foreach (var (dx, dy) in lattice.Disc)
            {
                int px = x + dx, py = y + dy;
                if (Inside(px, py) && !High(px, py))
                    covered.Add(py * w + px);
            }
        }
        return covered.Count;
    }

    /// <summary>
    /// Centres whose disc paints something within <paramref name="reach"/> of an island to avoid or of a reef point, and
    /// centres whose disc paints something where a player cannot paint.
    /// </summary>
    private bool[] Barred(Lattice lattice, IReadOnlyCollection<int> avoid, float reach, float sx, float sy)
    {
        // The same islands at the same reach bar the same centres for every style: worked out once per planner.
        var key = (string.Join(",", avoid.Order()), reach, sx, sy);
        if (barredCache.TryGetValue(key, out var known))
            return known;
        var barred = new bool[w * h];
        barredCache[key] = barred;
        if (paintable is not null)
        {
            if (lattice.Unpaintable is null)
            {
                lattice.Unpaintable = new bool[w * h];
                for (var i = 0; i < barred.Length; i++)
                    lattice.Unpaintable[i] = !paintable(ToWorld(i % w, i / w) + new Vector2(sx, sy) * step);
            }
            for (var i = 0; i < barred.Length; i++)
                barred[i] = lattice.Unpaintable[i] && lattice.LowInDisc[i] > 0;
        }
        if (avoid.Count == 0 && !hasReef)
            return barred;
        var near = Offsets(reach, -sx, -sy);
        // Every centre whose disc paints within reach of lattice point i.
        void BarAround(int i)
        {
            int x = i % w, y = i / w;
            foreach (var (dx, dy) in near)
            {
                int px = x + dx, py = y + dy;
                if (Inside(px, py) && lattice.LowInDisc[py * w + px] > 0)
                    barred[py * w + px] = true;
            }
        }
        // The brush leaves a reef as it is: a road whose disc or joins reached it would have a gap.
        if (hasReef)
            for (var i = 0; i < reef.Length; i++)
                if (reef[i])
                    BarAround(i);
        if (avoid.Count == 0)
            return barred;
        var set = avoid as ISet<int> ?? new HashSet<int>(avoid);
        for (var i = 0; i < comp.Length; i++)
            if (comp[i] >= 0 && set.Contains(comp[i]))
                BarAround(i);
        return barred;
    }

    /// <summary>Centres whose disc of <paramref name="reach"/> holds a point of the island.</summary>
    private bool[] Near(int island, float reach, float sx, float sy)
    {
        var near = new bool[w * h];
        var offsets = Offsets(reach, -sx, -sy);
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

    private List<Vector2> Trim(Lattice lattice, List<int> cells, Vector2 shift)
    {
        int first = -1, last = -1;
        for (var i = 0; i < cells.Count; i++)
        {
            if (lattice.LowInDisc[cells[i]] == 0)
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
        Vector2 World(int index) => ToWorld(index % w, index / w) + shift;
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
