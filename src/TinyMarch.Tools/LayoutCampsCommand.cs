/*
 * Computes new positions for the tinys of a stage's camps and patches them into the stage's JSON.
 * LayOut reads the stage as a model, decodes its terrain, and has CampLayout draw the positions
 * from the seed. It then reads the same file again as raw bytes, so that only the position values
 * are edited and the rest is kept as it was. The file is replaced last, after every earlier step
 * has succeeded, and the report is printed only after that.
 */
using System.Globalization;
using System.Numerics;
using TinyMarch.Engine.CommandLine;
using TinyMarch.Game.Generator;
using TinyMarch.Game.StageFiles;

namespace TinyMarch.Tools;

/// <summary>Lays out every camp's tinys as the camp's own refresh does, from a fixed seed, and stores the positions.</summary>
internal sealed class LayoutCampsCommand : IToolCommand
{
    /// <summary>
    /// Taken from CampLayout, as is MinSpacing, so the numbers quoted in the help stay those the
    /// layout works with.
    /// </summary>
    public const int Attempts = CampLayout.Attempts;

    public const float MinSpacing = CampLayout.MinSpacing;

    private static readonly Argument<string> StageArgument = new("STAGE.json", Values.Text, "the stage file whose tinys are laid out");

    /// <summary>
    /// A fixed default, not a random one, makes runs without --seed repeatable.
    /// </summary>
    private static readonly Option<int> SeedOption = new("--seed", "N", Values.Int(), "the seed of the random numbers the layouts are drawn from")
    {
        Default = 1,
    };

    public string Name => "layout-camps";

    public CommandSyntax Syntax { get; } = new(ToolHelp.Program("layout-camps"),
        "lay out every camp's tinys as the camp refresh does (fixed seed) and store their positions in the stage file")
    {
        ErrorPrefix = ToolHelp.ErrorPrefix("layout-camps"),
        Description = $"""
            Builds the stage headless and runs each camp's refresh: the camp's radius grows with its
            number of tinys (0.4 · √n, at most maxRadius), one ball per tiny is dropped at a random point
            of the disc, and each tiny stands at its ball. The random numbers come from seed N (--seed),
            so the same file always gets the same layout. Of up to {Attempts} draws per camp the
            first is kept in which every tiny stands on top-level ground and no two tinys stand closer
            than {MinSpacing} ball radii; failing that, the draw whose closest pair is farthest apart.

            Writes each tiny's "position" back into STAGE.json; every other byte of the file stays (a
            camp's tinys keep their order and strengths). Add tinys to a camp first, each with any
            position (the camp's own will do).
            """,
        Arguments = { StageArgument },
        Options = { SeedOption },
        ExitCodes =
        {
            ToolHelp.Done,
            new("1", "the stage file cannot be read or parsed, or its terrain does not decode; the file is left untouched"),
        },
        Files = { new("STAGE.json", "written whole beside itself first, then put in place") },
    };

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Syntax.TryParse(args, stdout, stderr, out var a, out var exit))
            return exit;
        return LayOut(a.Get(StageArgument), a.Get(SeedOption), stdout, stderr);
    }

    /// <summary>
    /// Each failing step prints one line and returns 1 before the replacement, which leaves the
    /// stage file untouched.
    /// </summary>
    private int LayOut(string path, int seed, TextWriter stdout, TextWriter stderr)
    {
        if (!StageFileReader.TryRead(path, out var stage, out var readError))
        {
            stderr.WriteLine($"error: {Name}: {readError}");
            return 1;
        }
        var terrainProblems = new List<string>();
        // A null grid means the terrain did not decode; the message takes the first entry of the
        // list, so CheckTerrain must have added at least one problem by then.
        var grid = StageChecks.CheckTerrain(stage!, terrainProblems);
        if (grid is null)
        {
            stderr.WriteLine($"error: {Name}: {ToolPaths.Quote(path)}: {terrainProblems[0]}");
            return 1;
        }

        // Maps a JSON path to its new value text: the first tiny of the third camp is
        // "camps[2].tinys[0].position". The indices are only right while the layout lists camps
        // and tinys in the file's order.
        var values = new Dictionary<string, string>();
        var lines = new List<string>();
        var layout = CampLayout.LayOut(stage!, grid, seed);
        for (var c = 0; c < layout.Count; c++)
        {
            var (positions, radius, spacing, onGround) = layout[c];
            for (var k = 0; k < positions.Count; k++)
                values[$"camps[{c}].tinys[{k}].position"] = Vec(positions[k]);
            // Tinys off the top ground are a warning, not a failure: their positions are still
            // stored and the exit code stays 0.
            var note = onGround ? "" : "; some tinys stand off the top ground: move the camp inward or lower its maxRadius";
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"  {stage!.Camps[c].Name}: {positions.Count} tinys in radius {radius:0.##}, closest pair {spacing:0.##} apart{note}"));
        }

        if (!ToolPaths.TryReadBytes(path, out var file, out var fileError))
        {
            stderr.WriteLine($"error: {Name}: {ToolPaths.Quote(path)} {fileError}");
            return 1;
        }
        if (!StageJsonEditor.TryReplaceValues(file, values, out var edited, out var editError))
        {
            stderr.WriteLine($"error: {Name}: {ToolPaths.Quote(path)} {editError}");
            return 1;
        }
        // Identical bytes skip the replacement, so a run that changes no position does not rewrite
        // the file but still prints its report.
        if (!edited.AsSpan().SequenceEqual(file) && !StageFile.TryReplace(path, edited, out var writeError))
        {
            stderr.WriteLine($"error: {Name}: {ToolPaths.Quote(path)} {writeError}");
            return 1;
        }
        stdout.WriteLine($"{path}: laid out {stage!.Camps.Count} camps from seed {seed}");
        foreach (var l in lines)
            stdout.WriteLine(l);
        return 0;
    }

    /// <summary>
    /// Formats a JSON array with at most three decimals, so 1.23456 becomes 1.235 and 2 stays 2.
    /// The invariant culture matters: a decimal comma would split one number into two elements.
    /// </summary>
    private static string Vec(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"[{p.X:0.###}, {p.Y:0.###}, {p.Z:0.###}]");
}
