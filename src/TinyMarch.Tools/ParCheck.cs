using TinyMarch.Game.Game;
using TinyMarch.Game.Solver;
using TinyMarch.Game.Stages;

namespace TinyMarch.Tools;

/// <summary>
/// A stage's par against the solver: the stored par must be the ground the solver's least-painting solution raises,
/// and the stored solution must earn every star against it.
/// </summary>
internal static class ParCheck
{
    /// <summary>The search budget of a check; every shipped stage solves in a fraction of it.</summary>
    public const double Seconds = 60;

    /// <summary>
    /// Solves the stage (its stored lines unread), adds a problem when the stored par is missing or differs from the
    /// solver's, and returns the summary's tail: the par and the stars the stored solution earns.
    /// </summary>
    public static string Check(StageData stage, PlayReport? win, List<string> problems)
    {
        var result = StageSolver.Solve(stage, new SolveOptions { Seconds = Seconds, FindLosingLine = false, Clock = TimeProvider.System });
        if (!result.Solved)
        {
            problems.Add($"the solver finds no solution, so the stage has no par: {result.Reason}");
            return "";
        }
        if (stage.Par is not { } par)
        {
            problems.Add($"it has no par: store \"par\": {result.Painted} (the ground the solver's solution paints; solve --store-par writes it)");
            return "";
        }
        if (par != result.Painted)
        {
            problems.Add($"its par is {par} but the solver's least-painting solution raises {result.Painted} lattice points (solve --store-par writes it)");
            return "";
        }
        if (win is not { Won: true } w)
            return $"; par {par}";
        var stars = StarScore.For(w.Painted, par);
        if (stars < StarScore.Max)
            problems.Add($"the solution paints {w.Painted} lattice points, more than 1.25 × par ({par}), and earns only {stars} star{(stars == 1 ? "" : "s")} (solve --store-solution writes the solver's)");
        return $"; par {par}, the solution paints {w.Painted}: {stars} star{(stars == 1 ? "" : "s")}";
    }
}
