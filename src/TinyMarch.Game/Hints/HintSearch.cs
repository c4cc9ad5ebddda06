using TinyMarch.Game.Game;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Hints;

/// <summary>
/// Looks for the next stroke to show a stuck player, a few tries a frame so the frame never waits: first the strokes
/// of the stage's stored solution, in order, the first of which still paints new ground and sends the army to a camp
/// it takes (so while the play follows the stored solution, its next stroke); then roads planned from the army to
/// each camp, of which the goal when the army takes it, else the one that paints least to a camp the army takes.
/// Every stroke is tried on the live terrain and taken back.
/// </summary>
public sealed class HintSearch
{
    private readonly Stage stage;
    private readonly Queue<Func<List<Vector2>?>> stored = new();
    private readonly Queue<Func<List<Vector2>?>> planned = new();
    private (List<Vector2> stroke, int raised, bool goal)? best;

    public HintSearch(Stage stage, IReadOnlyList<List<Vector2>> solution)
    {
        this.stage = stage;
        foreach (var s in solution)
            stored.Enqueue(() => s);
        var army = stage.currCamp;
        var group = stage.farmGroup;
        if (!army.IsAlive() || group?.globalGrid is null || group.layers.Length == 0)
        {
            Done = true;
            return;
        }
        RoadPlanner? planner = null;
        var from = new Vector2(army!.Transform.Position.X, army.Transform.Position.Z);
        // The planner is built in a step of its own: reading the whole grid is the dearest part of a step.
        planned.Enqueue(() =>
        {
            planner ??= new RoadPlanner(group.globalGrid!, group.quadScale, group.layers[0].GetComponent<FarmPaint>()?.fingerSize ?? 0.8f);
            return null;
        });
        foreach (var target in TerrainProbe.OtherCamps(stage))
            foreach (var style in RoadStyle.All)
                planned.Enqueue(() =>
                {
                    planner ??= new RoadPlanner(group.globalGrid!, group.quadScale, group.layers[0].GetComponent<FarmPaint>()?.fingerSize ?? 0.8f);
                    var islands = TerrainProbe.OtherCamps(stage).Where(c => c != target).Select(c => planner.IslandAt(new Vector2(c.Transform.Position.X, c.Transform.Position.Z)));
                    var mine = new[] { planner.IslandAt(from), planner.IslandAt(new Vector2(target.Transform.Position.X, target.Transform.Position.Z)) };
                    return planner.Plan(from, new Vector2(target.Transform.Position.X, target.Transform.Position.Z), islands.Where(i => i >= 0 && !mine.Contains(i)).ToHashSet(), style);
                });
    }

    /// <summary>The search is over; <see cref="Stroke"/> holds its answer.</summary>
    public bool Done { get; private set; }

    /// <summary>The stroke to show, or null when no stroke sends the army to a camp it takes.</summary>
    public List<Vector2>? Stroke { get; private set; }

    /// <summary>The stroke came from the stage's stored solution.</summary>
    public bool FromSolution { get; private set; }

    /// <summary>Strokes tried so far.</summary>
    public int Tries { get; private set; }

    /// <summary>Tries up to <paramref name="tries"/> more strokes.</summary>
    public void Step(int tries)
    {
        for (var i = 0; i < tries && !Done; i++)
        {
            if (stored.TryDequeue(out var next))
            {
                var stroke = next();
                if (stroke is not null && Takes(stroke, out var raised, out _) && raised > 0)
                {
                    Stroke = stroke;
                    FromSolution = true;
                    Done = true;
                }
                continue;
            }
            if (planned.TryDequeue(out var plan))
            {
                var stroke = plan();
                if (stroke is not null && Takes(stroke, out var raised, out var goal)
                    && (best is not { } b || (goal && !b.goal) || (goal == b.goal && raised < b.raised)))
                    best = (stroke, raised, goal);
                continue;
            }
            Stroke = best?.stroke;
            Done = true;
        }
    }

    /// <summary>The stroke starts, a player can paint it, and it sends the army to a camp the army takes.</summary>
    private bool Takes(List<Vector2> stroke, out int raised, out bool goal)
    {
        Tries++;
        var probe = TerrainProbe.Try(stage, stroke);
        raised = probe.Raised;
        goal = false;
        if (!probe.Starts || !probe.OnScreen || probe.Target is not { } target || stage.currCamp is not { } army)
            return false;
        goal = target.isGoal;
        return target.faction == army.faction || army.GetStrength() >= target.GetStrength();
    }
}
