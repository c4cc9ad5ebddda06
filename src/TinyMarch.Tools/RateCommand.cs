/*
 * Rates stage files and prints one table row for each that can be read and rated, with an optional
 * plot of the same figures. Run checks the option combination and calls Rate, which picks the
 * files, tests the plot's target, reads the stages in order, rates them in parallel and then
 * prints them in order. Stages and ratings are joined by index, so both must keep the same length
 * and order. A stage that fails is reported and skipped while the rest go on, and the exit code is
 * 1 if any failed.
 */
using System.Globalization;
using TinyMarch.Engine.CommandLine;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Solver;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;

namespace TinyMarch.Tools;

/// <summary>Rates stages by the tree of camp choices a player has, prints the figures as a table and can plot them.</summary>
internal sealed class RateCommand : IToolCommand
{
    private static readonly Argument<string> StagesArgument = new("STAGE.json", Values.Text, "the stage files to rate")
    {
        Count = ArgumentCount.Many,
    };

    private static readonly Option<string?> PlotOption = new("--plot", "FILE.png", Values.OptionalPath,
        "draw the difficulty against stage number into FILE.png");

    private static readonly Flag ForceOption = new("--force", "let --plot replace an existing FILE.png");

    /// <summary>
    /// Has no default value, so Run turns a missing option into an empty array before calling Rate.
    /// </summary>
    private static readonly Option<int[]> ChaptersOption = new("--chapters", "N,...", ParseChapters,
        "the stage numbers that open a chapter, marked on the plot")
    {
        DefaultShown = "none",
    };

    public string Name => "rate";

    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("rate"),
        "rate stages: the share of random camp choices that win, whether the visible rule can lose, the shortest win, the branching")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("rate"),
        Description = """
            Builds each stage's tree of camp choices: at every standstill of the army, a choice is a camp
            that some stroke marches to first, made with the cheapest such stroke (its marches played out,
            automatic ones included, by the stage's own rules). From the whole tree it counts, exactly:
              win share    the share of random choices that win, every camp of a standstill equally likely
              bits         −log₂ of the win share: the difficulty plotted
              rule loses   whether a player who never marches on a bigger number than the army's, and takes
                           any camp it can beat, can lose (or be left with no such camp)
              shortest     the strokes of the shortest winning line of choices
              branching    the camps to choose from at the start, and on average over the tree's standstills
              standstills  the different standstills of the tree (a standstill reached twice counts once)
            Stages are numbered by their place in file-name order (the game's order) when they are every
            stage of the folder, else by the number their file name starts with. Prints one table row per
            stage. How the figures are made is in docs/solver.md.
            """,
        Arguments = { StagesArgument },
        Options = { PlotOption, ForceOption, ChaptersOption },
        ExitCodes =
        {
            ToolHelp.Done,
            new("1", "a stage cannot be read or rated, the stage folder is missing or empty, or the plot exists without --force or cannot be written"),
        },
        Files =
        {
            new("content/stages", "its *.json, when no stage file is named: the nearest content/stages above the working directory, else the one beside the tool"),
            new("FILE.png", "with --plot: written whole beside itself first, then put in place; an existing file only with --force"),
        },
    };

    /// <summary>
    /// Parses the value of --chapters, keeping the given order and any duplicates. Blank entries
    /// are dropped, so "1,,9" gives 1 and 9, and a lone comma gives an empty array without an
    /// error.
    /// </summary>
    private static bool ParseChapters(string label, string text, out int[] chapters, out string error)
    {
        chapters = [];
        error = "";
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // NumberStyles.None allows digits alone, so "+3" and "-3" fail the parse, as does a
            // number too large for an int; "0" parses and is caught by the range test.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                // The array is still empty here, since it is filled after the loop; a bad entry
                // therefore hands back no partial list.
                error = $"{label} needs stage numbers from 1 up, separated by commas, not '{Values.Show(part)}'";
                return false;
            }
            list.Add(n);
        }
        chapters = [.. list];
        return true;
    }

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        // A lone --force is a mistake in the command line, so it returns BadCommandLine, not the 1
        // that stands for a failed rating.
        if (a.Has(ForceOption) && a.Get(PlotOption) is null)
        {
            stderr.WriteLine($"{ToolHelp.ErrorPrefix(Name)}--force only lets --plot replace its file; give --plot FILE.png");
            return CommandSyntax.BadCommandLine;
        }
        return Rate([.. a.GetAll(StagesArgument)], a.Get(PlotOption), a.Has(ForceOption), a.Get(ChaptersOption) ?? [], stdout, stderr);
    }

    private int Rate(List<string> files, string? plot, bool force, int[] chapters, TextWriter stdout, TextWriter stderr)
    {
        // Must be taken before files is replaced below: it records that the whole folder is rated,
        // which later decides whether a stage's number comes from its position or its name.
        var numbered = files.Count == 0;
        if (numbered)
        {
            var folder = ToolPaths.StageFolder;
            if (!Directory.Exists(folder))
                return Fail(stderr, $"the stage folder {folder} does not exist");
            // Directory.GetFiles promises no order, and the position becomes the stage number, so
            // the names are sorted. Ordinal order compares characters and not numbers: "10-a.json"
            // comes before "2-a.json", while "02-a.json" comes before "10-a.json".
            files = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).Select(ToolPaths.Show).ToList();
            if (files.Count == 0)
                return Fail(stderr, $"the stage folder {folder} holds no stage file");
        }
        // A plot that could not be written is said before the rating, not after it.
        if (plot is { } target && (ToolPaths.OutputProblem(target) ?? (!force && SafeFile.Exists(target) ? "already exists; give --force to replace it" : null)) is { } bad)
            return Fail(stderr, $"{ToolPaths.Quote(target)} {bad}");
        // Holds the stages that could be read, so an index here can be lower than the file's index
        // in files; the number is stored with each stage for that reason.
        var stages = new List<(int number, string file, StageData stage)>();
        var failed = 0;
        for (var i = 0; i < files.Count; i++)
        {
            if (!StageFileReader.TryRead(files[i], out var stage, out var error) || stage is null)
            {
                // An unreadable file is counted and passed over, so one bad file does not keep the
                // others from being rated.
                stderr.WriteLine($"error: {Name}: {error ?? $"{files[i]} cannot be read"}");
                failed++;
                continue;
            }
            // The position counts unreadable files too: if the second of three files fails, the
            // third keeps number 3. For files named on the command line the position is just the
            // fallback of NumberOf.
            stages.Add((numbered ? i + 1 : NumberOf(files[i], i + 1), files[i], stage));
        }
        // Each stage is rated in a game of its own, on a thread of its own.
        var ratings = new StageRating[stages.Count];
        // Each iteration writes its own slot, so no lock is needed and the order of finishing does
        // not matter. The call returns when all stages are rated. Half the processors are used but
        // at least one: 8 gives 4, and 1 would give 0, which Math.Max lifts to 1.
        Parallel.For(0, stages.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            i => ratings[i] = StageRater.Rate(stages[i].stage));

        // The header and the rows below must keep the same eight columns. Printing starts after
        // the parallel part, so rows cannot interleave.
        stdout.WriteLine("| # | stage | win share | bits | rule loses | shortest | branching (start, mean) | standstills |");
        stdout.WriteLine("|---:|---|---:|---:|---|---:|---:|---:|");
        var points = new List<DifficultyPlot.Point>();
        for (var i = 0; i < stages.Count; i++)
        {
            var (number, file, stage) = stages[i];
            var r = ratings[i];
            // A non-empty Problem means that there are no figures to show, so the stage gets
            // neither a row nor a point on the plot.
            if (r.Problem.Length > 0)
            {
                stderr.WriteLine($"error: {file}: {r.Problem}");
                failed++;
                continue;
            }
            // The difficulty is passed on as it is, including infinity, which the table row below
            // shows as ∞.
            points.Add(new DifficultyPlot.Point(number, r.Difficulty, r.RuleCanLose));
            // Formatted in invariant culture so that decimals keep a point on any machine. A win
            // share of 0.125 prints as 0.1250, and its difficulty, −log₂ 0.125, as 3.00.
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {number} | {stage.Name} | {r.WinShare:0.0000} | {(double.IsInfinity(r.Difficulty) ? "∞" : r.Difficulty.ToString("0.00", CultureInfo.InvariantCulture))} | " +
                $"{(r.RuleCanLose ? "yes" : "no")} | {(r.ShortestWin is { } s ? s.ToString(CultureInfo.InvariantCulture) : "none")} | " +
                $"{r.StartBranching}, {r.MeanBranching:0.0} | {r.Standstills} |"));
        }
        // With no points, no plot is drawn and nothing is said about it; every stage has then
        // failed, so the exit code is 1 anyway.
        if (plot is not null && points.Count > 0)
        {
            // The target was tested before the rating, but the write can still fail; the table is
            // already printed by then, and the exit code becomes 1.
            if (!ToolPaths.TryWrite(plot, DifficultyPlot.Draw(points, chapters), force, out var writeError))
                return Fail(stderr, $"{ToolPaths.Quote(plot)} {writeError}");
            stdout.WriteLine($"plot: {plot}");
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The number a stage file's name starts with ("07-around-the-rock.json": 7), else <paramref name="fallback"/>.</summary>
    private static int NumberOf(string file, int fallback)
    {
        // Takes the leading ASCII digits of the name without its folder. "07-a.json" gives 7;
        // "a.json" leaves no digits, "000.json" gives 0 and a run of digits too long for an int
        // fails to parse, so these three give the fallback.
        var name = Path.GetFileName(file);
        var digits = new string(name.TakeWhile(char.IsAsciiDigit).ToArray());
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
    }

    private int Fail(TextWriter stderr, string what)
    {
        stderr.WriteLine($"error: {Name}: {what}");
        return 1;
    }
}
