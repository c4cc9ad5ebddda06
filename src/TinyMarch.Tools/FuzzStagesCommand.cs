/*
 * Stress-tests stage loading by damaging stage files in memory and loading each result. Run parses
 * the options and passes them to Fuzz, which loops over consecutive seeds: each seed picks a
 * stage, drives its mutation through StageFuzzer, and yields an outcome that is tallied. Problems
 * go to standard error as they occur, the summary to standard output at the end. Crashes, stalls
 * and the peak memory of the whole process decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using TinyMarch.Engine.CommandLine;

namespace TinyMarch.Tools;

/// <summary>Loads many broken copies of the shipped stages as the game would, and reports any that crash, stall or swell.</summary>
internal sealed class FuzzStagesCommand : IToolCommand
{
    /// <summary>A run that takes longer than this, in wall-clock seconds, counts as a stall.</summary>
    public const double StallSeconds = 10;

    /// <summary>A process that grows past this many bytes counts as a blow-up.</summary>
    public const long MaxBytes = 1L << 30;

    /// <summary>
    /// The minimum of 1 means the loop in Fuzz runs at least once, so there is a slowest run to
    /// report.
    /// </summary>
    private static readonly Option<int> CountOption = new("--count", "N", Values.Int(min: 1), "how many mutations to make") { Default = 1000 };

    private static readonly Option<ulong> SeedOption = new("--seed", "S", Values.Whole(ulong.MinValue, ulong.MaxValue),
        "mutation i comes from seed S + i, so a reported seed can be made again");

    /// <summary>
    /// This is game time, not wall-clock time; StallSeconds limits the latter and is measured
    /// separately.
    /// </summary>
    private static readonly Option<float> SecondsOption = new("--seconds", "T", Values.Float(0, 60),
        "seconds of game time each stage the loader takes is played with its solution")
    {
        Default = 2,
    };

    private static readonly Option<string?> StagesOption = new("--stages", "DIR", Values.OptionalPath, "the stage files to mutate")
    {
        DefaultShown = "the nearest content/stages above the working directory, else the one beside the tool",
    };

    public string Name => "fuzz-stages";

    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("fuzz-stages"),
        "load many broken copies of the shipped stages as the game does; report crashes, stalls and memory blow-ups")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("fuzz-stages"),
        Description = $"""
            Makes N mutations of the stage files in DIR: extreme or impossible numbers, values of the wrong
            kind, camps, tinys and stroke points copied up to 2,000 times, keys removed, misspelt or written
            twice, control characters in names, text cut off or damaged. Each is loaded as --stage-file loads
            it; a stage the loader takes is played with its solution, as --demo plays it, for T seconds of
            game time.

            Prints one line for each crash (an exception escaping, or a refusal without a clear message),
            each run over {StallSeconds:0} s of wall-clock time, and a summary with the process's peak memory.
            """,
        Options = { CountOption, SeedOption, SecondsOption, StagesOption },
        ExitCodes =
        {
            ToolHelp.Done,
            new("1", "a run crashed or stalled, the process grew past 1 GB, or the stage folder is missing or empty"),
        },
        Files = { new("DIR/*.json", "read only: the mutations are loaded from memory, never written") },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        // Without --stages the folder comes from ToolPaths.StageFolder.
        return Fuzz(a.Get(CountOption), a.Get(SeedOption), a.Get(SecondsOption), a.Get(StagesOption) ?? ToolPaths.StageFolder, stdout, stderr);
    }

    private int Fuzz(int count, ulong seed, float seconds, string folder, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(folder))
        {
            stderr.WriteLine($"error: {Name}: the stage folder '{ToolPaths.Quote(folder)}' does not exist");
            return 1;
        }
        var stages = StageFuzzer.ShippedStages(folder);
        // An empty list must stop here, since the loop takes the seed modulo the number of stages
        // and would divide by zero.
        if (stages.Count == 0)
        {
            stderr.WriteLine($"error: {Name}: the stage folder '{ToolPaths.Quote(folder)}' holds no stage file");
            return 1;
        }

        // Each run adds to exactly one of refused, played and crashed, so these sum to count. The
        // stalled and withExceptions tallies are kept beside them, so one run can be both played
        // and stalled.
        int refused = 0, played = 0, crashed = 0, stalled = 0, withExceptions = 0;
        FuzzOutcome? slowest = null;
        var slowestSeed = 0UL;
        var total = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            // The seed alone decides both stage and mutation, so a reported seed given as --seed
            // with --count 1 repeats that run on the same folder. With 10 stages, seed 23 takes
            // index 3 and seed 24 index 4. The modulo is done on ulong before the cast, so a huge
            // seed cannot give a negative index.
            var s = seed + (ulong)i;
            var (name, text) = stages[(int)(s % (ulong)stages.Count)];
            var (mutated, what) = StageFuzzer.Mutate(text, s);
            var outcome = StageFuzzer.Load(mutated, name, what, seconds);
            switch (outcome.Verdict)
            {
                case FuzzVerdict.Refused: refused++; break;
                case FuzzVerdict.Played: played++; break;
                // Any verdict other than Refused or Played counts as a crash, including one added
                // to the enum later.
                default:
                    crashed++;
                    stderr.WriteLine($"crash: seed {s} ({name}: {what}): {outcome.Detail}");
                    break;
            }
            // Reported and counted in the summary, but left out of the exit code.
            if (outcome.LoggedExceptions > 0)
            {
                withExceptions++;
                stderr.WriteLine($"exception logged: seed {s} ({name}: {what}): {outcome.Detail}");
            }
            // The limit is in seconds and the outcome in milliseconds: 10 s becomes 10000, and a
            // run of exactly that passes.
            if (outcome.Milliseconds > StallSeconds * 1000)
            {
                stalled++;
                stderr.WriteLine($"stall: seed {s} ({name}: {what}) took {outcome.Milliseconds / 1000:0.#} s");
            }
            // The comparison is strict, so of equally slow runs the earliest seed is kept.
            if (slowest is null || outcome.Milliseconds > slowest.Milliseconds)
                (slowest, slowestSeed) = (outcome, s);
        }
        // The peak covers the process since it started, not one mutation, so a blow-up cannot be
        // tied to a seed from this figure.
        var peak = Process.GetCurrentProcess().PeakWorkingSet64;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} mutations from seed {seed} in {total.Elapsed.TotalSeconds:0.#} s: {refused} refused, {played} played {seconds:0.#} s, {crashed} crashed, {stalled} over {StallSeconds:0} s, {withExceptions} logged an exception"));
        if (slowest is not null)
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"slowest: seed {slowestSeed} ({slowest.Mutation}), {slowest.Milliseconds:0} ms, {slowest.Verdict.ToString().ToLowerInvariant()}"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak memory of the process: {peak / (1024.0 * 1024):0} MB"));
        // MaxBytes is inclusive: a peak of exactly 1073741824 bytes still succeeds.
        return crashed == 0 && stalled == 0 && peak <= MaxBytes ? 0 : 1;
    }
}
