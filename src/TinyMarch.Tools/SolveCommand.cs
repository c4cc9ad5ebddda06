/*
 * Searches for winning strokes for a stage and prints them as a replay, with the par, marches and
 * a losing line. Run checks the option combination and calls Solve, which tests the output target,
 * runs the solver, prints the result and then does the requested writes: par, solution, replay
 * file. Store edits one member of the stage file, and the Json and text helpers shape strokes and
 * events for printing and storing. Files are written just after a win, and the first write that
 * fails ends the command with exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using TinyMarch.Engine.CommandLine;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Replays;
using TinyMarch.Game.Solver;
using TinyMarch.Game.StageFiles;

namespace TinyMarch.Tools;

/// <summary>Finds a winning line of strokes for a stage without its stored solution, and a losing line.</summary>
internal sealed class SolveCommand : IToolCommand
{
    private static readonly Argument<string> StageArgument = new("STAGE.json", Values.Text, "the stage to solve");

    /// <summary>
    /// Also decides whether --force makes sense: Run refuses --force when this value is null.
    /// </summary>
    private static readonly Option<string?> OutOption = new("--out", "FILE", Values.OptionalPath,
        "write the winning replay to FILE too (play it with TinyMarch --replay FILE)");

    private static readonly Option<double> SecondsOption = new("--seconds", "S", Values.Double(0, aboveMin: true),
        "give up the search after S seconds")
    {
        Default = 60,
    };

    private static readonly Flag ForceOption = new("--force", "let --out replace an existing FILE");

    /// <summary>
    /// Sends the solver's trace to standard error, which keeps standard output for the result.
    /// </summary>
    private static readonly Flag VerboseOption = new("--verbose", "print each stroke tried and line played on standard error");

    private static readonly Flag StoreParOption = new("--store-par",
        "write the ground painted into STAGE.json as its \"par\" (every other byte stays)");

    private static readonly Flag StoreSolutionOption = new("--store-solution",
        "write the winning strokes into STAGE.json as its \"solution\" (every other byte stays)");

    public string Name => "solve";

    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("solve"),
        "find a winning line of strokes for a stage (ignoring its stored solution) and a losing line, by playing it")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("solve"),
        Description = """
            Searches over which camp to join next and the least ground that joins it: at every standstill
            of the army it plans roads from the army's camp to each standing camp (around other islands and
            across them, landing by the camp or at other points of its shore, and half a lattice step
            over), tries each on the live terrain with the game's own brush and path search, its marches
            played out, and searches the lines cheapest painting first, each standstill played in the
            game. The stored solution is not read. On success it prints the winning strokes as replay
            lines ("T gdown X Z", "T gmove X Z", "T gup X Z", game time since boot, ground x and z), the
            ground painted (lattice points raised: the stage's par), the marches, the strokes as JSON
            for the stage file, and a losing line when it found one. Without a win it says "no solution
            exists" only when it marched first to every standing camp from every standstill and searched
            every line to its end, else "no solution found within the search". The search is described in
            docs/solver.md.
            """,
        Arguments = { StageArgument },
        Options = { OutOption, ForceOption, SecondsOption, VerboseOption, StoreParOption, StoreSolutionOption },
        ExitCodes =
        {
            ToolHelp.Done,
            new("1", "the stage cannot be read, no solution exists (every camp choice was tried and every order loses), " +
                     "none was found within the search (a camp no stroke reached first, or the time ran out), or a file " +
                     "cannot be written; it says why"),
        },
        Files =
        {
            new("STAGE.json", "with --store-par or --store-solution: written whole beside itself first, then put in place"),
            new("FILE", "with --out: written whole beside itself first, then put in place; an existing file only with --force"),
        },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        // --force concerns the --out file alone; the two store options rewrite the stage file
        // without it. Given without --out it is refused as a bad command line.
        if (a.Has(ForceOption) && a.Get(OutOption) is null)
        {
            stderr.WriteLine($"{ToolHelp.ErrorPrefix(Name)}--force only lets --out replace its file; give --out FILE");
            return CommandSyntax.BadCommandLine;
        }
        return Solve(a.Get(StageArgument), a.Get(OutOption), a.Has(ForceOption), a.Get(SecondsOption), a.Has(VerboseOption), a.Has(StoreParOption),
            a.Has(StoreSolutionOption), stdout, stderr);
    }

    private int Solve(string stagePath, string? outPath, bool force, double seconds, bool verbose, bool storePar, bool storeSolution, TextWriter stdout, TextWriter stderr)
    {
        if (!StageFileReader.TryRead(stagePath, out var stage, out var error) || stage is null)
            return Fail(stderr, error ?? $"{stagePath} cannot be read");
        // Found before the search, not after it.
        if (outPath is not null && (ToolPaths.OutputProblem(outPath) ?? (!force && SafeFile.Exists(outPath) ? "already exists; give --force to replace it" : null)) is { } outProblem)
            return Fail(stderr, $"{ToolPaths.Quote(outPath)} {outProblem}");

        // Measures elapsed time for the report. It does not limit the search: the limit goes to
        // the solver as Seconds, with a clock of its own.
        var clock = Stopwatch.StartNew();
        // Trace is null without --verbose, so no trace receiver is handed over. Options left out
        // here, such as FindLosingLine, keep their defaults.
        var result = StageSolver.Solve(stage, new SolveOptions { Seconds = seconds, Clock = TimeProvider.System, Trace = verbose ? stderr.WriteLine : null });
        var took = clock.Elapsed.TotalSeconds;
        if (!result.Solved)
        {
            // The reason goes to standard error, while a losing line, if there is one, and the
            // search figures go to standard output. Returning 1 here leaves the store and --out
            // requests undone.
            stderr.WriteLine($"error: {stagePath}: {result.Reason}");
            if (result.LosingLine is { } lost)
                stdout.WriteLine($"losing line ({lost.Count} stroke{(lost.Count == 1 ? "" : "s")}): {StrokesJson(lost)}");
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"searched {took:0.00} s, {result.Plays} plays, {result.Probes} strokes tried"));
            return 1;
        }

        // Built once and used twice, so the text printed here and the bytes written by --out are
        // the same. The lines printed after it start with #, as the replay's own heading does.
        var replay = ReplayText(result.Replay);
        stdout.Write(replay);
        stdout.WriteLine($"# ground painted: {result.Painted} lattice points raised in {result.Solution.Count} stroke{(result.Solution.Count == 1 ? "" : "s")}");
        stdout.WriteLine($"# marches: {string.Join(", ", result.Marches)}");
        stdout.WriteLine(result.Ties.Count == 0 ? "# path ties: none" : $"# path ties: {string.Join("; ", result.Ties)}");
        stdout.WriteLine($"# solution: {StrokesJson(result.Solution)}");
        // A win does not imply a losing line, so null is an ordinary result here and does not
        // affect the exit code.
        stdout.WriteLine(result.LosingLine is { } losing
            ? $"# losing line: {StrokesJson(losing)}"
            : "# losing line: none found");
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# searched {took:0.00} s, {result.Plays} plays, {result.Probes} strokes tried"));
        // The writes run in turn without rollback: a par already stored stays in the file if
        // storing the solution or writing the replay fails afterwards.
        if (storePar && !Store(stagePath, "par", result.Painted.ToString(CultureInfo.InvariantCulture), $"par {result.Painted}", stdout, stderr))
            return 1;
        // Uses the block form, one stroke a line, while the printed "# solution:" line above has
        // the same strokes on a single line.
        if (storeSolution && !Store(stagePath, "solution", StrokesBlock(result.Solution), $"solution of {result.Solution.Count} stroke{(result.Solution.Count == 1 ? "" : "s")}", stdout, stderr))
            return 1;
        // UTF8Encoding(false) writes no byte order mark, so the file's first byte is the # of its
        // heading.
        if (outPath is not null && !ToolPaths.TryWrite(outPath, new UTF8Encoding(false).GetBytes(replay), force, out var writeError))
            return Fail(stderr, $"{ToolPaths.Quote(outPath)} {writeError}");
        return 0;
    }

    /// <summary>Sets one member of the stage file's root object, every other byte kept, and says what was stored.</summary>
    private bool Store(string stagePath, string key, string value, string what, TextWriter stdout, TextWriter stderr)
    {
        // The file is read afresh on each call, so with both store options the solution is added
        // to the bytes that already hold the new par. Reusing bytes from before the first store
        // would undo it.
        byte[] file;
        try
        {
            file = File.ReadAllBytes(stagePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(stderr, $"{stagePath} cannot be read ({e.Message})");
            return false;
        }
        // The value is inserted as JSON text and not as a string: a par arrives as bare digits and
        // a solution as an array.
        if (!StageJsonEditor.TrySetRootMember(file, key, value, out var edited, out var editError))
        {
            Fail(stderr, $"{stagePath} {editError}");
            return false;
        }
        // Unchanged bytes are not written again, so storing the same value twice leaves the file
        // alone; the message below is printed in both cases.
        if (!edited.AsSpan().SequenceEqual(file) && !StageFile.TryReplace(stagePath, edited, out var writeError))
        {
            Fail(stderr, $"{stagePath} {writeError}");
            return false;
        }
        stdout.WriteLine($"# {stagePath}: {what} stored");
        return true;
    }

    /// <summary>
    /// One heading line, then one line per event in the given order, each in the event's own string
    /// form. Lines end in \n on every platform, so the text does not depend on where it was made.
    /// </summary>
    internal static string ReplayText(IEnumerable<ReplayEvent> events)
    {
        var sb = new StringBuilder("# Tiny March replay: time (s) event x y; ground events in world x, z\n");
        foreach (var e in events)
            sb.Append(e).Append('\n');
        return sb.ToString();
    }

    /// <summary>Strokes as a stage file's member holds them: one stroke a line, under the member's key.</summary>
    internal static string StrokesBlock(List<List<System.Numerics.Vector2>> strokes) =>
        strokes.Count == 0 ? "[]" : "[\n" + string.Join(",\n", strokes.Select(s => "    " + StrokeJson(s))) + "\n  ]";

    /// <summary>
    /// Gives one stroke as an array of number pairs, [[x, y], [x, y]], in drawing order. Numbers go
    /// through ReplayEvent.Exact, the single place that decides their digits for both stored and
    /// printed strokes.
    /// </summary>
    private static string StrokeJson(List<System.Numerics.Vector2> s) =>
        "[" + string.Join(", ", s.Select(p => $"[{ReplayEvent.Exact(p.X)}, {ReplayEvent.Exact(p.Y)}]")) + "]";

    /// <summary>
    /// The single-line form, for output where each result takes one line. No strokes gives "[]",
    /// the same as StrokesBlock.
    /// </summary>
    internal static string StrokesJson(List<List<System.Numerics.Vector2>> strokes) => "[" + string.Join(", ", strokes.Select(StrokeJson)) + "]";

    /// <summary>
    /// Returns 1 for callers that end the command with it; Store ignores the value and returns
    /// false, which Solve turns into 1.
    /// </summary>
    private int Fail(TextWriter stderr, string what)
    {
        stderr.WriteLine($"error: {Name}: {what}");
        return 1;
    }
}
