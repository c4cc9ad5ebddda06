/*
 * The generate command is run through ToolSandbox and judged by its exit code, its printed text
 * and the files it leaves. Generate is the path for runs that should succeed: it checks the code
 * and the printed rating, then returns the stage file's path for a test to read or compare. The
 * stage goes to StageFolder as JSON, and its image goes to LevelFolder under the same base name.
 */
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Tests.Tools;

namespace TinyMarch.Game.Tests.Solver;

/// <summary>generate: stages from seeds that validate passes, the same seed twice the same stage, and its refusals.</summary>
public sealed class GenerateCommandTests : IDisposable
{
    private readonly ToolSandbox box = new();

    public void Dispose() => box.Dispose();

    private string Generate(int seed, string name, params string[] more)
    {
        var path = Path.Combine(box.StageFolder, name + ".json");
        // Extra options go before the path, which stays the last argument.
        var (code, output, errors) = ToolSandbox.Run(["generate", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), .. more, path]);
        Assert.True(code == 0, $"seed {seed}: {errors}");
        Assert.Matches(@"par \d+; difficulty \d+: \d+ strokes?, \d+ ways? to lose", output);
        Assert.Matches(@"; rated: win share 0\.\d{4} \(\d+\.\d\d bits\), the visible rule can(not)? lose", output);
        return path;
    }

    [Fact]
    public void Three_seeds_give_three_different_stages_that_validate_passes_each_with_its_level_image_and_par()
    {
        var paths = new[] { Generate(3, "g3"), Generate(5, "g5"), Generate(7, "g7") };
        var (code, output, errors) = ToolSandbox.Run(["validate", .. paths]);
        Assert.True(code == 0, errors);
        Assert.Contains("3 stage files checked: all pass", output);
        var stages = paths.Select(p => StageFileReader.TryRead(p, out var s, out _) ? s! : throw new InvalidOperationException(p)).ToList();
        // Comparing the terrain grids shows that the seeds change the ground itself, not just
        // names or numbers.
        Assert.Equal(3, stages.Select(s => s.Terrain.GlobalGridStr).Distinct().Count());
        Assert.All(stages, s => Assert.True(s.Par > 0));
        Assert.All(stages, s => Assert.NotEmpty(s.Solution));
        Assert.All(stages, s => Assert.NotEmpty(s.LosingLine));
        Assert.All(paths, p => Assert.True(File.Exists(Path.Combine(box.LevelFolder, Path.GetFileNameWithoutExtension(p) + ".png"))));
    }

    [Fact]
    public void The_same_seed_gives_the_same_stage()
    {
        var a = Generate(3, "first");
        var b = Generate(3, "second");
        // The two files have different names, so equal text also means that the stage file does
        // not hold its own name.
        Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));
        Assert.Equal(File.ReadAllBytes(Path.Combine(box.LevelFolder, "first.png")), File.ReadAllBytes(Path.Combine(box.LevelFolder, "second.png")));
    }

    [Fact]
    public void An_existing_stage_is_only_replaced_when_asked()
    {
        var path = box.CopyShipped("taken");
        var before = File.ReadAllText(path);
        var (code, _, errors) = ToolSandbox.Run("generate", "--seed", "3", path);
        // Refusing to overwrite gives exit code 1, while badly written options give 2. The file
        // must be unchanged after the refusal.
        Assert.Equal(1, code);
        Assert.Contains("exists; choose another name, or give --force", errors);
        Assert.Equal(before, File.ReadAllText(path));
        Generate(3, "taken", "--force");
        Assert.NotEqual(before, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("--ideas", "dragons", "unknown idea 'dragons'")]
    [InlineData("--seed", "-4", "--seed needs a whole number")]
    [InlineData("--seed", "many", "--seed needs a whole number")]
    public void Bad_options_are_named(string option, string value, string message)
    {
        // A test of --seed passes only the bad seed; any other option comes with the valid seed 1,
        // so that the bad value is the only thing to complain about.
        var args = option == "--seed" ? new[] { "generate", option, value, "out.json" } : ["generate", "--seed", "1", option, value, "out.json"];
        var (code, _, errors) = ToolSandbox.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }
}
