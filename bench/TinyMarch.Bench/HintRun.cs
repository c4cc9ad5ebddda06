using System.Diagnostics;
using TinyMarch.Game.Game;
using TinyMarch.Game.Hints;
using TinyMarch.Game.Host;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.UI;
using TinyMarch.Game.Util;

namespace TinyMarch.Bench;

/// <summary>
/// The hint's figures (<c>--hints</c>): on every shipped stage (or one stage file), at its start, a hint search as the game runs it in a
/// window, one step a frame of at most <see cref="HintUI.TriesPerFrame"/> tries within <see cref="HintUI.FrameBudgetMs"/> of the work
/// clock, timed step by step with a stopwatch: once with the stage's
/// stored solution (the hint checks it still wins) and once without (the hint's own search). The searches run after
/// one search of warm-up; each stage is booted afresh.
/// </summary>
public static class HintRun
{
    public static int Run(string? stageFile = null)
    {
        List<StageData> stages;
        if (stageFile is null)
            stages = StageLibrary.LoadFolder(ContentPaths.Stages);
        else if (StageFileReader.TryRead(stageFile, out var one, out var error) && one is not null)
            stages = [one];
        else
        {
            Console.Error.WriteLine(error ?? $"{stageFile} cannot be read");
            return 1;
        }
        // As in a window: the search's steps keep to their share of a frame.
        TinyMarch.Engine.Platform.WorkClock.Real = true;
        Console.WriteLine($"Tiny March hint searches at the start of each shipped stage, at most {HintUI.TriesPerFrame} roads planned or tried a frame, within {HintUI.FrameBudgetMs} ms");
        Console.WriteLine();
        Console.WriteLine("| stage | with the stored solution: frames, ms | without: frames, tries | ms per frame: mean, most | whole search ms |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        Measure(stages[0], stored: false);
        foreach (var stage in stages)
        {
            var (withFrames, withMs, _, _, _) = Measure(stage, stored: true);
            var (frames, total, most, tries, found) = Measure(stage, stored: false);
            Console.WriteLine($"| {Path.GetFileNameWithoutExtension(stage.SourcePath)} | {withFrames}, {withMs:F1} | {frames}, {tries}{(found ? "" : " (none)")} | " +
                              $"{total / Math.Max(1, frames):F1}, {most:F1} | {total:F0} |");
        }
        return 0;
    }

    private static (int frames, double totalMs, double mostMs, int tries, bool found) Measure(StageData stage, bool stored)
    {
        using var host = GameHost.Start(new GameHostOptions { Stages = [stage] });
        host.Step(0.25f);
        var search = new HintSearch(G.stage!, stored ? stage.Solution : []);
        var frames = 0;
        double total = 0, most = 0;
        var clock = new Stopwatch();
        while (!search.Done)
        {
            clock.Restart();
            search.Step(HintUI.TriesPerFrame, HintUI.FrameBudgetMs);
            var ms = clock.Elapsed.TotalMilliseconds;
            total += ms;
            most = Math.Max(most, ms);
            frames++;
            host.Frame();
        }
        return (frames, total, most, search.Tries, search.Stroke is not null);
    }
}
