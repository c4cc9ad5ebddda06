using System.Diagnostics;
using System.Globalization;

namespace TinyMarch.Tools;

/// <summary>Loads many broken copies of the shipped stages as the game would, and reports any that crash, stall or swell.</summary>
internal sealed class FuzzStagesCommand : IToolCommand
{
    /// <summary>A run that takes longer than this, in wall-clock seconds, counts as a stall.</summary>
    public const double StallSeconds = 10;

    /// <summary>A process that grows past this many bytes counts as a blow-up.</summary>
    public const long MaxBytes = 1L << 30;

    public string Name => "fuzz-stages";

    public string Summary => "load many broken copies of the shipped stages as the game does; report crashes, stalls and memory blow-ups";

    public string Help => $"""
        usage: TinyMarch.Tools fuzz-stages [--count N] [--seed S] [--seconds T] [--stages DIR]

        Makes N (1000 unless told) mutations of the stage files in DIR (the nearest content/stages
        above the working directory unless told): extreme or impossible numbers, values of the wrong
        kind, camps, tinys and stroke points copied up to 2,000 times, keys removed, misspelt or written
        twice, control characters in names, text cut off or damaged. Mutation i comes from seed S + i
        (0 unless told), so a reported seed can be made again. Each is loaded as --stage-file loads
        it; a stage the loader takes is played with its solution, as --demo plays it, for T seconds of
        game time (2 unless told).

        Prints one line for each crash (an exception escaping, or a refusal without a clear message),
        each run over {StallSeconds:0} s of wall-clock time, and a summary with the process's peak memory.
        Exits with code 1 when any run crashed or stalled or the process grew past 1 GB.
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var count = 1000;
        ulong seed = 0;
        var seconds = 2f;
        string? folder = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            var ok = args[i] switch
            {
                "--count" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out count) && count > 0,
                "--seed" => ulong.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed),
                "--seconds" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && seconds <= 60,
                "--stages" => (folder = value) is not null,
                _ => false,
            };
            if (!ok)
            {
                stderr.WriteLine($"error: {Name}: '{ToolPaths.Quote(args[i])}'{(value is null ? "" : $" {ToolPaths.Quote(value)}")} is not understood (see --help)");
                return 1;
            }
            i++;
        }
        folder ??= ToolPaths.StageFolder;
        if (!Directory.Exists(folder))
        {
            stderr.WriteLine($"error: {Name}: the stage folder '{ToolPaths.Quote(folder)}' does not exist");
            return 1;
        }
        var stages = StageFuzzer.ShippedStages(folder);
        if (stages.Count == 0)
        {
            stderr.WriteLine($"error: {Name}: the stage folder '{ToolPaths.Quote(folder)}' holds no stage file");
            return 1;
        }

        int refused = 0, played = 0, crashed = 0, stalled = 0, withExceptions = 0;
        FuzzOutcome? slowest = null;
        var slowestSeed = 0UL;
        var total = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var s = seed + (ulong)i;
            var (name, text) = stages[(int)(s % (ulong)stages.Count)];
            var (mutated, what) = StageFuzzer.Mutate(text, s);
            var outcome = StageFuzzer.Load(mutated, name, what, seconds);
            switch (outcome.Verdict)
            {
                case FuzzVerdict.Refused: refused++; break;
                case FuzzVerdict.Played: played++; break;
                default:
                    crashed++;
                    stderr.WriteLine($"crash: seed {s} ({name}: {what}): {outcome.Detail}");
                    break;
            }
            if (outcome.LoggedExceptions > 0)
            {
                withExceptions++;
                stderr.WriteLine($"exception logged: seed {s} ({name}: {what}): {outcome.Detail}");
            }
            if (outcome.Milliseconds > StallSeconds * 1000)
            {
                stalled++;
                stderr.WriteLine($"stall: seed {s} ({name}: {what}) took {outcome.Milliseconds / 1000:0.#} s");
            }
            if (slowest is null || outcome.Milliseconds > slowest.Milliseconds)
                (slowest, slowestSeed) = (outcome, s);
        }
        var peak = Process.GetCurrentProcess().PeakWorkingSet64;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} mutations from seed {seed} in {total.Elapsed.TotalSeconds:0.#} s: {refused} refused, {played} played {seconds:0.#} s, {crashed} crashed, {stalled} over {StallSeconds:0} s, {withExceptions} logged an exception"));
        if (slowest is not null)
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"slowest: seed {slowestSeed} ({slowest.Mutation}), {slowest.Milliseconds:0} ms, {slowest.Verdict.ToString().ToLowerInvariant()}"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak memory of the process: {peak / (1024.0 * 1024):0} MB"));
        return crashed == 0 && stalled == 0 && peak <= MaxBytes ? 0 : 1;
    }
}
