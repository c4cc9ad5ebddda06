using System.Globalization;
using System.Text;
using TinyMarch.Game.Solver;
using TinyMarch.Game.StageFiles;

namespace TinyMarch.Tools;

/// <summary>Makes a stage from a seed that the solver proves winnable and losable, with its par.</summary>
internal sealed class GenerateCommand : IToolCommand
{
    /// <summary>Designs tried per seed before the command gives up.</summary>
    public const int Attempts = 24;

    public string Name => "generate";

    public string Summary => "make a stage from a seed (islands, level image, camps, camera, cage) that the solver proves winnable and losable";

    public string Help => $"""
        usage: TinyMarch.Tools generate --seed N [--ideas IDEA,...] [--force] [--verbose] OUT.json

        Draws a stage from seed N: a home island at the near end, bands of islands northward with a
        camp on each (the way on, and in some bands a stronger trap beside it), and the goal with its
        cage at the far end. Ideas to build it around ({string.Join(", ", StageGenerator.AllIdeas)});
        none given, the seed picks them. It writes the sketch and the level image
        (LEVEL/NAME.txt and LEVEL/NAME.png, LEVEL being the folder "levels" beside OUT's folder
        when there is one, else OUT's folder), then the stage file: its terrain from the image, its
        camps laid out, and the solver's solution, a losing line and the par. It prints the par and a
        difficulty estimate (the strokes of the solution and the ways to lose along it). The same seed
        and ideas always give the same stage. Of up to {Attempts} designs per seed the first that the
        solver wins and loses, and that validate passes, is kept; fails with exit code 1 when none is.
        An existing OUT.json or level file is only replaced with --force; --verbose says why each
        rejected design failed.
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int? seed = null;
        var ideas = new List<string>();
        string? outPath = null;
        var force = false;
        var verbose = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) || s < 0)
                        return Fail(stderr, $"--seed needs a whole number of at least 0, got '{args[i]}'");
                    seed = s;
                    break;
                case "--ideas" when i + 1 < args.Length:
                    foreach (var idea in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (!StageGenerator.AllIdeas.Contains(idea))
                            return Fail(stderr, $"unknown idea '{idea}' (ideas: {string.Join(", ", StageGenerator.AllIdeas)})");
                        ideas.Add(idea);
                    }
                    break;
                case "--force":
                    force = true;
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                case "--seed" or "--ideas":
                    return Fail(stderr, $"{args[i]} needs a value");
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                        return Fail(stderr, $"unknown option '{args[i]}'");
                    if (outPath is not null)
                        return Fail(stderr, "takes one output stage file");
                    outPath = args[i];
                    break;
            }
        }
        if (seed is null || outPath is null)
            return Fail(stderr, "takes --seed N and an output stage file\nusage: TinyMarch.Tools generate --seed N [--ideas IDEA,...] OUT.json");
        if (!outPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return Fail(stderr, $"the output '{outPath}' must be a .json stage file");

        var folder = Path.GetDirectoryName(Path.GetFullPath(outPath))!;
        var beside = Path.Combine(folder, "..", "levels");
        var levels = Directory.Exists(beside) ? Path.GetFullPath(beside) : folder;
        var name = Path.GetFileNameWithoutExtension(outPath);
        var sketchPath = Path.Combine(levels, name + ".txt");
        var imagePath = Path.Combine(levels, name + ".png");
        if (!force && new[] { outPath, sketchPath, imagePath }.FirstOrDefault(File.Exists) is { } existing)
            return Fail(stderr, $"{existing} exists; choose another name, or give --force to replace it");
        var why = "";
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var design = StageGenerator.Design(seed.Value, attempt, ideas);
            string report;
            try
            {
                if (!TryBuild(design, outPath, sketchPath, imagePath, out report, out why))
                {
                    if (verbose)
                        stderr.WriteLine($"design {attempt + 1} ('{design.Name}', {design.Ideas}): {why}");
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return Fail(stderr, $"cannot write the stage: {e.Message}");
            }
            stdout.WriteLine($"{outPath}: '{design.Name}' ({(design.Ideas.Length == 0 ? "no particular idea" : design.Ideas)}), from seed {seed} (design {attempt + 1}); " +
                             $"level image {imagePath}");
            stdout.WriteLine(report);
            return 0;
        }
        foreach (var f in new[] { outPath, sketchPath, imagePath })
            ToolPaths.TryDelete(f);
        return Fail(stderr, $"none of {Attempts} designs from seed {seed} made a stage the solver wins and loses (the last: {why})");
    }

    private static bool TryBuild(GeneratedDesign design, string outPath, string sketchPath, string imagePath, out string report, out string why)
    {
        report = "";
        var quiet = TextWriter.Null;
        var errors = new StringWriter();
        if (!LevelSketch.TryParse(design.Sketch, out var sketch, out why))
            return false;
        File.WriteAllText(sketchPath, design.Sketch, new UTF8Encoding(false));
        if (new MakeLevelCommand().Run([sketchPath, imagePath], quiet, errors) != 0)
        {
            why = errors.ToString().Trim();
            return false;
        }
        File.WriteAllText(outPath, StageGenerator.StageJson(design, sketch!.Marks(0.8f)), new UTF8Encoding(false));
        if (new ParseImageCommand().Run([imagePath, outPath], quiet, errors) != 0 || new LayoutCampsCommand().Run([outPath], quiet, errors) != 0)
        {
            why = errors.ToString().Trim();
            return false;
        }
        if (!StageFileReader.TryRead(outPath, out var stage, out var error) || stage is null)
        {
            why = error ?? "the stage file does not read";
            return false;
        }
        var result = StageSolver.Solve(stage, new SolveOptions { Seconds = 600, MaxPlays = 40, Clock = TimeProvider.System });
        if (!result.Solved)
        {
            why = result.Reason;
            return false;
        }
        if (result.LosingLine is not { } losing)
        {
            why = "the solver finds no way to lose it";
            return false;
        }
        var file = File.ReadAllBytes(outPath);
        if (!StageJsonEditor.TrySetRootMember(file, "solution", SolveCommand.StrokesJson(result.Solution), out file, out why)
            || !StageJsonEditor.TrySetRootMember(file, "losingLine", SolveCommand.StrokesJson(losing), out file, out why)
            || !StageJsonEditor.TrySetRootMember(file, "par", result.Painted.ToString(CultureInfo.InvariantCulture), out file, out why))
            return false;
        File.WriteAllBytes(outPath, file);
        var problems = StageChecks.Check(outPath, out _);
        if (problems.Count > 0)
        {
            why = string.Join("; ", problems);
            return false;
        }
        var difficulty = result.Solution.Count + result.Traps;
        report = $"par {result.Painted}; difficulty {difficulty}: {result.Solution.Count} stroke{(result.Solution.Count == 1 ? "" : "s")}, " +
                 $"{result.Traps} way{(result.Traps == 1 ? "" : "s")} to lose along the way; marches {string.Join(", ", result.Marches)}";
        return true;
    }

    private int Fail(TextWriter stderr, string what)
    {
        stderr.WriteLine($"error: {Name}: {what}");
        return 1;
    }
}
