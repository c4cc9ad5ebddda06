using TinyMarch.Game.Solver;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Solver;

/// <summary>
/// Every shipped stage without its stored lines, solved once for all the test classes that look at the results, the
/// stages side by side (each solve on a thread and runtime of its own).
/// </summary>
internal static class ShippedSolves
{
    public static readonly Lazy<List<StageData>> Shipped = new(() => StageLibrary.LoadFolder(ContentPaths.Stages));

    /// <summary>A budget no shipped stage comes near, so a loaded machine cannot fail a test by the clock.</summary>
    public static readonly SolveOptions Generous = new() { Seconds = 600, MaxPlays = 2000 };

    public static readonly Lazy<Dictionary<string, (StageData stage, SolveResult result)>> Solved = new(() =>
    {
        var solved = new System.Collections.Concurrent.ConcurrentDictionary<string, (StageData, SolveResult)>();
        Parallel.ForEach(Shipped.Value, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, s =>
        {
            var stage = Stripped(s);
            solved[Path.GetFileName(s.SourcePath)] = (stage, StageSolver.Solve(stage, Generous));
        });
        return new Dictionary<string, (StageData, SolveResult)>(solved);
    });

    public static TheoryData<string> Stages()
    {
        var data = new TheoryData<string>();
        foreach (var s in Shipped.Value)
            data.Add(Path.GetFileName(s.SourcePath));
        return data;
    }

    /// <summary>The stage with its stored solution and losing line taken away.</summary>
    public static StageData Stripped(StageData s) => new()
    {
        SourcePath = s.SourcePath, Name = s.Name, Terrain = s.Terrain, Camera = s.Camera, CanCamFollowTiny = s.CanCamFollowTiny,
        FingerSize = s.FingerSize, Camps = s.Camps, Cage = s.Cage, Solution = [], LosingLine = [],
    };
}
