using TinyMarch.Game.Hints;
using TinyMarch.Game.Replays;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Solver;

/// <summary>
/// Finds a winning line of strokes for a stage from the stage as authored, without its stored solution. The search
/// (<see cref="LineSearch"/>) runs over which camp to join next and the least ground that joins it: at each standstill
/// of the army it plans roads of several styles from the army's camp to every standing camp, tries each on the live
/// terrain (<see cref="StageLab"/>: the game's own brush paints it and the game's own path search decides every march
/// it sets off), and keeps the cheapest stroke to each different end. Lines are searched cheapest painting first;
/// each standstill is reached by playing its line in the headless game (so the camera and the screen are as a player
/// would have them), and the cheapest winning line is played once more from the start, through the pointer, to prove
/// it and record its replay.
/// </summary>
public static class StageSolver
{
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
        SolverGame? game = null;
        LineNode? at = null;
        StageLab? board = null;
        StageLab? live = null;

        // Brings the game to the standstill after a node's line: one more stroke when the game stands at its parent,
        // otherwise a fresh game that plays the whole line.
        void Reach(LineNode node)
        {
            live?.Restore();
            live = null;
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

        StageLab? Prepare(LineNode node)
        {
            Reach(node);
            var g = game!;
            if (g.Over || !g.Idle || SolverGame.Live is not { } s || StageLab.Of(s, board) is not { } lab)
            {
                options.Trace?.Invoke($"the line of {node.Depth} strokes does not stand still in the game as foreseen; skipped");
                return null;
            }
            if (node.Parent is not null && (lab.Start.Camp != node.State.Camp || lab.Start.Standing != node.State.Standing))
            {
                options.Trace?.Invoke($"the line of {node.Depth} strokes stands at '{lab.NameOf(lab.Start.Camp)}' in the game, not at '{lab.NameOf(node.State.Camp)}' as foreseen; skipped");
                return null;
            }
            node.State = lab.Start;
            node.Ground = GroundPatch.Empty;
            live = lab;
            return lab;
        }

        try
        {
            game = SolverGame.Start(stage);
            if (SolverGame.Live is not { } first || StageLab.Of(first) is not { } firstLab)
                return new SolveResult { Reason = "the stage has no army, terrain or brush to try strokes with" };
            board = firstLab;
            var root = new LineNode { Ending = Ending.Stands, State = firstLab.Start };
            at = root;
            var search = new LineSearch(root, Prepare, new LineSearchOptions { ScreenEverywhere = true, Trace = options.Trace });
            LineNode? won = null;
            var outOfBudget = false;
            SolverGame? proof = null;
            List<ReplayEvent>? replay = null;
            foreach (var e in search.Run())
            {
                if (Elapsed() > options.Seconds || plays >= options.MaxPlays)
                {
                    outOfBudget = true;
                    break;
                }
                if (e != SearchEvent.Won)
                    continue;
                // The proof: a fresh game plays the line through the pointer to a win, and the replay is recorded.
                live?.Restore();
                live = null;
                game?.Dispose();
                game = null;
                at = null;
                proof = SolverGame.Start(stage);
                proof.WatchTies = true;
                replay = new List<ReplayEvent>();
                var startTop = proof.TopPoints();
                var line = search.Won!.Line();
                var offScreen = false;
                foreach (var stroke in line)
                {
                    proof.WaitIdle();
                    offScreen |= !proof.Over && !stroke.All(StageLab.OnScreen);
                    proof.Play(stroke, replay);
                }
                plays++;
                if (proof.Won && !offScreen)
                {
                    won = search.Won;
                    proof.Painted = proof.TopPoints() - startTop;
                    break;
                }
                options.Trace?.Invoke($"the line of {line.Count} strokes does not win when played ({(offScreen ? "a stroke is off the screen" : proof.Won ? "won" : proof.Lost ? "lost" : "stands")}); searching on");
                search.Won!.Rejected = true;
                proof.Dispose();
                proof = null;
            }

            if (won is null)
            {
                var losing = search.Expanded.SelectMany(n => n.Children!).FirstOrDefault(c => c.Ending == Ending.Lost);
                var reason = outOfBudget
                    ? $"no solution found within the search: it stopped after {plays} plays, {search.Tries} strokes tried and {Elapsed():0.0} s"
                    : Why(search, board);
                return new SolveResult
                {
                    Solved = false, Reason = reason, LosingLine = losing?.Line(), Plays = plays, Probes = search.Tries,
                    OutOfBudget = outOfBudget, Exhaustive = !outOfBudget && search.Exhausted && search.EveryCampTried,
                };
            }

            var result = new SolveResult
            {
                Solved = true, Solution = won.Line(), Replay = replay!, Painted = proof!.Painted, Marches = proof.Marches(),
                Plays = plays, Probes = search.Tries, Traps = Traps(won), Ties = proof.Ties.ToList(), Foreseen = won.Cost,
            };
            proof.Dispose();
            proof = null;
            if (options.FindLosingLine)
            {
                // The cheapest strokes that lose from the standstills of the winning line, nearest the start first,
                // until one of them, played, loses.
                foreach (var node in won.Path())
                    foreach (var lost in (node.Children ?? []).Where(c => c.Ending == Ending.Lost).OrderBy(c => c.Cost).Take(2))
                    {
                        if (result.LosingLine is not null)
                            break;
                        Reach(lost);
                        if (game!.Lost)
                            return new SolveResult
                            {
                                Solved = true, Solution = result.Solution, Replay = result.Replay, Painted = result.Painted, Marches = result.Marches,
                                Plays = plays, Probes = search.Tries, Traps = result.Traps, Ties = result.Ties, Foreseen = result.Foreseen,
                                LosingLine = lost.Line(),
                            };
                    }
            }
            return result;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new SolveResult { Solved = false, Reason = $"the game failed while the search played it: {e.GetType().Name}: {e.Message}", Plays = plays };
        }
        finally
        {
            live?.Restore();
            game?.Dispose();
        }
    }

    /// <summary>Ways to lose along the winning line: the different losing ends of strokes from its standstills.</summary>
    private static int Traps(LineNode won) =>
        won.Path().Where(n => n != won).Sum(n => (n.Children ?? []).Count(c => c.Ending == Ending.Lost));

    private static string Why(LineSearch search, StageLab board)
    {
        var parts = new List<string>();
        var losses = search.Expanded.SelectMany(n => (n.Children ?? []).Where(c => c.Ending == Ending.Lost).Select(c => (parent: n, lost: c))).ToList();
        if (losses.Count > 0)
        {
            // The goal first: it is what every line must beat in the end.
            var fights = losses.GroupBy(l => l.lost.State.Camp).OrderByDescending(f => board.IsGoal(f.Key)).ThenBy(f => board.NameOf(f.Key), StringComparer.Ordinal)
                .Select(f => $"{(board.IsGoal(f.Key) ? "the goal " : "")}'{board.NameOf(f.Key)}' (strength {board.StrengthOf(f.Key)}) is stronger than every army that reached it (at most {f.Max(l => l.lost.State.Strength)})");
            parts.Add($"every order loses ({losses.Count} line{(losses.Count == 1 ? "" : "s")} to a defeat): {string.Join("; ", fights)}");
        }
        var untried = search.Expanded.SelectMany(LineSearch.Untried).Distinct().Select(board.NameOf).Order(StringComparer.Ordinal).ToList();
        if (untried.Count > 0)
            parts.Add($"no stroke tried joins {string.Join(", ", untried.Select(n => $"'{n}'"))} without reaching another camp first");
        if (search.Skipped > 0)
            parts.Add($"{search.Skipped} standstill{(search.Skipped == 1 ? "" : "s")} did not come out in the game as foreseen");
        if (parts.Count == 0)
            parts.Add(search.Expanded.Count == 0 ? "the army never stands still to take a stroke" : "no stroke from the army's ground starts a march");
        return (search.EveryCampTried ? "no solution exists: " : "no solution found within the search: ") + string.Join("; ", parts);
    }
}
