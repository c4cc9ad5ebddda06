/*
 * Runs the stage checks over a list of files and turns the result into lines of text and an exit
 * code. Run parses the arguments and passes the named files to Validate, which fills an empty list
 * from the stage folder. Each file then goes through StageChecks.Check, whose list of problems
 * decides whether an "ok" line or error lines are printed. A bad file does not stop the loop, so
 * one run reports on the whole list.
 */
using TinyMarch.Engine.CommandLine;
using TinyMarch.Game.Util;

namespace TinyMarch.Tools;

/// <summary>Checks stage files and plays their solutions and losing lines headless.</summary>
internal sealed class ValidateCommand : IToolCommand
{
    /// <summary>
    /// Naming no file is allowed: Validate takes an empty list as a request for the whole stage
    /// folder.
    /// </summary>
    private static readonly Argument<string> StagesArgument = new("STAGE.json", Values.Text, "the stage files to check")
    {
        Count = ArgumentCount.Many,
    };

    public string Name => "validate";

    /// <summary>
    /// The description restates in words what StageChecks.Check tests, so a changed check needs its
    /// line here changed by hand. Only the camera tag is taken from the code, through
    /// GameTags.MainCamera.
    /// </summary>
    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("validate"),
        "check stage files: structure, camps on ground, camera, and that the solution wins and the losing line loses")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("validate"),
        Description = $"""
            Checks each stage file (every *.json of content/stages, the
            nearest such folder above the working directory, when none is named):
              - it parses, and its terrain grid decodes to 2 × (6·quadNumX + 1) × (6·quadNumY + 1) hex digits
              - exactly one camp is flagged isStart (and it is blue), exactly one isGoal, names differ
              - every camp, tiny, the cage and its targetPos stand on top-level ground; the goal has a cage
              - its level image ../levels/NAME.png, when there is one, parses to the same terrain
              - its camera handler stands on an object tagged "{GameTags.MainCamera}"
              - the solution, played headless stroke by stroke (each stroke waits until the army stands
                still), wins and the next stage loads; the losing line loses; neither logs an error
              - every stroke point shows on the screen below the top bar (540 × 960), where a player can paint
              - at 540 × 960, 1080 × 2340 with a notch, 1280 × 720, 1920 × 1080 and after turning a portrait
                window to landscape: every camp, badge, the cage and its help bubble lie in the part of the
                window the top bar and the safe area leave free, each badge is nearest its own camp, no two
                badges overlap and the bubble covers no badge and not the goal
              - its "par" is the ground the solver's solution paints (the solver ignores the stored lines),
                and the stored solution earns all three stars against it (paints at most 1.25 × par);
                the "ok" line gives the par and the stars the stored solution earns
            Prints one line per problem on standard error, "ok" lines on standard output.
            """,
        Arguments = { StagesArgument },
        ExitCodes =
        {
            ToolHelp.Done,
            new("1", "a stage has a problem, or no stage file was named and the stage folder is missing or empty"),
        },
        Files =
        {
            new("content/stages", "its *.json, when no stage file is named: the nearest content/stages above the working " +
                                  "directory, else the one beside the tool"),
            new("../levels/NAME.png", "beside each stage's folder: its level image, read when it is there"),
        },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // A false result means there is nothing to validate, and the parser has already chosen the
        // exit code to return.
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        return Validate([.. a.GetAll(StagesArgument)], stdout, stderr);
    }

    private int Validate(List<string> files, TextWriter stdout, TextWriter stderr)
    {
        // Only an empty list reaches for the stage folder; a single named file keeps the folder
        // out of the run. A missing or empty folder returns 1, the code for a problem, not the one
        // for a bad command line.
        if (files.Count == 0)
        {
            var folder = ToolPaths.StageFolder;
            if (!Directory.Exists(folder))
            {
                stderr.WriteLine($"error: {Name}: the stage folder {folder} does not exist");
                return 1;
            }
            // GetFiles promises no order, so the ordinal sort keeps the report the same from one
            // machine to the next. Sorting comes before ToolPaths.Show, so it works on the paths
            // as found. The shown form is also what StageChecks.Check receives, so Show must
            // return a path that still names the file.
            files = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).Select(ToolPaths.Show).ToList();
            if (files.Count == 0)
            {
                stderr.WriteLine($"error: {Name}: the stage folder {folder} holds no stage file");
                return 1;
            }
        }
        // Counts files, not problems: with three files, one of them having two problems, the run
        // prints two "ok" lines, two error lines and "3 stage files checked: 1 with problems",
        // then returns 1.
        var failed = 0;
        foreach (var file in files)
        {
            var problems = StageChecks.Check(file, out var summary);
            if (problems.Count == 0)
            {
                stdout.WriteLine($"ok: {file}: {summary}");
                continue;
            }
            failed++;
            foreach (var p in problems)
                stderr.WriteLine($"error: {file}: {p}");
        }
        var verdict = failed == 0 ? "all pass" : $"{failed} with problems";
        // The closing line goes to standard output even after failures, while the problems
        // themselves go to standard error.
        stdout.WriteLine($"{files.Count} stage file{(files.Count == 1 ? "" : "s")} checked: {verdict}");
        return failed == 0 ? 0 : 1;
    }
}
