using System.Numerics;
using TinyMarch.Game.Replays;

namespace TinyMarch.Game.Solver;

/// <summary>What a search of a stage found.</summary>
public sealed class SolveResult
{
    /// <summary>A winning line of strokes was found and played to a win.</summary>
    public bool Solved { get; init; }

    /// <summary>The winning strokes, each a list of ground points (x, z); empty when not solved.</summary>
    public List<List<Vector2>> Solution { get; init; } = new();

    /// <summary>The winning play as replay events (ground form, game time since boot).</summary>
    public List<ReplayEvent> Replay { get; init; } = new();

    /// <summary>Lattice points the winning strokes raised to the top level: the stage's par when solved.</summary>
    public int Painted { get; init; }

    /// <summary>The marches of the winning play, "from -> to".</summary>
    public List<string> Marches { get; init; } = new();

    /// <summary>A line of strokes that loses, when one was found.</summary>
    public List<List<Vector2>>? LosingLine { get; init; }

    /// <summary>
    /// Ways to lose along the winning line: strokes from its standstills that send the army against a stronger camp.
    /// </summary>
    public int Traps { get; init; }

    /// <summary>Marches of the winning play whose target tied in path length with another camp: the play depends on how the tie falls.</summary>
    public List<string> Ties { get; init; } = new();

    /// <summary>Why no solution was found (empty when solved).</summary>
    public string Reason { get; init; } = "";

    /// <summary>Stroke lines played in the game during the search.</summary>
    public int Plays { get; init; }

    /// <summary>Strokes tried on the live terrain without being played.</summary>
    public int Probes { get; init; }

    /// <summary>The search stopped at its time or play limit before it was done.</summary>
    public bool OutOfBudget { get; init; }

    /// <summary>
    /// Without a solution: the search went through every camp choice (at every standstill some stroke marched first
    /// to each standing camp, and every line was searched to its end), so no solution exists.
    /// </summary>
    public bool Exhaustive { get; init; }

    /// <summary>The ground the search foresaw the winning line to paint (what its strokes raised when tried).</summary>
    public int Foreseen { get; init; }
}
