using TinyMarch.Game.Solver;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Editor;

/// <summary>
/// The solver at work on a stage of the editor, off the game's thread (each search plays its games on a runtime of
/// its own): how far it has got, and a cancel that stops it at its next line.
/// </summary>
public sealed class ProofRun : IDisposable
{
    /// <summary>The most lines the proof plays before it says it found none.</summary>
    public const int MaxPlays = 400;

    private readonly CancelClock clock = new();
    private readonly Task<(SolveResult Result, StageRating? Rating)> task;
    private int plays;

    /// <summary>
    /// Starts the search on <paramref name="stage"/> (its stored lines unread). With <paramref name="ownWin"/>, the
    /// author's own winning strokes are played first: when they win, they are the solution and the search only looks
    /// for a way to lose.
    /// </summary>
    public ProofRun(StageData stage, List<List<Vector2>>? ownWin = null)
    {
        // The search is bounded by its plays, so it comes out the same on every machine; its clock stands still
        // until a cancel runs it out at once.
        var options = new SolveOptions
        {
            MaxPlays = MaxPlays,
            Seconds = 1,
            Clock = clock,
            Trace = line =>
            {
                if (line.StartsWith("line of ", StringComparison.Ordinal))
                    Interlocked.Increment(ref plays);
            },
        };
        var bare = stage with { Solution = new(), LosingLine = new(), Par = null };
        task = Task.Run(() =>
        {
            var result = StageSolver.Solve(bare, options);
            if (ownWin is { Count: > 0 } && OwnWin(bare, ownWin) is { } painted && (!result.Solved || painted < result.Painted))
                result = new SolveResult
                {
                    Solved = true, Solution = ownWin, Painted = painted, LosingLine = result.LosingLine, Traps = result.Traps,
                    Plays = result.Plays, Probes = result.Probes,
                };
            // How hard it is: the tree of camp choices a player has, once the stage is known to be winnable.
            var rating = result.Solved && !clock.Cancelled ? StageRater.Rate(bare) : null;
            return (result, rating);
        });
    }

    /// <summary>The ground the author's strokes paint when they win the stage played afresh, else null.</summary>
    private static int? OwnWin(StageData stage, List<List<Vector2>> strokes)
    {
        using var game = SolverGame.Start(stage);
        var start = game.TopPoints();
        foreach (var stroke in strokes)
            game.Play(stroke);
        return game.Won ? game.TopPoints() - start : null;
    }

    /// <summary>How far the search has got, 0 to 1 (of its plays).</summary>
    public float Progress => Math.Clamp(Volatile.Read(ref plays) / (float)MaxPlays, 0f, 1f);

    public bool IsDone => task.IsCompleted;

    public bool IsCancelled => clock.Cancelled;

    /// <summary>What the search found, once done (a failure of the search is a result without a solution).</summary>
    public SolveResult? Result => !task.IsCompleted ? null
        : task.IsCompletedSuccessfully ? task.Result.Result
        : new SolveResult { Reason = task.Exception?.InnerException?.Message ?? "the search failed" };

    /// <summary>How hard the stage is, once it is proven winnable (null before, or when it was not).</summary>
    public StageRating? Rating => task.IsCompletedSuccessfully ? task.Result.Rating : null;

    public void Cancel() => clock.Cancel();

    public void Dispose() => clock.Cancel();

    /// <summary>A clock that stands still until a cancel moves it far into the future.</summary>
    private sealed class CancelClock : TimeProvider
    {
        private volatile bool cancelled;

        public bool Cancelled => cancelled;

        public void Cancel() => cancelled = true;

        public override long GetTimestamp() => cancelled ? TimestampFrequency * 1_000_000 : 0;
    }
}
