using System.Numerics;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Hints;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Solver;

/// <summary>
/// One headless game of a stage that the search plays strokes in, as a player would: the pointer drags over the
/// ground through the stage camera, and each stroke waits until the army stands still again. Between strokes it can
/// try a stroke without playing it.
/// </summary>
public sealed class SolverGame : IDisposable
{
    /// <summary>The longest a stroke's marches may take in game seconds.</summary>
    public const float MaxSecondsPerStroke = 60f;

    private readonly GameHost host;
    private readonly List<Vector2> path = new();

    private SolverGame(GameHost host) => this.host = host;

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

    public FarmGroup? Terrain => G.stage?.farmGroup;

    /// <summary>Lattice points the strokes played raised, when the player of the game counted them.</summary>
    public int Painted { get; set; }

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

    /// <summary>Marches whose target another camp's path matched in length, when <see cref="WatchTies"/> is on.</summary>
    public List<string> Ties { get; } = new();

    /// <summary>Check every march as it starts for a path tie (the stage's choice between equal paths is arbitrary, and between nearly equal ones fragile).</summary>
    public bool WatchTies { get; set; }

    private int marchesSeen;

    /// <summary>
    /// Paths within this fraction of each other's length count as tied: a small change to the path search could turn
    /// the march to the other camp.
    /// </summary>
    public const float TieTolerance = 0.005f;

    public void WaitIdle() => host.StepUntil(() =>
    {
        CheckTie();
        return Idle || Over;
    }, MaxSecondsPerStroke);

    /// <summary>When a march has just started, compares the path to its target with the paths to every other camp.</summary>
    private void CheckTie()
    {
        if (!WatchTies || G.stage is not { } stage || stage.currCamp is not { } from || !from.IsAlive() || stage.targetCamp is not { } to)
            return;
        var marches = Log.Entries.Count(e => e.Message.StartsWith("march ", StringComparison.Ordinal));
        if (marches == marchesSeen)
            return;
        marchesSeen = marches;
        var path = new NavMeshPath();
        float Length(Camp c)
        {
            NavMesh.CalculatePath(from.Transform.Position, c.Transform.Position, NavMesh.AllAreas, path);
            return path.Status == NavMeshPathStatus.PathComplete ? path.Length : float.PositiveInfinity;
        }
        var chosen = Length(to);
        foreach (var other in stage.GameObject.GetComponentsInChildren<Camp>())
        {
            if (other == to || other == from || !other.IsAlive())
                continue;
            var len = Length(other);
            if (MathF.Abs(len - chosen) <= TieTolerance * chosen)
                Ties.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{from.Name} -> {to.Name} ties with {other.Name} ({chosen:0.###} against {len:0.###})"));
        }
    }

    /// <summary>Plays one stroke through the pointer and waits for its marches to end; records its events when asked.</summary>
    public void Play(List<Vector2> stroke, List<ReplayEvent>? record = null)
    {
        WaitIdle();
        if (Over || stroke.Count == 0)
            return;
        StrokePath.Resample(stroke, StrokePath.PlaySpacing, path);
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
        CheckTie();
        WaitIdle();
    }

    /// <summary>After a win, runs on until the stage that follows has loaded; false when it does not.</summary>
    public bool NextStageLoads() =>
        host.StepUntil(() => Log.Entries.Count(e => e.Message.StartsWith("stage loaded 0 ", StringComparison.Ordinal)) >= 2, 3f);

    public void Dispose() => host.Dispose();
}
