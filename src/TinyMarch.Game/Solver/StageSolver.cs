using System.Globalization;
using TinyMarch.Game.Army;
using TinyMarch.Game.Hints;
using TinyMarch.Game.Replays;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Solver;

/// <summary>
/// Finds a winning line of strokes for a stage from the stage as authored, without its stored solution. The search
/// runs over which camp to join next and the least ground that joins it: at each standstill of the army it plans, for
/// every camp, roads from the army's ground to the camp's, tries each on the live terrain to learn what it paints and
/// where the army would march, and keeps the cheapest stroke per camp marched to. Lines are played in the headless
/// game, cheapest painting first, so the first line that wins paints the least ground of all the lines tried, and the
/// game's own rules decide every march and every fight.
/// </summary>
public static class StageSolver
{
    /// <summary>Added to the cost of a stroke that sends the army against a stronger enemy, so such lines come last.</summary>
    private const int LosingPenalty = 1_000_000;

    private sealed class Node
    {
        public Node? Parent;
        public List<Vector2>? Stroke;
        public int Cost;
        public int Depth;
        public string Target = "";
        public bool LikelyLoss;

        /// <summary>Strokes that lose from here, kept for a losing line.</summary>
        public readonly List<Node> Losing = new();

        public IEnumerable<List<Vector2>> Line()
        {
            var list = new List<List<Vector2>>();
            for (var n = this; n?.Stroke is not null; n = n.Parent)
                list.Add(n.Stroke);
            list.Reverse();
            return list;
        }
    }

    public static SolveResult Solve(StageData stage, SolveOptions? options = null)
    {
        options ??= new SolveOptions();
        // Without an army or a goal there is nothing to search.
        if (stage.Camps.Count(c => c.IsStart) != 1)
            return new SolveResult { Reason = "the stage needs exactly one camp flagged isStart, the army's" };
        if (!stage.Camps.Any(c => c.IsGoal))
            return new SolveResult { Reason = "the stage has no camp flagged isGoal, so it cannot be won" };
        var started = options.Clock?.GetTimestamp() ?? 0;
        double Elapsed() => options.Clock?.GetElapsedTime(started).TotalSeconds ?? 0;
        var plays = 0;
        var probes = 0;
        SolverGame? game = null;
        Node? at = null;
        var root = new Node();
        var frontier = new PriorityQueue<Node, (int cost, int order)>();
        var order = 0;
        frontier.Enqueue(root, (0, order++));
        Node? won = null;
        Node? lost = null;
        var losses = new List<(string camp, int campStrength, int armyStrength, bool goal)>();
        var unjoinable = new SortedSet<string>(StringComparer.Ordinal);
        var expanded = new List<Node>();
        var outOfBudget = false;

        // Brings the game to the state after a node's line: one more stroke when the game stands at its parent,
        // otherwise a fresh game that plays the whole line.
        void Reach(Node node)
        {
            if (at == node && game is not null)
                return;
            if (game is not null && node.Parent is not null && at == node.Parent && node.Stroke is not null)
            {
                game.Play(node.Stroke);
                at = node;
                plays++;
                return;
            }
            game?.Dispose();
            game = SolverGame.Start(stage);
            foreach (var stroke in node.Line())
                game.Play(stroke);
            at = node;
            plays++;
        }

        // The cheapest strokes into a stronger camp from the standstills of the winning line, nearest the start
        // first, until one of them, played, loses.
        List<List<Vector2>>? FindLosingLine(Node winner)
        {
            var line = new List<Node>();
            for (var n = winner; n is not null; n = n.Parent)
                line.Add(n);
            line.Reverse();
            foreach (var node in line)
                foreach (var losing in node.Losing.OrderBy(l => l.Cost).Take(2))
                {
                    Reach(losing);
                    if (game!.Lost)
                        return losing.Line().ToList();
                }
            return null;
        }

        try
        {
            while (frontier.TryDequeue(out var node, out _))
            {
                if (Elapsed() > options.Seconds || plays >= options.MaxPlays)
                {
                    outOfBudget = true;
                    break;
                }
                Reach(node);
                var g = game!;
                options.Trace?.Invoke($"line of {node.Depth} strokes, cost {node.Cost}: {(g.Won ? "won" : g.Lost ? "lost" : "stands")}; {string.Join(", ", g.Marches())}");
                if (g.Won)
                {
                    won = node;
                    break;
                }
                if (g.Lost)
                {
                    lost ??= node;
                    losses.Add(g.LastFight());
                    continue;
                }
                if (!g.Idle || g.Army is null)
                    continue;
                expanded.Add(node);
                foreach (var child in Expand(g, node, unjoinable, options.Trace, ref probes))
                {
                    if (child.LikelyLoss)
                        node.Losing.Add(child);
                    frontier.Enqueue(child, (child.Cost + (child.LikelyLoss ? LosingPenalty : 0), order++));
                }
            }

            List<List<Vector2>>? losingLine = lost?.Line().ToList();
            if (won is not null && losingLine is null && options.FindLosingLine)
                losingLine = FindLosingLine(won);

            if (won is null)
            {
                var reason = outOfBudget
                    ? $"no solution found within the search: it stopped after {plays} plays and {Elapsed():0.0} s"
                    : Why(losses, unjoinable, expanded.Count);
                return new SolveResult { Solved = false, Reason = reason, LosingLine = losingLine, Plays = plays, Probes = probes, OutOfBudget = outOfBudget };
            }

            // The proof: a fresh game plays the line through the pointer to a win, and the replay is recorded.
            game?.Dispose();
            game = SolverGame.Start(stage);
            game.WatchTies = true;
            at = null;
            var replay = new List<ReplayEvent>();
            var line = won.Line().ToList();
            var start = game.TopPoints();
            foreach (var stroke in line)
                game.Play(stroke, replay);
            plays++;
            var painted = game.TopPoints() - start;
            if (!game.Won)
                return new SolveResult { Solved = false, Reason = "the line found does not win when played again from the start", Plays = plays, Probes = probes };
            return new SolveResult
            {
                Solved = true, Solution = line, Replay = replay, Painted = painted, Marches = game.Marches(),
                LosingLine = losingLine, Plays = plays, Probes = probes, Traps = Traps(won), Ties = game.Ties.ToList(),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new SolveResult { Solved = false, Reason = $"the game failed while the search played it: {e.GetType().Name}: {e.Message}", Plays = plays, Probes = probes };
        }
        finally
        {
            game?.Dispose();
        }
    }

    private static int Traps(Node won)
    {
        var n = 0;
        for (var node = won.Parent; node is not null; node = node.Parent)
            n += node.Losing.Count;
        return n;
    }

    private static string Why(List<(string camp, int campStrength, int armyStrength, bool goal)> losses, SortedSet<string> unjoinable, int standstills)
    {
        var parts = new List<string>();
        if (losses.Count > 0)
        {
            // The goal first: it is what every line must beat in the end.
            var fights = losses.GroupBy(l => l.camp).OrderByDescending(f => f.First().goal).ThenBy(f => f.Key, StringComparer.Ordinal)
                .Select(f => $"{(f.First().goal ? "the goal " : "")}'{f.Key}' (strength {f.Max(l => l.campStrength)}) is stronger than every army that reached it (at most {f.Max(l => l.armyStrength)})");
            parts.Add($"every order loses ({losses.Count} line{(losses.Count == 1 ? "" : "s")} played to a defeat): {string.Join("; ", fights)}");
        }
        if (unjoinable.Count > 0)
            parts.Add($"no stroke joins {string.Join(", ", unjoinable.Select(n => $"'{n}'"))} without reaching another camp first");
        if (parts.Count == 0)
            parts.Add(standstills == 0 ? "the army never stands still to take a stroke" : "no stroke from the army's ground starts a march");
        return "no solution exists within the search: " + string.Join("; ", parts);
    }

    /// <summary>The cheapest stroke per camp marched to, from the army's standstill the game is at.</summary>
    private static List<Node> Expand(SolverGame g, Node node, SortedSet<string> unjoinable, Action<string>? trace, ref int probes)
    {
        var army = g.Army!;
        var group = g.Terrain!;
        var planner = new RoadPlanner(group.globalGrid!, group.quadScale, group.layers[0].GetComponent<FarmPaint>()?.fingerSize ?? 0.8f);
        var others = g.OtherCamps().ToList();
        var from = Flat(army.Transform.Position);
        var armyIsland = planner.IslandAt(from);
        var islands = others.ToDictionary(c => c, c => planner.IslandAt(Flat(c.Transform.Position)));
        var best = new Dictionary<Camp, (List<Vector2> stroke, int raised)>();
        var tried = new HashSet<string>(StringComparer.Ordinal);
        foreach (var target in others)
        {
            var avoid = new HashSet<int>(islands.Where(kv => kv.Key != target && kv.Value != islands[target] && kv.Value >= 0 && kv.Value != armyIsland).Select(kv => kv.Value));
            var reached = false;
            foreach (var style in RoadStyle.All)
            {
                var stroke = planner.Plan(from, Flat(target.Transform.Position), avoid, style);
                if (stroke is null || !tried.Add(Key(stroke)))
                    continue;
                probes++;
                var probe = g.Probe(stroke);
                trace?.Invoke($"  try {style.Name} to '{target.Name}': {(probe.Starts ? "" : "does not start, ")}{(probe.OnScreen ? "" : "off the screen, ")}raises {probe.Raised}, marches to {probe.Target?.Name ?? "nothing"}: {Key(stroke)}");
                if (!probe.Starts || !probe.OnScreen || probe.Target is null)
                    continue;
                reached |= probe.Target == target;
                if (!best.TryGetValue(probe.Target, out var have) || probe.Raised < have.raised)
                    best[probe.Target] = (stroke, probe.Raised);
            }
            if (!reached && !best.ContainsKey(target))
                unjoinable.Add(target.Name);
        }
        var armyStrength = army.GetStrength();
        var children = new List<Node>();
        foreach (var (camp, (stroke, raised)) in best)
            children.Add(new Node
            {
                Parent = node, Stroke = stroke, Cost = node.Cost + raised, Depth = node.Depth + 1, Target = camp.Name,
                LikelyLoss = camp.faction != army.faction && camp.GetStrength() > armyStrength,
            });
        // A camp that some stroke reaches is joinable after all.
        foreach (var camp in best.Keys)
            unjoinable.Remove(camp.Name);
        return children;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static string Key(List<Vector2> stroke) =>
        string.Join(";", stroke.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.###},{p.Y:0.###}")));
}
