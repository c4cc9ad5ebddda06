/*
 * Plays the solver's losing line of each shipped stage in a booted game and checks the log for the
 * loss. The stage and its result come from the shared ShippedSolves; each stroke waits until the
 * stage has settled.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;

namespace TinyMarch.Game.Tests.Solver;

/// <summary>The losing line the solver finds for each shipped stage without its stored lines, played stroke by stroke, loses.</summary>
public sealed class SolverLosingLineTests : IDisposable
{
    private GameHost? host;

    public void Dispose() => host?.Dispose();

    public static TheoryData<string> Stages() => ShippedSolves.Stages();

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_losing_line_the_solver_finds_loses(string file)
    {
        var (stage, result) = ShippedSolves.Solved.Value[file];
        Assert.NotNull(result.LosingLine);
        host = GameHost.Start(new GameHostOptions { Stages = [stage], RethrowExceptions = true });
        host.Step(0.25f);
        // A finished game counts as still too, so a line that loses before its last stroke does
        // not hold up the wait. Otherwise no migration may be running and a living current camp
        // must not be hiding its number.
        bool Still() => G.main is { isGameOver: true } || (G.stage is { } s && !s.isMigrating && (s.currCamp is not { } c || !c.IsAlive() || !c.hideCampNum));
        foreach (var stroke in result.LosingLine!)
        {
            host.StepUntil(Still, 60f);
            host.Stroke(stroke);
        }
        host.StepUntil(() => G.main is { isGameOver: true }, 60f);
        Assert.True(Log.Entries.Any(e => e.Message == "stage lost 0"), $"{file}: the losing line does not lose: {string.Join("; ", Log.Entries.Select(e => e.Message))}");
    }
}
