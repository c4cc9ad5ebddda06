using TinyMarch.Game.Hints;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Solver;

/// <summary>The figures that say how hard a stage is (see <see cref="StageRater"/>).</summary>
public sealed class StageRating
{
    /// <summary>The share of random camp choices that win: each standstill's camps equally likely.</summary>
    public double WinShare { get; init; }

    /// <summary>−log₂ of <see cref="WinShare"/>: the bits of luck a player choosing at random needs; infinite when none wins.</summary>
    public double Difficulty => WinShare > 0 ? -Math.Log2(WinShare) : double.PositiveInfinity;

    /// <summary>A player who never attacks a bigger number, and sends the army to any camp it can beat, can lose (or be left with no such camp).</summary>
    public bool RuleCanLose { get; init; }

    /// <summary>The strokes of the shortest winning line of choices, or null when none wins.</summary>
    public int? ShortestWin { get; init; }

    /// <summary>Camps to choose from at the start.</summary>
    public int StartBranching { get; init; }

    /// <summary>Camps to choose from at a standstill, on average over the standstills of the tree.</summary>
    public double MeanBranching { get; init; }

    /// <summary>Different standstills in the tree of choices (the start included).</summary>
    public int Standstills { get; init; }

    /// <summary>Strokes tried to build the tree.</summary>
    public int Tries { get; init; }

    /// <summary>Why the stage could not be rated (empty when it was).</summary>
    public string Problem { get; init; } = "";
}

/// <summary>
/// Rates a stage by the tree of camp choices a player has. At each standstill of the army a choice is a camp that some
/// stroke marches to first, made with the cheapest such stroke the search finds (its marches played out to the next
/// standstill, the win or the loss, as the stage makes them). The tree is built whole, every standstill from the start
/// on, on the stage's terrain as the strokes before painted it; a standstill reached again (the same camps standing and
/// the army at the same camp) is rated once. From the tree, exactly: the share of random choices that win (each
/// camp of a standstill equally likely), whether a player following the visible rule (never march on a camp whose
/// number is bigger than the army's, any other camp is fine) can lose, the strokes of the shortest win, and the
/// branching. Strokes are checked to show on the screen at the start only, where the camera stands as the game
/// starts.
/// </summary>
public static class StageRater
{
    private sealed class Rated
    {
        public double Win;
        public bool RuleLoses;
        public int Shortest = int.MaxValue;
        public int Choices;
    }

    public static StageRating Rate(StageData stage, Action<string>? trace = null)
    {
        if (stage.Camps.Count(c => c.IsStart) != 1 || !stage.Camps.Any(c => c.IsGoal))
            return new StageRating { Problem = "the stage needs exactly one start camp and a goal" };
        using var game = SolverGame.Start(stage);
        if (SolverGame.Live is not { } live || StageLab.Of(live) is not { } lab)
            return new StageRating { Problem = "the stage has no army, terrain or brush to try strokes with" };
        var memo = new Dictionary<(int, uint), Rated>();
        var tries = 0;
        // Every road style, but no second try half a step over: a choice needs a stroke, not the least ground.
        var options = new LineSearchOptions { Shifts = false, Trace = trace };

        Rated Evaluate(LineNode node)
        {
            var key = (node.State.Camp, node.State.Standing);
            if (memo.TryGetValue(key, out var known))
                return known;
            var rated = new Rated();
            memo[key] = rated;
            foreach (var _ in LineSearch.Expand(node, lab, options, () => tries++))
            {
            }
            // Each camp marched to first is one choice, made with the cheapest stroke that goes there.
            var choices = node.Children!.Where(c => c.Marches.Count > 0).GroupBy(c => c.Marches[0]).Select(g => g.OrderBy(c => c.Cost).First()).ToList();
            rated.Choices = choices.Count;
            var allowed = 0;
            foreach (var c in choices)
            {
                double win;
                var shortest = int.MaxValue;
                var loses = c.Ending == Ending.Lost;
                if (c.Ending == Ending.Won)
                {
                    win = 1;
                    shortest = 1;
                }
                else if (c.Ending == Ending.Lost)
                    win = 0;
                else
                {
                    var next = Evaluate(c);
                    win = next.Win;
                    if (next.Shortest != int.MaxValue)
                        shortest = next.Shortest + 1;
                    loses = next.RuleLoses;
                }
                rated.Win += win / choices.Count;
                rated.Shortest = Math.Min(rated.Shortest, shortest);
                if (lab.Beats(node.State, c.Marches[0]))
                {
                    allowed++;
                    rated.RuleLoses |= loses;
                }
            }
            // With no camp the rule allows, a player who keeps to it cannot go on.
            rated.RuleLoses |= allowed == 0;
            return rated;
        }

        var root = new LineNode { Ending = Ending.Stands, State = lab.Start };
        var start = Evaluate(root);
        lab.Restore();
        return new StageRating
        {
            WinShare = start.Win, RuleCanLose = start.RuleLoses, ShortestWin = start.Shortest == int.MaxValue ? null : start.Shortest,
            StartBranching = start.Choices, MeanBranching = memo.Values.Average(r => r.Choices), Standstills = memo.Count, Tries = tries,
        };
    }
}
