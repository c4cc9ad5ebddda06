/*
 * Runs the layout-camps command on stage files in a sandbox and reads back what it wrote. The
 * starting point is a shipped stage with its tinys stacked on their camp centres, so any spread
 * found afterwards is the command's work. The tests check where the tinys end up, that the rest of
 * the JSON is equal, that the seed alone decides the layout, and that a refused file keeps its
 * text.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using TinyMarch.Game.StageFiles;
using TinyMarch.Tools;

namespace TinyMarch.Game.Tests.Tools;

/// <summary>layout-camps: the camp refresh, run on the stage, from a fixed seed, writes only tiny positions.</summary>
public sealed class LayoutCampsCommandTests : IDisposable
{
    private readonly ToolSandbox box = new();

    public void Dispose() => box.Dispose();

    /// <summary>The shipped stage with every tiny standing on its camp's centre, as an author adds them.</summary>
    private string Stacked() => box.CopyShipped("stacked", json =>
    {
        // The position is cloned for each tiny because a JsonNode can have only one parent;
        // assigning the camp's own node would throw.
        var root = JsonNode.Parse(json)!;
        foreach (var camp in root["camps"]!.AsArray())
            foreach (var tiny in camp!["tinys"]!.AsArray())
                tiny!["position"] = camp["position"]!.DeepClone();
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    });

    /// <summary>
    /// With the tiny positions removed, two versions of a file can be compared for everything else.
    /// </summary>
    private static JsonNode WithoutTinyPositions(string path)
    {
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        foreach (var camp in root["camps"]!.AsArray())
            foreach (var tiny in camp!["tinys"]!.AsArray())
                tiny!.AsObject().Remove("position");
        return root;
    }

    [Fact]
    public void Tinys_are_spread_inside_their_camp_on_the_ground_and_nothing_else_of_the_file_changes()
    {
        var path = Stacked();
        // Taken before the run, since the command rewrites the file in place.
        var before = WithoutTinyPositions(path);
        var (code, output, errors) = ToolSandbox.Run("layout-camps", path);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Contains("laid out 3 camps from seed 1", output);
        Assert.True(JsonNode.DeepEquals(before, WithoutTinyPositions(path)));

        Assert.True(StageFileReader.TryRead(path, out var stage, out var error), error);
        var grid = StageChecks.CheckTerrain(stage!, new List<string>())!;
        foreach (var camp in stage!.Camps)
        {
            // The allowed radius grows with the root of the count, up to the camp's limit: 4 tinys
            // may spread 0.8 from the centre, 9 may spread 1.2, unless MaxRadius is smaller.
            var radius = MathF.Min(camp.MaxRadius, 0.4f * MathF.Sqrt(camp.Tinys.Count));
            var spots = camp.Tinys.Select(t => new Vector2(t.Position.X, t.Position.Z)).ToList();
            Assert.All(camp.Tinys, t => Assert.Null(StageChecks.Ground(stage, grid, t.Position)));
            Assert.All(spots, p => Assert.InRange(Vector2.Distance(p, new Vector2(camp.Position.X, camp.Position.Z)), 0, radius));
            // Starting j after i visits each pair once and never compares a tiny with itself.
            for (var i = 0; i < spots.Count; i++)
                for (var j = i + 1; j < spots.Count; j++)
                    Assert.True(Vector2.Distance(spots[i], spots[j]) > 0.15f, $"{camp.Name}: tinys {i} and {j} stand on each other");
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_layout_and_another_seed_another()
    {
        var path = Stacked();
        Assert.Equal(0, ToolSandbox.Run("layout-camps", path).Code);
        var first = File.ReadAllBytes(path);
        // Stacks the tinys again at the same path, so that both runs start from the same input.
        Stacked();
        Assert.Equal(0, ToolSandbox.Run("layout-camps", path).Code);
        Assert.Equal(first, File.ReadAllBytes(path));
        Assert.Equal(0, ToolSandbox.Run("layout-camps", path, "--seed", "7").Code);
        Assert.NotEqual(first, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The first text fails as JSON; the second parses but lacks its terrain, so it fails on a
    /// required field.
    /// </summary>
    [Theory]
    [InlineData("{", "is not valid JSON")]
    [InlineData("""{ "name": "x", "camera": { "position": [0, 9, -3], "lookAt": [0, 0, 3] } }""", "required field 'terrain' is missing")]
    public void A_stage_that_cannot_be_laid_out_is_refused_and_left_untouched(string text, string expected)
    {
        var path = Path.Combine(box.StageFolder, "bad.json");
        File.WriteAllText(path, text);
        var (code, _, errors) = ToolSandbox.Run("layout-camps", path);
        Assert.Equal(1, code);
        Assert.Contains(expected, errors);
        Assert.Equal(text, File.ReadAllText(path));
    }
}
