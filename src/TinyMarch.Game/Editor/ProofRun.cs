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
    private readonly Task<SolveResult> task;
    private int plays;

    public ProofRun(StageData stage)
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
        task = Task.Run(() => StageSolver.Solve(stage with { Solution = new(), LosingLine = new(), Par = null }, options));
    }

    /// <summary>How far the search has got, 0 to 1 (of its plays).</summary>
    public float Progress => Math.Clamp(Volatile.Read(ref plays) / (float)MaxPlays, 0f, 1f);

    public bool IsDone => task.IsCompleted;

    public bool IsCancelled => clock.Cancelled;

    /// <summary>What the search found, once done (a failure of the search is a result without a solution).</summary>
    public SolveResult? Result => !task.IsCompleted ? null
        : task.IsCompletedSuccessfully ? task.Result
        : new SolveResult { Reason = task.Exception?.InnerException?.Message ?? "the search failed" };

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
