using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Army;
using TinyMarch.Game.Content;
using TinyMarch.Game.Game;
using TinyMarch.Game.Input;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Solver;

/// <summary>A stroke tried on the live terrain and taken back: what it paints and where the army would march.</summary>
public readonly record struct ProbeResult(bool Starts, bool OnScreen, int Raised, Camp? Target);

/// <summary>
/// One headless game of a stage that the search plays strokes in, as a player would: the pointer drags over the
/// ground through the stage camera, and each stroke waits until the army stands still again. Between strokes it can
/// try a stroke without playing it: the brush paints it on the live grid, the terrain and the navigation mesh
/// rebuild, the stage's own path search is asked where the army would go, and the grid is put back.
/// </summary>
public sealed class SolverGame : IDisposable
{
    /// <summary>The longest a stroke's marches may take in game seconds.</summary>
    public const float MaxSecondsPerStroke = 60f;

    /// <summary>Ground units the pointer moves per frame while it draws.</summary>
    public const float Spacing = 0.12f;

    /// <summary>Stroke points must lie inside this part of the screen (fractions from the bottom-left), below the top bar.</summary>
    public const float MarginX = 0.02f, BottomMargin = 0.02f, TopLimit = 0.86f;

    private readonly GameHost host;
    private readonly List<Vector2> path = new();
    private readonly NavMeshPath scratch = new();
    private readonly List<Camp> camps = new();

    private SolverGame(GameHost host)
    {
        this.host = host;
        StartStrength = Army?.GetStrength() ?? 0;
    }

    /// <summary>The army's strength when the stage starts.</summary>
    public int StartStrength { get; }

    /// <summary>
    /// After a loss: the camp that won the fight, its strength, and the army's strength when it set out (the last
    /// capture's, or the start's).
    /// </summary>
    public (string camp, int campStrength, int armyStrength, bool goal) LastFight()
    {
        var army = StartStrength;
        foreach (var e in Log.Entries)
            if (e.Message.StartsWith("camp taken ", StringComparison.Ordinal)
                && int.TryParse(e.Message[(e.Message.LastIndexOf(' ') + 1)..], out var n))
                army = n;
        var camp = Army;
        return (camp?.Name ?? "", camp?.GetStrength() ?? 0, army, camp?.isGoal ?? false);
    }

    /// <summary>Boots a fresh game of the stage and waits until its terrain, camps and navigation mesh are ready.</summary>
    public static SolverGame Start(StageData stage)
    {
        var host = GameHost.Start(new GameHostOptions { Stages = [stage], RethrowExceptions = true });
        host.Step(0.25f);
        return new SolverGame(host);
    }

    public static Stage? Live => G.stage;

    public bool Won => G.main is { isGameWin: true };
    public bool Lost => G.main is { isGameLose: true };
    public bool Over => G.main is { isGameOver: true };

    /// <summary>No march is under way and none is about to follow: the army waits for a stroke.</summary>
    public bool Idle => G.stage is { } s && !s.isMigrating && (s.currCamp is not { } c || !c.IsAlive() || !c.hideCampNum);

    public Camp? Army => G.stage?.currCamp is { } c && c.IsAlive() ? c : null;

    /// <summary>The stage's camps other than the army's, in the order the stage finds them.</summary>
    public List<Camp> OtherCamps()
    {
        camps.Clear();
        if (G.stage is { } s)
            s.GameObject.GetComponentsInChildren(camps);
        camps.RemoveAll(c => c == Army || !c.IsAlive());
        return camps;
    }

    public FarmGroup? Terrain => G.stage?.farmGroup;

    /// <summary>Lattice points at the top level.</summary>
    public int TopPoints()
    {
        var grid = Terrain?.globalGrid;
        if (grid is null)
            return 0;
        var n = 0;
        foreach (var c in grid)
            if ((c & 0x0F) >= 8)
                n++;
        return n;
    }

    /// <summary>The marches logged so far, "from -> to".</summary>
    public List<string> Marches() =>
        Log.Entries.Where(e => e.Message.StartsWith("march ", StringComparison.Ordinal)).Select(e => e.Message["march ".Length..]).ToList();

    public void WaitIdle() => host.StepUntil(() => Idle || Over, MaxSecondsPerStroke);

    /// <summary>Plays one stroke through the pointer and waits for its marches to end; records its events when asked.</summary>
    public void Play(List<Vector2> stroke, List<ReplayEvent>? record = null)
    {
        WaitIdle();
        if (Over || stroke.Count == 0)
            return;
        StrokePath.Resample(stroke, Spacing, path);
        void Event(ReplayEventKind kind, Vector2 p) => record?.Add(new ReplayEvent(Time.NowPrecise + GameHost.FixedStep, kind, p));
        Event(ReplayEventKind.GroundDown, path[0]);
        host.Press(GameHost.GroundToScreen(path[0]));
        host.Frame();
        for (var i = 1; i < path.Count; i++)
        {
            Event(ReplayEventKind.GroundMove, path[i]);
            host.Move(GameHost.GroundToScreen(path[i]));
            host.Frame();
        }
        Event(ReplayEventKind.GroundUp, path[^1]);
        host.Release(GameHost.GroundToScreen(path[^1]));
        host.Frame();
        WaitIdle();
    }

    /// <summary>After a win, runs on until the stage that follows has loaded; false when it does not.</summary>
    public bool NextStageLoads() =>
        host.StepUntil(() => Log.Entries.Count(e => e.Message.StartsWith("stage loaded 0 ", StringComparison.Ordinal)) >= 2, 3f);

    private bool OnScreen(Vector2 p)
    {
        float w = Screen.Width, h = Screen.Height;
        var s = GameHost.GroundToScreen(p);
        return s.X >= MarginX * w && s.X <= (1 - MarginX) * w && s.Y >= BottomMargin * h && s.Y <= TopLimit * h;
    }

    /// <summary>
    /// Tries a stroke on the live terrain without playing it: whether the stage lets it start, whether a player can
    /// reach its points, how many lattice points the brush raises, and the camp the stage's path search then picks.
    /// The grid, the meshes and the navigation mesh are put back as they were.
    /// </summary>
    public ProbeResult Probe(List<Vector2> stroke)
    {
        var stage = G.stage;
        var group = Terrain;
        var army = Army;
        if (stage is null || group?.globalGrid is not { } grid || group.layers.Length == 0 || army is null || stroke.Count == 0)
            return default;
        var onScreen = stroke.All(OnScreen);
        if (!stage.OnPaintBegin(new Vector3(stroke[0].X, 0, stroke[0].Y)))
            return new ProbeResult(false, onScreen, 0, null);
        var top = group.layers[0];
        var brush = top.GetComponent<FarmPaint>();
        if (brush is null)
            return default;
        var before = (byte[,])grid.Clone();
        StrokePath.Resample(stroke, Spacing, path);
        // The press paints nothing; every held frame after it paints a disc at the pointer.
        for (var i = 1; i < path.Count; i++)
            brush.Paint(new Vector3(path[i].X, 0, path[i].Y), brush.fingerSize, false, false);
        var raised = 0;
        int w = grid.GetLength(0), h = grid.GetLength(1);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (grid[x, y] != before[x, y])
                    raised++;
        top.Refresh();
        var target = Nearest(army);
        // Put the grid back and rebuild the quads the stroke touched.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (grid[x, y] != before[x, y])
                {
                    grid[x, y] = before[x, y];
                    MarkQuads(top, x, y);
                }
        top.Refresh();
        return new ProbeResult(true, onScreen, raised, target);
    }

    /// <summary>The camp the stage would march to now: the nearest a complete path reaches.</summary>
    private Camp? Nearest(Camp army)
    {
        Camp? best = null;
        var bestLen = float.PositiveInfinity;
        foreach (var camp in OtherCamps())
        {
            NavMesh.CalculatePath(army.Transform.Position, camp.Transform.Position, NavMesh.AllAreas, scratch);
            if (scratch.Status != NavMeshPathStatus.PathComplete)
                continue;
            if (scratch.Length < bestLen)
            {
                bestLen = scratch.Length;
                best = camp;
            }
        }
        return best;
    }

    private static void MarkQuads(FarmLayer layer, int x, int y)
    {
        const int n = FarmGroup.gridNumPerQuad;
        int qx0 = x % n == 0 ? x / n - 1 : x / n, qx1 = x / n;
        int qy0 = y % n == 0 ? y / n - 1 : y / n, qy1 = y / n;
        for (var qx = qx0; qx <= qx1; qx++)
            for (var qy = qy0; qy <= qy1; qy++)
                layer.SetQuadNeedRefresh(qx, qy);
    }

    public void Dispose() => host.Dispose();
}
