using System.Globalization;

namespace TinyMarch.Game.Hints;

/// <summary>One standstill (or end) of a line of strokes in the search: the strokes that lead there and where the army stands.</summary>
public sealed class LineNode
{
    public LineNode? Parent { get; init; }

    /// <summary>The stroke from the parent's standstill to here (null at the start).</summary>
    public List<Vector2>? Stroke { get; init; }

    /// <summary>Lattice points the whole line raises.</summary>
    public int Cost { get; init; }

    /// <summary>Strokes in the line.</summary>
    public int Depth { get; init; }

    public Ending Ending { get; init; }

    /// <summary>The army after the line (at a loss: the camp it lost at, which then no longer counts as standing).</summary>
    public ArmyState State { get; internal set; }

    /// <summary>The ground the line has painted, on the lab it was tried on.</summary>
    public GroundPatch Ground { get; internal set; } = GroundPatch.Empty;

    /// <summary>The camps this node's stroke marched to, in order.</summary>
    public List<int> Marches { get; init; } = [];

    /// <summary>What the road was planned as (the style and the camp it aimed at), for the trace.</summary>
    public string How { get; init; } = "";

    /// <summary>After the node was expanded: the different ends of the strokes tried from it, the cheapest stroke to each.</summary>
    public List<LineNode>? Children { get; internal set; }

    /// <summary>After the node was expanded: the camps some stroke tried from it marched to first.</summary>
    public HashSet<int>? FirstTargets { get; internal set; }

    /// <summary>Set by the search's user when the line, played in the game, did not do what the search foresaw.</summary>
    public bool Rejected { get; set; }

    /// <summary>The strokes from the start to here.</summary>
    public List<List<Vector2>> Line()
    {
        var list = new List<List<Vector2>>();
        for (var n = this; n?.Stroke is not null; n = n.Parent)
            list.Add(n.Stroke);
        list.Reverse();
        return list;
    }

    /// <summary>The nodes from the start to here, the start first.</summary>
    public List<LineNode> Path()
    {
        var list = new List<LineNode>();
        for (var n = this; n is not null; n = n.Parent)
            list.Add(n);
        list.Reverse();
        return list;
    }
}

/// <summary>What a search tries at each standstill.</summary>
public sealed class LineSearchOptions
{
    /// <summary>The road styles planned to each camp.</summary>
    public IReadOnlyList<RoadStyle> Styles { get; init; } = RoadStyle.All;

    /// <summary>Try the cheapest road to each end again with the brush's centre shifted by half a lattice step.</summary>
    public bool Shifts { get; init; } = true;

    /// <summary>Roads also land at other points of a camp's shore where the camp shares its island or no road reached it first.</summary>
    public bool Landings { get; init; } = true;

    /// <summary>Strokes must show on the screen, below the top bar, at the search's first standstill (the camera as it is).</summary>
    public bool ScreenAtStart { get; init; } = true;

    /// <summary>Strokes must show on the screen at every standstill (right when the game stands at each one as it is expanded).</summary>
    public bool ScreenEverywhere { get; init; }

    /// <summary>The most strokes tried before the search gives up.</summary>
    public int MaxTries { get; init; } = int.MaxValue;

    /// <summary>Hears one line per stroke tried and per standstill expanded, when set.</summary>
    public Action<string>? Trace { get; init; }
}

/// <summary>What a step of the search did.</summary>
public enum SearchEvent
{
    /// <summary>A stroke was tried.</summary>
    Tried,

    /// <summary>A road was planned (it is tried later, unless there is none, it was tried already or its press opens no stroke).</summary>
    Planned,

    /// <summary>The cheapest line left wins (<see cref="LineSearch.Won"/>): the user may check it and reject it to search on.</summary>
    Won,

    /// <summary>
    /// Work between roads: a standstill's road planner was made, or a planned road's press was checked. Raised so that
    /// a caller spreading the search over frames can stop between them; nothing was planned or tried.
    /// </summary>
    Worked,
}

/// <summary>
/// The search over lines of strokes, on a <see cref="StageLab"/>: best first by the ground a line paints. At each
/// standstill it plans, for every standing camp, roads of several styles from the army's camp to that camp (around
/// other camps' islands and across them, straight and diagonal, landing anywhere on the camp's island or by the
/// camp), tries each on the lab, and keeps the cheapest stroke to each different end (the camps taken, where the army
/// stands, won or lost); the cheapest road to each end is tried again with the brush's centre shifted by half a
/// lattice step. Lines that stand still are searched on; a standstill with the same camps standing and the army at the
/// same camp as one searched already is not searched again. It runs as an iterator, one event per road planned (and
/// tried, when it is new and starts), so a caller can spread it over frames.
/// </summary>
public sealed class LineSearch
{
    /// <summary>Times a road that joins another camp first is planned again round that camp's island.</summary>
    public const int Repairs = 2;

    /// <summary>Roads to each end tried again with the brush's centre shifted, the cheapest first.</summary>
    public const int ShiftedPerEnd = 3;

    private readonly LineSearchOptions options;
    private readonly Func<LineNode, StageLab?> prepare;
    private readonly PriorityQueue<LineNode, (int cost, int order)> frontier = new();
    private readonly HashSet<(int camp, uint standing)> searched = new();
    private int order;

    /// <param name="root">The first standstill.</param>
    /// <param name="prepare">
    /// Gives the lab to expand a node on; it may bring a game to the node's standstill and set the node's
    /// <see cref="LineNode.State"/> and <see cref="LineNode.Ground"/> to what that game shows. Null skips the node.
    /// </param>
    public LineSearch(LineNode root, Func<LineNode, StageLab?> prepare, LineSearchOptions? options = null)
    {
        this.options = options ?? new LineSearchOptions();
        this.prepare = prepare;
        Root = root;
        frontier.Enqueue(root, (0, order++));
    }

    /// <summary>A search on one lab from the army's standstill there, without playing.</summary>
    public static LineSearch On(StageLab lab, LineSearchOptions? options = null) =>
        new(new LineNode { Ending = Ending.Stands, State = lab.Start }, _ => lab, options);

    public LineNode Root { get; }

    /// <summary>The cheapest winning line, once <see cref="SearchEvent.Won"/> was raised.</summary>
    public LineNode? Won { get; private set; }

    /// <summary>Strokes tried.</summary>
    public int Tries { get; private set; }

    /// <summary>The search stopped at <see cref="LineSearchOptions.MaxTries"/>.</summary>
    public bool OutOfBudget { get; private set; }

    /// <summary>Every line was searched to its end.</summary>
    public bool Exhausted { get; private set; }

    /// <summary>Standstills expanded.</summary>
    public List<LineNode> Expanded { get; } = new();

    /// <summary>Standstills that could not be expanded (the game did not stand where the search foresaw).</summary>
    public int Skipped { get; private set; }

    /// <summary>Every standstill expanded had a stroke marching first to each camp standing there, and none was skipped.</summary>
    public bool EveryCampTried => Skipped == 0 && Expanded.All(n => Untried(n).Count == 0);

    /// <summary>The camps standing at an expanded node that no stroke tried from it marched to first.</summary>
    public static List<int> Untried(LineNode n)
    {
        var list = new List<int>();
        for (var i = 0; i < 32; i++)
            if (n.State.Stands(i) && !(n.FirstTargets?.Contains(i) ?? false))
                list.Add(i);
        return list;
    }

    /// <summary>Runs the search; each element is one road planned or tried, or the cheapest win found.</summary>
    public IEnumerable<SearchEvent> Run()
    {
        while (frontier.TryDequeue(out var node, out _))
        {
            if (node.Ending == Ending.Won)
            {
                Won = node;
                yield return SearchEvent.Won;
                if (!node.Rejected)
                    yield break;
                Won = null;
                continue;
            }
            if (!searched.Add((node.State.Camp, node.State.Standing)))
                continue;
            if (Tries >= options.MaxTries)
            {
                OutOfBudget = true;
                yield break;
            }
            var lab = prepare(node);
            if (lab is null)
            {
                Skipped++;
                continue;
            }
            foreach (var e in Expand(node, lab, options, () => Tries++))
                yield return e;
            Expanded.Add(node);
            foreach (var child in node.Children!)
                if (child.Ending is Ending.Stands or Ending.Won)
                    frontier.Enqueue(child, (child.Cost, order++));
        }
        Exhausted = true;
    }

    /// <summary>
    /// Tries strokes from <paramref name="node"/> on <paramref name="lab"/> and sets its <see cref="LineNode.Children"/>
    /// (the cheapest stroke to each different end, losses included) and <see cref="LineNode.FirstTargets"/>; one
    /// event per road planned or tried.
    /// </summary>
    public static IEnumerable<SearchEvent> Expand(LineNode node, StageLab lab, LineSearchOptions options, Action? tried = null)
    {
        var state = node.State;
        var ground = node.Ground;
        var screen = options.ScreenEverywhere || (options.ScreenAtStart && node.Parent is null);
        var planner = lab.Planner(ground, screen ? StageLab.OnScreen : null);
        var from = Flat(lab.PositionOf(state.Camp));
        var armyIsland = planner.IslandAt(from);
        var islands = new int[lab.CampCount];
        for (var i = 0; i < islands.Length; i++)
            islands[i] = planner.IslandAt(Flat(lab.PositionOf(i)));
        var best = new Dictionary<(Ending, int, uint), (LineNode node, RoadStyle style, HashSet<int> avoid, int target)>();
        var firsts = new HashSet<int>();
        var unshifted = new List<((Ending, int, uint) key, int raised, RoadStyle style, HashSet<int> avoid, int target)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var trace = options.Trace;
        trace?.Invoke($"standstill after {node.Depth} strokes, cost {node.Cost}: army at '{lab.NameOf(state.Camp)}' strength {state.Strength}");
        yield return SearchEvent.Worked;

        // A road to one camp, planned on the standstill's ground with the islands to keep clear of, when it is new.
        List<Vector2>? Candidate(int target, RoadStyle style, HashSet<int> avoid)
        {
            var stroke = planner.Plan(from, Flat(lab.PositionOf(target)), avoid, style);
            return stroke is null || !seen.Add(Key(stroke)) ? null : stroke;
        }

        // Whether a planned road's press opens a stroke on the standstill's ground (laid down again if a caller laid
        // the stage's own back between events; else it is laid already).
        bool Opens((List<Vector2> stroke, RoadStyle style, HashSet<int> avoid) p, int target)
        {
            lab.Show(ground);
            if (lab.Starts(state, p.stroke[0]))
                return true;
            trace?.Invoke($"  {p.style.Name} to '{lab.NameOf(target)}' does not start: {Key(p.stroke)}");
            return false;
        }

        bool SharesIsland(int target)
        {
            for (var i = 0; i < islands.Length; i++)
                if (i != target && state.Stands(i) && islands[i] == islands[target] && islands[i] >= 0)
                    return true;
            return false;
        }

        HashSet<int> Avoid(int target)
        {
            var avoid = new HashSet<int>();
            for (var i = 0; i < islands.Length; i++)
                if (i != target && state.Stands(i) && islands[i] >= 0 && islands[i] != islands[target] && islands[i] != armyIsland)
                    avoid.Add(islands[i]);
            return avoid;
        }

        void Keep(LabResult r, List<Vector2> stroke, RoadStyle style, HashSet<int> avoid, int target)
        {
            if (r.Ending == Ending.NoMarch)
                return;
            firsts.Add(r.FirstTarget);
            var key = (r.Ending, r.After.Camp, r.After.Standing);
            if (r.Ending != Ending.Lost && style.ShiftX == 0 && style.ShiftY == 0)
                unshifted.Add((key, r.Raised, style, avoid, target));
            var child = new LineNode
            {
                Parent = node, Stroke = stroke, Cost = node.Cost + r.Raised, Depth = node.Depth + 1, Ending = r.Ending,
                State = r.After, Ground = r.Ground, Marches = r.Marches, How = $"{style.Name} to '{lab.NameOf(target)}'",
            };
            if (best.TryGetValue(key, out var have) && have.node.Cost <= child.Cost)
                return;
            best[key] = (child, style, avoid, target);
        }

        LabResult Try(List<Vector2> stroke, RoadStyle style, int target)
        {
            var r = lab.Try(state, ground, stroke, screen, checkStart: false);
            trace?.Invoke($"  try {style.Name} to '{lab.NameOf(target)}': {(r.OnScreen ? "" : "off the screen, ")}raises {r.Raised}, " +
                          $"{Story(lab, r)}: {Key(stroke)}");
            return r;
        }

        for (var target = 0; target < lab.CampCount; target++)
        {
            if (!state.Stands(target))
                continue;
            var avoid = Avoid(target);
            var plans = options.Styles.Select(st => (style: st, avoid)).ToList();
            for (var round = 0; round <= Repairs && plans.Count > 0; round++)
            {
                var repairs = new List<(RoadStyle style, HashSet<int> avoid)>();
                var planned = new List<(List<Vector2> stroke, RoadStyle style, HashSet<int> avoid)>();
                foreach (var (style, used) in plans)
                {
                    while (planner.Prepare(used, style))
                        yield return SearchEvent.Worked;
                    if (Candidate(target, style, used) is { } road)
                        planned.Add((road, style, used));
                    yield return SearchEvent.Planned;
                }
                // Of the roads planned, those whose press opens a stroke on the standstill's ground, all checked
                // before any is tried (a try paints).
                var starting = new List<(List<Vector2> stroke, RoadStyle style, HashSet<int> avoid)>(planned.Count);
                foreach (var p in planned)
                {
                    if (Opens(p, target))
                        starting.Add(p);
                    yield return SearchEvent.Worked;
                }
                foreach (var (stroke, style, used) in starting)
                {
                    var r = Try(stroke, style, target);
                    tried?.Invoke();
                    if (r.OnScreen)
                        Keep(r, stroke, style, used, target);
                    // A road that joins another camp first (a berth too narrow, or an island crossed) is planned
                    // again round that camp's island, further off.
                    if (r.FirstTarget >= 0 && r.FirstTarget != target && islands[r.FirstTarget] >= 0 && islands[r.FirstTarget] != islands[target])
                    {
                        var more = new HashSet<int>(style.Free ? [] : used) { islands[r.FirstTarget] };
                        repairs.Add((style with { Name = $"{style.Name} round '{lab.NameOf(r.FirstTarget)}'", Free = false, Berth = style.Berth + 2 }, more));
                    }
                    // One that lands by another camp of the target's island is planned again another way.
                    else if (r.FirstTarget >= 0 && r.FirstTarget != target && style.Detour is null)
                        repairs.Add((style with { Name = $"{style.Name} another way", Detour = stroke }, used));
                    // A road that joins nothing may meet its island where the quads' borders leave a gap: once more
                    // half a step over, on both axes.
                    if (r.Ending == Ending.NoMarch && style.ShiftX == 0 && style.ShiftY == 0 && options.Shifts)
                        repairs.Add((style.Shifted(0.5f, 0.5f), used));
                    yield return SearchEvent.Tried;
                }
                plans = repairs;
                // Where the camp shares its island with another standing camp, or no road has reached it first yet,
                // roads land at other points of its shore too, so the army comes ashore by it.
                if (round == 0 && options.Landings && (!firsts.Contains(target) || SharesIsland(target)))
                    plans.AddRange(planner.Landings(Flat(lab.PositionOf(target))).Select((p, k) => (RoadStyle.All[0] with { Name = $"landing {k + 1}", LandAt = p }, avoid)));
            }
        }
        if (options.Shifts)
        {
            // The cheapest roads to each end that does not lose, again with the brush's centre half a step over.
            foreach (var (_, _, style, avoid, target) in unshifted.GroupBy(u => u.key).SelectMany(g => g.OrderBy(u => u.raised).Take(ShiftedPerEnd)).ToList())
            {
                var planned = new List<(List<Vector2> stroke, RoadStyle style, HashSet<int> avoid)>();
                foreach (var shifted in RoadStyle.Shifts.Select(s => style.Shifted(s.X, s.Y)))
                {
                    while (planner.Prepare(avoid, shifted))
                        yield return SearchEvent.Worked;
                    if (Candidate(target, shifted, avoid) is { } road)
                        planned.Add((road, shifted, avoid));
                    yield return SearchEvent.Planned;
                }
                var starting = new List<(List<Vector2> stroke, RoadStyle style, HashSet<int> avoid)>(planned.Count);
                foreach (var p in planned)
                {
                    if (Opens(p, target))
                        starting.Add(p);
                    yield return SearchEvent.Worked;
                }
                foreach (var (stroke, shifted, used) in starting)
                {
                    var r = Try(stroke, shifted, target);
                    tried?.Invoke();
                    if (r.OnScreen)
                        Keep(r, stroke, shifted, used, target);
                    yield return SearchEvent.Tried;
                }
            }
        }
        node.FirstTargets = firsts;
        node.Children = best.Values.Select(b => b.node).OrderBy(n => n.Cost).ToList();
    }

    /// <summary>The marches of a stroke tried, in words.</summary>
    public static string Story(StageLab lab, LabResult r) => r.Ending switch
    {
        Ending.NoMarch => "marches nowhere",
        _ => $"marches to {string.Join(", ", r.Marches.Select(m => $"'{lab.NameOf(m)}'"))}" +
             (r.Ending == Ending.Won ? ": won" : r.Ending == Ending.Lost ? ": lost" : $"; stands with strength {r.After.Strength}"),
    };

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    public static string Key(List<Vector2> stroke) =>
        string.Join(";", stroke.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.###},{p.Y:0.###}")));
}
