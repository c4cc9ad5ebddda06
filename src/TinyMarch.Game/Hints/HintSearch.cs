using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.Hints;

/// <summary>
/// Looks for the next stroke to show a stuck player, a few tries a frame so the frame never waits, and shows only a
/// stroke from which the stage can still be won: every stroke is played out on the <see cref="StageLab"/> with all
/// the marches it sets off, the automatic ones after each capture included, and the rest of a line after it too.
/// First the strokes of the known lines (the line a hint found before, then the stage's stored solution): the first
/// stroke of one that paints new ground and after which the rest of that line, in order, wins. Then a search of its
/// own from the stage as it stands (<see cref="LineSearch"/>, without the half-step retries): the first stroke of the
/// cheapest winning line. When the search finds no win within its tries, nothing is shown. Each step lays the
/// stage's ground back as it was, so nothing of a try is ever drawn.
/// </summary>
public sealed class HintSearch
{
    /// <summary>The most strokes a search tries before it gives up showing anything.</summary>
    public const int MaxTries = 4000;

    private readonly IEnumerator<bool> steps;
    private readonly StageLab? lab;

    /// <param name="stage">The stage as it stands, the army waiting for a stroke.</param>
    /// <param name="solution">The stage's stored solution.</param>
    /// <param name="earlier">The line an earlier hint on this stage found (the play may have followed part of it), or null.</param>
    public HintSearch(Stage stage, IReadOnlyList<List<Vector2>> solution, IReadOnlyList<List<Vector2>>? earlier = null)
    {
        lab = StageLab.Of(stage);
        steps = lab is null ? Enumerable.Empty<bool>().GetEnumerator() : Search(lab, earlier ?? [], solution).GetEnumerator();
    }

    /// <summary>The stage has terrain, a brush and an army to try strokes with.</summary>
    public bool CanTry => lab is not null;

    /// <summary>The search is over; <see cref="Stroke"/> holds its answer.</summary>
    public bool Done { get; private set; }

    /// <summary>The stroke to show, or null when none was found from which the stage can be won.</summary>
    public List<Vector2>? Stroke { get; private set; }

    /// <summary>The stroke came from the stage's stored solution.</summary>
    public bool FromSolution { get; private set; }

    /// <summary>The whole winning line from here, the stroke to show first; kept so the next hint can go on with it.</summary>
    public List<List<Vector2>> Line { get; private set; } = [];

    /// <summary>Where the camp stands that the stroke shown marches to first.</summary>
    public Vector3? FirstMarch { get; private set; }

    /// <summary>Strokes tried so far.</summary>
    public int Tries { get; private set; }

    /// <summary>
    /// Plans or tries up to <paramref name="tries"/> more strokes, then lays the stage's ground back. With a
    /// <paramref name="budgetMs"/>, it stops sooner, once another stroke as long as the last would take the step past
    /// that many milliseconds of the <see cref="WorkClock"/> (so always after one stroke at least); the strokes are
    /// the same and in the same order, only spread over more frames. While the clock is off, the tries alone count.
    /// </summary>
    public void Step(int tries, double budgetMs = double.PositiveInfinity)
    {
        if (Done)
            return;
        var start = WorkClock.Mark();
        try
        {
            var before = 0.0;
            for (var i = 0; i < tries && !Done; i++)
            {
                if (!steps.MoveNext())
                    Done = true;
                var spent = WorkClock.MillisecondsSince(start);
                var last = spent - before;
                before = spent;
                if (spent + last > budgetMs)
                    break;
            }
        }
        finally
        {
            lab?.Restore();
        }
    }

    /// <summary>One element per stroke planned or tried, or per part of the work between them.</summary>
    private IEnumerable<bool> Search(StageLab lab, IReadOnlyList<List<Vector2>> earlier, IReadOnlyList<List<Vector2>> solution)
    {
        foreach (var line in (IReadOnlyList<List<Vector2>>[])[earlier, solution])
        {
            for (var k = 0; k < line.Count; k++)
            {
                var first = lab.Try(lab.Start, GroundPatch.Empty, line[k], checkScreen: true);
                Tries++;
                yield return true;
                // A stroke played already marches nowhere: its ground is there.
                if (!first.Starts || !first.OnScreen || first.Ending is Ending.NoMarch or Ending.Lost)
                    continue;
                // The rest of the line, in order, from where this stroke leaves the army.
                var (state, ground, ending) = (first.After, first.Ground, first.Ending);
                for (var j = k + 1; j < line.Count && ending == Ending.Stands; j++)
                {
                    var r = lab.Try(state, ground, line[j], checkScreen: false);
                    Tries++;
                    yield return true;
                    (state, ground, ending) = r.Starts ? (r.After, r.Ground, r.Ending) : (state, ground, Ending.NoMarch);
                }
                if (ending != Ending.Won)
                    continue;
                Found(lab, [.. line.Skip(k)], first.FirstTarget, fromSolution: ReferenceEquals(line, solution));
                yield break;
            }
        }
        var search = LineSearch.On(lab, new LineSearchOptions { Shifts = false, MaxTries = MaxTries });
        foreach (var e in search.Run())
        {
            if (e == SearchEvent.Tried)
                Tries++;
            if (e == SearchEvent.Won)
            {
                var path = search.Won!.Path();
                Found(lab, search.Won.Line(), path[1].Marches[0], fromSolution: false);
                yield break;
            }
            yield return true;
        }
    }

    private void Found(StageLab lab, List<List<Vector2>> line, int firstTarget, bool fromSolution)
    {
        Line = line;
        Stroke = line[0];
        FromSolution = fromSolution;
        FirstMarch = firstTarget >= 0 ? lab.PositionOf(firstTarget) : null;
        Done = true;
    }
}
