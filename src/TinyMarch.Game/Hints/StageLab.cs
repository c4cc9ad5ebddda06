using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Hints;

/// <summary>
/// Where the army stands as the search sees it: the index of its camp on the <see cref="StageLab"/>'s board, the
/// camps still standing (bit i for camp i, the army's own camp excluded) and the army's strength.
/// </summary>
public readonly record struct ArmyState(int Camp, uint Standing, int Strength)
{
    public bool Stands(int camp) => (Standing & (1u << camp)) != 0;
}

/// <summary>How a stroke's marches end.</summary>
public enum Ending
{
    /// <summary>The stroke starts no march: no camp is in reach.</summary>
    NoMarch,

    /// <summary>The army took camps and stands still again, waiting for a stroke.</summary>
    Stands,

    /// <summary>The army took the goal.</summary>
    Won,

    /// <summary>The army met a stronger camp.</summary>
    Lost,
}

/// <summary>What a stroke tried on the lab does: whether it may start, what it paints, and every march it sets off.</summary>
public sealed record LabResult(bool Starts, bool OnScreen, int Raised, GroundPatch Ground, Ending Ending, ArmyState After, List<int> Marches)
{
    /// <summary>The camp of the first march, or -1.</summary>
    public int FirstTarget => Marches.Count > 0 ? Marches[0] : -1;
}

/// <summary>
/// A live stage as the search tries strokes on it. The stage's own brush paints a stroke onto its level grid, the top
/// layer and the navigation mesh rebuild, and the marches the stroke sets off are worked out from the stage's own path
/// search by the stage's rules, without playing them: the army marches to the nearest camp a complete path reaches
/// (the same list and the same sort as the stage's), takes it when it is at least as strong or of its own side (and
/// grows by the camp's strength), marches on from there, and stops when no camp is in reach, at the goal, or at a
/// stronger camp. The army may stand at any camp of the board, not only where the live stage's army stands, and any
/// ground painted before (a <see cref="GroundPatch"/>) can be laid down first, so whole lines can be tried without
/// playing a frame. <see cref="Restore"/> puts the stage's ground back as it was.
/// </summary>
public sealed class StageLab
{
    /// <summary>How far from a press the nearest walkable point may lie (the stage's gate).</summary>
    public const float GateDistance = 0.5f;

    /// <summary>Stroke points must lie inside this part of the screen (fractions from the bottom-left), below the top bar.</summary>
    public const float MarginX = 0.02f, BottomMargin = 0.02f, TopLimit = 0.86f;

    /// <summary>Whether a player can paint at a ground point: it shows on the screen, below the top bar.</summary>
    public static bool OnScreen(Vector2 p)
    {
        float w = Screen.Width, h = Screen.Height;
        var s = StageScreen.GroundToScreen(p);
        return s.X >= MarginX * w && s.X <= (1 - MarginX) * w && s.Y >= BottomMargin * h && s.Y <= TopLimit * h;
    }

    private readonly FarmLayer top;
    private readonly FarmPaint brush;
    private readonly byte[,] grid;
    private readonly byte[] baseGrid;
    private readonly int w, h;
    private readonly string[] names;
    private readonly int[] strength;
    private readonly bool[] friendly, goal;
    private readonly Vector3[] positions;
    private readonly NavMeshPath path = new();
    private readonly List<(int camp, float len)> pairs = new();
    private readonly List<Vector2> points = new();
    private readonly List<(int, byte)> raised = new();
    private GroundPatch applied = GroundPatch.Empty;
    private bool stale;

    private StageLab(Stage stage, FarmGroup group, FarmLayer top, FarmPaint brush, List<Camp> camps, Camp army, StageLab? like)
    {
        Stage = stage;
        Group = group;
        this.top = top;
        this.brush = brush;
        grid = group.globalGrid!;
        w = grid.GetLength(0);
        h = grid.GetLength(1);
        baseGrid = new byte[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                baseGrid[y * w + x] = grid[x, y];
        if (like is not null)
        {
            // The same board as another lab of the stage (a fresh game of it played to another point): camps keep
            // their numbers, and those gone from the live stage are no longer standing.
            names = like.names;
            strength = like.strength;
            friendly = like.friendly;
            goal = like.goal;
            positions = like.positions;
        }
        else
        {
            names = camps.Select(c => c.Name).ToArray();
            strength = camps.Select(c => c.GetStrength()).ToArray();
            friendly = camps.Select(c => c.faction == army.faction).ToArray();
            goal = camps.Select(c => c.isGoal).ToArray();
            positions = camps.Select(c => c.Transform.Position).ToArray();
        }
        var standing = 0u;
        var armyIndex = -1;
        for (var k = 0; k < camps.Count; k++)
        {
            // A lab of its own numbers the camps in the stage's order; one like another finds each by name and place.
            var i = like is null ? k : like.IndexOf(camps[k]);
            if (i < 0)
                continue;
            if (camps[k] == army)
                armyIndex = i;
            else
                standing |= 1u << i;
        }
        Start = new ArmyState(armyIndex, standing, army.GetStrength());
    }

    /// <summary>
    /// The lab of a stage as it stands now, or null when it has no army, terrain or brush to try strokes with. Given
    /// <paramref name="like"/>, a lab of another game of the same stage, the camps keep that lab's numbers (found by
    /// name and place; null when a camp cannot be told from another that way).
    /// </summary>
    public static StageLab? Of(Stage stage, StageLab? like = null)
    {
        var group = stage.farmGroup;
        var army = stage.currCamp;
        if (group?.globalGrid is null || group.layers.Length == 0 || !army.IsAlive())
            return null;
        var top = group.layers[0];
        if (top.GetComponent<FarmPaint>() is not { } brush)
            return null;
        var camps = new List<Camp>();
        stage.GameObject.GetComponentsInChildren(camps);
        camps.RemoveAll(c => !c.IsAlive());
        // The standing camps are kept as bits of a 32-bit mask; the stage rules allow no more camps than that.
        if (camps.Count > 32 || !camps.Contains(army!))
            return null;
        if (like is not null && !camps.All(c => like.IndexOf(c) >= 0))
            return null;
        return new StageLab(stage, group, top, brush, camps, army!, like);
    }

    /// <summary>The number of the board's camp with this camp's name and place, or -1 when none or more than one has them.</summary>
    private int IndexOf(Camp camp)
    {
        var found = -1;
        for (var i = 0; i < names.Length; i++)
        {
            if (names[i] != camp.Name || Vector3.DistanceSquared(positions[i], camp.Transform.Position) > 1e-6f)
                continue;
            if (found >= 0)
                return -1;
            found = i;
        }
        return found;
    }

    public Stage Stage { get; }
    public FarmGroup Group { get; }

    /// <summary>The number of camps on the board (states index them in the order the stage lists its camps).</summary>
    public int CampCount => names.Length;

    /// <summary>Where the live stage's army stood when the lab was made.</summary>
    public ArmyState Start { get; }

    public float BrushRadius => brush.fingerSize;

    public int StrengthOf(int camp) => strength[camp];
    public bool IsFriendly(int camp) => friendly[camp];
    public bool IsGoal(int camp) => goal[camp];
    public Vector3 PositionOf(int camp) => positions[camp];
    public string NameOf(int camp) => names[camp];

    /// <summary>Whether the army of <paramref name="state"/> takes camp <paramref name="camp"/> when it marches there.</summary>
    public bool Beats(ArmyState state, int camp) => friendly[camp] || state.Strength >= strength[camp];

    /// <summary>A road planner over the ground of <paramref name="ground"/>.</summary>
    public RoadPlanner Planner(GroundPatch ground, Func<Vector2, bool>? paintable = null)
    {
        Use(ground);
        return new RoadPlanner(grid, Group.quadScale, brush.fingerSize, paintable);
    }

    /// <summary>Lays down <paramref name="ground"/> (and takes away any other painted ground) and rebuilds what changed.</summary>
    public void Show(GroundPatch ground)
    {
        Use(ground);
        Rebuild();
    }

    /// <summary>Puts the stage's ground back as it was when the lab was made.</summary>
    public void Restore() => Show(GroundPatch.Empty);

    /// <summary>
    /// Whether a press at <paramref name="p"/> opens a stroke for the army of <paramref name="state"/> on the ground
    /// shown now: a walkable point lies within <see cref="GateDistance"/> and a complete path reaches it.
    /// </summary>
    public bool Starts(ArmyState state, Vector2 p)
    {
        Rebuild();
        if (!NavMesh.SamplePosition(new Vector3(p.X, 0, p.Y), out var near, GateDistance, NavMesh.AllAreas))
            return false;
        NavMesh.CalculatePath(positions[state.Camp], near.Position, NavMesh.AllAreas, path);
        return path.Status == NavMeshPathStatus.PathComplete;
    }

    /// <summary>
    /// Tries <paramref name="stroke"/> for the army of <paramref name="state"/> on <paramref name="ground"/>: whether it
    /// starts (on that ground), whether every point shows on the screen (when <paramref name="checkScreen"/>), what it
    /// paints, and its marches. The stroke's ground stays laid down until the next call.
    /// </summary>
    public LabResult Try(ArmyState state, GroundPatch ground, List<Vector2> stroke, bool checkScreen, bool checkStart = true)
    {
        var onScreen = !checkScreen || stroke.All(OnScreen);
        if (stroke.Count == 0)
            return new LabResult(false, onScreen, 0, ground, Ending.NoMarch, state, []);
        if (checkStart)
        {
            Show(ground);
            if (!Starts(state, stroke[0]))
                return new LabResult(false, onScreen, 0, ground, Ending.NoMarch, state, []);
        }
        var after = Paint(ground, stroke);
        var marches = new List<int>();
        var (ending, end) = March(state, marches);
        return new LabResult(true, onScreen, after.Count - ground.Count, after, ending, end, marches);
    }

    /// <summary>Lays down <paramref name="ground"/> and paints <paramref name="stroke"/> on it as the held pointer would; returns the ground after.</summary>
    public GroundPatch Paint(GroundPatch ground, List<Vector2> stroke)
    {
        Use(ground);
        StrokePath.Resample(stroke, StrokePath.PlaySpacing, points);
        if (points.Count < 2)
            return ground;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // The press paints nothing; every held frame after it paints a disc at the pointer, joined to the road.
        brush.OpenRoad(new Vector3(points[0].X, 0, points[0].Y));
        for (var i = 1; i < points.Count; i++)
        {
            var p = points[i];
            brush.PaintSample(new Vector3(p.X, 0, p.Y));
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        // The road may raise a quad's border beyond the discs, and join the press's corner.
        var reach = brush.fingerSize + 2 * Group.quadScale;
        var (gx0, gy0) = Group.WorldPosToGridPos(new Vector3(x0 - reach, 0, y0 - reach));
        var (gx1, gy1) = Group.WorldPosToGridPos(new Vector3(x1 + reach, 0, y1 + reach));
        raised.Clear();
        var inPatch = new HashSet<int>(ground.Indices);
        for (var y = Math.Max(0, gy0); y <= Math.Min(h - 1, gy1); y++)
            for (var x = Math.Max(0, gx0); x <= Math.Min(w - 1, gx1); x++)
            {
                var i = y * w + x;
                if (grid[x, y] != baseGrid[i] && !inPatch.Contains(i))
                    raised.Add((i, grid[x, y]));
            }
        applied = ground.With(raised);
        stale = true;
        return applied;
    }

    /// <summary>
    /// The marches from the army of <paramref name="state"/> on the ground shown now, as the stage makes them: to the
    /// nearest camp in reach, on after each capture, until none is in reach, the goal falls or the army loses.
    /// </summary>
    public (Ending ending, ArmyState after) March(ArmyState state, List<int> marches)
    {
        Rebuild();
        var s = state;
        while (true)
        {
            var target = Nearest(s);
            if (target < 0)
                return (marches.Count == 0 ? Ending.NoMarch : Ending.Stands, s);
            marches.Add(target);
            if (!Beats(s, target))
                return (Ending.Lost, s with { Camp = target, Standing = s.Standing & ~(1u << target) });
            s = new ArmyState(target, s.Standing & ~(1u << target), s.Strength + strength[target]);
            if (goal[target])
                return (Ending.Won, s);
        }
    }

    /// <summary>The camp the stage would march to from the army's camp now, or -1: the nearest a complete path reaches.</summary>
    public int Nearest(ArmyState s)
    {
        Rebuild();
        pairs.Clear();
        var from = positions[s.Camp];
        for (var i = 0; i < names.Length; i++)
        {
            if (!s.Stands(i))
                continue;
            NavMesh.CalculatePath(from, positions[i], NavMesh.AllAreas, path);
            if (path.Status == NavMeshPathStatus.PathComplete)
                pairs.Add((i, path.Length));
        }
        if (pairs.Count == 0)
            return -1;
        // The stage's own sort of its list (unstable; the same list in the same order sorts the same way).
        pairs.Sort(static (a, b) => a.len.CompareTo(b.len));
        return pairs[0].camp;
    }

    /// <summary>The lengths of the complete paths from the army's camp to each standing camp, shortest first.</summary>
    public List<(int camp, float len)> Paths(ArmyState s)
    {
        Nearest(s);
        return [.. pairs];
    }

    /// <summary>Sets the grid to the lab's base with <paramref name="ground"/> raised and marks the quads that changed.</summary>
    private void Use(GroundPatch ground)
    {
        if (ReferenceEquals(ground, applied))
            return;
        // Walk both sorted patches: points only in the applied one go back to the base, points only in the new one rise.
        int[] a = applied.Indices, b = ground.Indices;
        int i = 0, j = 0;
        while (i < a.Length || j < b.Length)
        {
            if (j >= b.Length || (i < a.Length && a[i] < b[j]))
            {
                Set(a[i], baseGrid[a[i]]);
                i++;
            }
            else if (i >= a.Length || b[j] < a[i])
            {
                Set(b[j], ground.Values[j]);
                j++;
            }
            else
            {
                if (applied.Values[i] != ground.Values[j])
                    Set(b[j], ground.Values[j]);
                i++;
                j++;
            }
        }
        applied = ground;
    }

    private void Set(int index, byte value)
    {
        int x = index % w, y = index / w;
        if (grid[x, y] == value)
            return;
        grid[x, y] = value;
        stale = true;
        const int n = FarmGroup.gridNumPerQuad;
        int qx0 = x % n == 0 ? x / n - 1 : x / n, qx1 = x / n;
        int qy0 = y % n == 0 ? y / n - 1 : y / n, qy1 = y / n;
        for (var qx = qx0; qx <= qx1; qx++)
            for (var qy = qy0; qy <= qy1; qy++)
                top.SetQuadNeedRefresh(qx, qy);
    }

    /// <summary>Rebuilds the top layer's changed quads (and so the navigation mesh) when the ground changed.</summary>
    private void Rebuild()
    {
        if (!stale)
            return;
        top.Refresh();
        stale = false;
    }
}
