namespace TinyMarch.Game.Solver;

/// <summary>Limits of a search.</summary>
public sealed class SolveOptions
{
    /// <summary>Wall-clock seconds the search may take before it gives up (counted on <see cref="Clock"/>).</summary>
    public double Seconds { get; init; } = 10;

    /// <summary>
    /// The wall clock that <see cref="Seconds"/> is counted on; the tools pass the system's. Without one only
    /// <see cref="MaxPlays"/> bounds the search, so it repeats exactly on any machine.
    /// </summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>The most stroke lines the search plays in the game.</summary>
    public int MaxPlays { get; init; } = 400;

    /// <summary>Look for a losing line as well.</summary>
    public bool FindLosingLine { get; init; } = true;

    /// <summary>Hears one line per stroke tried and per line played, when set.</summary>
    public Action<string>? Trace { get; init; }
}
