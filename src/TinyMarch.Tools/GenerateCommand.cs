/*
 * Turns a seed into a finished stage by drawing designs until one survives every check. Run parses
 * the options, and Generate settles the three output paths, then passes each design to TryBuild.
 * TryBuild works through the real files on disk, running the other tool commands on them in turn,
 * then solves, annotates and checks the stage. A rejected design returns false with a reason and
 * the next one overwrites its files, while a failed write throws and ends the command.
 */
using System.Globalization;
using System.Text;
using TinyMarch.Engine.CommandLine;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Generator;
using TinyMarch.Game.Solver;
using TinyMarch.Game.StageFiles;

namespace TinyMarch.Tools;

/// <summary>Makes a stage from a seed that the solver proves winnable and losable, with its par.</summary>
internal sealed class GenerateCommand : IToolCommand
{
    /// <summary>Designs tried per seed before the command gives up.</summary>
    public const int Attempts = 24;

    private static readonly Argument<string> OutArgument = new("OUT.json", Values.Text, "the stage file to write");

    private static readonly Option<int> SeedOption = new("--seed", "N", Values.Int(min: 0), "the seed the stage is drawn from")
    {
        Required = true,
    };

    /// <summary>
    /// Each use of the option yields its own array, checked by ParseIdeas; Run flattens them into
    /// one list.
    /// </summary>
    private static readonly Option<string[]> IdeasOption = new("--ideas", "IDEA,...", ParseIdeas,
        $"ideas to build the stage around, of {string.Join(", ", StageGenerator.AllIdeas)}; may be given more than once")
    {
        Repeatable = true,
        DefaultShown = "the seed picks them",
    };

    private static readonly Flag ForceOption = new("--force", "replace an existing OUT.json or level file");

    private static readonly Flag VerboseOption = new("--verbose", "say on standard error why each rejected design failed");

    public string Name => "generate";

    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("generate"),
        "make a stage from a seed (islands, level image, camps, camera, cage) that the solver proves winnable and losable")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("generate"),
        Description = $"""
            Draws a stage from seed N: a home island at the near end, bands of islands northward with a
            camp on each (the way on, and in some bands a stronger trap beside it), and the goal with its
            cage at the far end. It writes the sketch and the level image (LEVEL/NAME.txt and
            LEVEL/NAME.png, LEVEL being the folder "levels" beside OUT's folder when there is one, else
            OUT's folder), then the stage file: its terrain from the image, its camps laid out, and the
            solver's solution, a losing line and the par. It prints the par, a difficulty estimate (the
            strokes of the solution and the ways to lose along it) and the stage's rating as rate gives
            it (the share of random camp choices that win, and whether the visible rule can lose). The
            search is solve's. The same seed and ideas always give
            the same stage. Of up to {Attempts} designs per seed the first that the solver wins and loses,
            and that validate passes, is kept.
            """,
        Arguments = { OutArgument },
        Options = { SeedOption, IdeasOption, ForceOption, VerboseOption },
        ExitCodes =
        {
            ToolHelp.Done,
            new("1", $"none of the {Attempts} designs makes a stage the solver wins and loses, OUT.json is not a .json " +
                     "file, a file exists without --force, or a file cannot be written"),
        },
        Files =
        {
            new("OUT.json", "the stage file written"),
            new("LEVEL/NAME.txt, LEVEL/NAME.png", "the sketch and the level image written beside it"),
        },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        var ideas = a.GetAll(IdeasOption).SelectMany(i => i).ToList();
        return Generate(a.Get(OutArgument), a.Get(SeedOption), ideas, a.Has(ForceOption), a.Has(VerboseOption), stdout, stderr);
    }

    /// <summary>
    /// Splits one comma-separated value, dropping blanks, so "a, ,b" gives two entries and ","
    /// gives an empty list that is accepted. The first unknown idea becomes the error; when there
    /// is none, FirstOrDefault gives null and the error stays empty, which is the success test.
    /// </summary>
    private static bool ParseIdeas(string label, string text, out string[] ideas, out string error)
    {
        ideas = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        error = ideas.FirstOrDefault(i => !StageGenerator.AllIdeas.Contains(i)) is { } unknown
            ? $"unknown idea '{Values.Show(unknown)}' (ideas: {string.Join(", ", StageGenerator.AllIdeas)})"
            : "";
        return error.Length == 0;
    }

    private int Generate(string outPath, int seed, List<string> ideas, bool force, bool verbose, TextWriter stdout, TextWriter stderr)
    {
        // Besides naming the format, this keeps the stage file's path apart from the .txt and .png
        // paths derived from the same name, which may lie in the same folder.
        if (!outPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return Fail(stderr, $"the output '{outPath}' must be a .json stage file");

        // The path is made absolute first because a bare "s.json" has an empty directory part. For
        // /x/stages/s.json the level files go to /x/levels if that exists, otherwise to /x/stages.
        var folder = Path.GetDirectoryName(Path.GetFullPath(outPath))!;
        var beside = Path.Combine(folder, "..", "levels");
        var levels = Directory.Exists(beside) ? Path.GetFullPath(beside) : folder;
        var name = Path.GetFileNameWithoutExtension(outPath);
        var sketchPath = Path.Combine(levels, name + ".txt");
        var imagePath = Path.Combine(levels, name + ".png");
        // All three paths are checked before the first design, so a bad one is reported before any
        // file is written or any solving is done.
        foreach (var file in new[] { outPath, sketchPath, imagePath })
            if (ToolPaths.OutputProblem(file) is { } problem)
                return Fail(stderr, $"{ToolPaths.Quote(file)} {problem}");
        if (!force && new[] { outPath, sketchPath, imagePath }.FirstOrDefault(SafeFile.Exists) is { } existing)
            return Fail(stderr, $"{existing} exists; choose another name, or give --force to replace it");
        // Holds the latest rejection, which the final failure message quotes.
        var why = "";
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var design = StageGenerator.Design(seed, attempt, ideas);
            string report;
            try
            {
                // The attempt number goes into the design, so the same seed gives a different draw
                // each time round. Attempts count from 0 here but are shown from 1.
                if (!TryBuild(design, outPath, sketchPath, imagePath, out report, out why))
                {
                    if (verbose)
                        stderr.WriteLine($"design {attempt + 1} ('{design.Name}', {design.Ideas}): {why}");
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                // A write failure ends the command instead of trying another design, because every
                // design uses the same three paths.
                return Fail(stderr, $"cannot write the stage: {e.Message}");
            }
            stdout.WriteLine($"{outPath}: '{design.Name}' ({(design.Ideas.Length == 0 ? "no particular idea" : design.Ideas)}), from seed {seed} (design {attempt + 1}); " +
                             $"level image {imagePath}");
            stdout.WriteLine(report);
            return 0;
        }
        // Rejected designs leave their files behind, so the three paths are cleared before
        // reporting failure.
        foreach (var f in new[] { outPath, sketchPath, imagePath })
            ToolPaths.TryDelete(f);
        return Fail(stderr, $"none of {Attempts} designs from seed {seed} made a stage the solver wins and loses (the last: {why})");
    }

    /// <summary>
    /// Builds one design at the given paths and returns whether it passed. The steps depend on
    /// their order, since each reads what the one before wrote. On false, why holds the reason and
    /// the files stay as they were at that point; on true, report holds the text to print.
    /// </summary>
    private static bool TryBuild(GeneratedDesign design, string outPath, string sketchPath, string imagePath, out string report, out string why)
    {
        report = "";
        // The inner commands' normal output is dropped, while their errors are collected to serve
        // as the rejection reason.
        var quiet = TextWriter.Null;
        var errors = new StringWriter();
        if (!LevelSketch.TryParse(design.Sketch, out var sketch, out why))
            return false;
        Write(sketchPath, new UTF8Encoding(false).GetBytes(design.Sketch));
        // The leading "--" ends the options, so a path that begins with a dash is still taken as a
        // file.
        if (new MakeLevelCommand().Run(["--", sketchPath, imagePath], quiet, errors) != 0)
        {
            why = errors.ToString().Trim();
            return false;
        }
        Write(outPath, new UTF8Encoding(false).GetBytes(StageGenerator.StageJson(design, sketch!.Marks(0.8f))));
        // The image is parsed into the stage file before the camps are laid out in it; the ||
        // skips the layout when parsing fails.
        if (new ParseImageCommand().Run(["--", imagePath, outPath], quiet, errors) != 0 || new LayoutCampsCommand().Run(["--", outPath], quiet, errors) != 0)
        {
            why = errors.ToString().Trim();
            return false;
        }
        if (!StageFileReader.TryRead(outPath, out var stage, out var error) || stage is null)
        {
            why = error ?? "the stage file does not read";
            return false;
        }
        // The search is bounded both by time on the system clock and by a number of plays.
        var result = StageSolver.Solve(stage, new SolveOptions { Seconds = 600, MaxPlays = 40, Clock = TimeProvider.System });
        if (!result.Solved)
        {
            why = result.Reason;
            return false;
        }
        // A stage that can only be won is rejected too, so a kept stage has both a solution and a
        // losing line.
        if (result.LosingLine is not { } losing)
        {
            why = "the solver finds no way to lose it";
            return false;
        }
        // The bytes are read back because the inner commands worked on the file itself. Each edit
        // takes the previous one's output, and the first failure stops the chain before anything
        // is written.
        var file = File.ReadAllBytes(outPath);
        if (!StageJsonEditor.TrySetRootMember(file, "solution", SolveCommand.StrokesBlock(result.Solution), out file, out why)
            || !StageJsonEditor.TrySetRootMember(file, "losingLine", SolveCommand.StrokesBlock(losing), out file, out why)
            || !StageJsonEditor.TrySetRootMember(file, "par", result.Painted.ToString(CultureInfo.InvariantCulture), out file, out why))
            return false;
        // Must come before the check, which takes the path and so has to find the solution, losing
        // line and par in the file.
        Write(outPath, file);
        var problems = StageChecks.Check(outPath, out _);
        if (problems.Count > 0)
        {
            why = string.Join("; ", problems);
            return false;
        }
        // Rates the stage object read before those three members were added to the file.
        var rating = StageRater.Rate(stage);
        // For example, 3 strokes with 2 ways to lose give a difficulty of 5. This is a different
        // figure from the rating's own difficulty in bits.
        var difficulty = result.Solution.Count + result.Traps;
        // A rating with a problem only drops the "rated" part of the line; the stage is still
        // kept.
        report = $"par {result.Painted}; difficulty {difficulty}: {result.Solution.Count} stroke{(result.Solution.Count == 1 ? "" : "s")}, " +
                 $"{result.Traps} way{(result.Traps == 1 ? "" : "s")} to lose along the way; marches {string.Join(", ", result.Marches)}" +
                 (rating.Problem.Length > 0 ? "" : string.Create(CultureInfo.InvariantCulture,
                     $"; rated: win share {rating.WinShare:0.0000} ({rating.Difficulty:0.00} bits), the visible rule {(rating.RuleCanLose ? "can" : "cannot")} lose"));
        return true;
    }

    /// <summary>Writes one of the files the command makes (checked for --force before the first design), whole.</summary>
    private static void Write(string path, byte[] bytes)
    {
        // Replacing is always allowed here because earlier designs may have left these files, and
        // the stage file is written twice per design. The IOException is what Generate catches to
        // stop the command.
        if (!ToolPaths.TryWrite(path, bytes, replace: true, out var error))
            throw new IOException($"{ToolPaths.Quote(path)} {error}");
    }

    private int Fail(TextWriter stderr, string what)
    {
        stderr.WriteLine($"error: {Name}: {what}");
        return 1;
    }
}
