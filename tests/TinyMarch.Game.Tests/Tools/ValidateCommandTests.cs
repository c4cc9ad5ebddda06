/*
 * Runs validate on a copy of a shipped stage, first whole and then with one thing broken, and
 * checks the lines it prints. Break maps a fault's name to an edit of the stage's JSON, Breaks
 * pairs the same names with the message expected, and CopyShipped applies the edit while writing
 * the copy. The level image is copied unedited, so a change to the terrain also parts the stage
 * from its image. The remaining tests check that one fault gives one line and that several files
 * are reported separately.
 */
using System.Text.Json.Nodes;

namespace TinyMarch.Game.Tests.Tools;

/// <summary>validate on a shipped stage and on copies broken in one way each.</summary>
public sealed class ValidateCommandTests : IDisposable
{
    private readonly ToolSandbox box = new();

    public void Dispose() => box.Dispose();

    /// <summary>
    /// The change works on the parsed tree in place, and the tree is then written out again, so the
    /// spacing of the shipped file is lost but its data is kept.
    /// </summary>
    private static string Edit(string json, Action<JsonObject> change)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Returns the node inside the tree, not a copy, so setting a member on it changes the stage.
    /// </summary>
    private static JsonObject Camp(JsonObject stage, int i) => stage["camps"]![i]!.AsObject();

    [Fact]
    public void A_good_stage_passes_with_an_ok_line_naming_its_marches()
    {
        var path = box.CopyShipped("good");
        var (code, output, errors) = ToolSandbox.Run("validate", path);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Contains($"ok: {path}: 'Join the Band': the solution wins in 2 strokes", output);
        Assert.Contains("Home -> Friends, Friends -> Red Camp", output);
        Assert.Contains("1 stage file checked: all pass", output);
    }

    /// <summary>
    /// The numbers follow from the terrain. Two characters for each of 43 × 73 points make 6278,
    /// and the edit cuts 2. The point at x 7.5 is within 2 of the edge at 5.6, so it passes the
    /// bounds rule and fails only on the screen; z 30 is far past 9.6 + 2. Strokes and points count
    /// from 1 in 'stroke 2 point 7' and from 0 in 'solution[1][6]'.
    /// </summary>
    public static TheoryData<string, string> Breaks() => new()
    {
        { "no-start", "no camp is flagged isStart: exactly one camp must hold the army" },
        { "two-goals", "2 camps are flagged isGoal ('Friends', 'Red Camp'); exactly one may be" },
        { "camp-in-water", "camp 'Friends' at (5.2, 0.6) stands in water; camps stand on top-level ground" },
        { "short-grid", "terrain.globalGridStr holds 6276 characters; a terrain of 7 × 12 quads needs 2 × 43 × 73 = 6278" },
        { "image-differs", "its terrain differs from its level image" },
        { "solution-loses", "the solution does not win: it loses; marches Home -> Red Camp" },
        { "losing-line-wins", "the losing line does not lose: it wins" },
        { "off-screen", "solution: stroke 2 point 7 (7.5, 0.2) shows at" },
        { "far-point", "solution[1][6] is [2.6, 30]; points lie inside the terrain (x 0 to 5.6, z 0 to 9.6) or at most 2 beyond it" },
        { "stroke-in-water", "stroke 1 does not start: its first point (5.2, 0.6) is not on ground the army can walk to" },
        { "not-json", "is not valid JSON" },
    };

    /// <summary>
    /// The image-differs edit swaps two characters for two, so the length stays right and only the
    /// comparison with the image can fail. The swapped strokes are cloned because a JSON node can
    /// have only one parent, and assigning one already in the tree throws. Any name without an arm,
    /// such as not-json, loses the last three characters of its text.
    /// </summary>
    private static string Break(string kind, string json) => kind switch
    {
        "no-start" => Edit(json, s => Camp(s, 0).Remove("isStart")),
        "two-goals" => Edit(json, s => Camp(s, 1)["isGoal"] = true),
        "camp-in-water" => Edit(json, s => Camp(s, 1)["position"] = new JsonArray(5.2, 0, 0.6)),
        "short-grid" => Edit(json, s => s["terrain"]!["globalGridStr"] = s["terrain"]!["globalGridStr"]!.GetValue<string>()[2..]),
        "image-differs" => Edit(json, s => s["terrain"]!["globalGridStr"] = "08" + s["terrain"]!["globalGridStr"]!.GetValue<string>()[2..]),
        "solution-loses" => Edit(json, s => s["solution"] = s["losingLine"]!.DeepClone()),
        "losing-line-wins" => Edit(json, s => s["losingLine"] = s["solution"]!.DeepClone()),
        "off-screen" => Edit(json, s => s["solution"]![1]!.AsArray().Add(new JsonArray(7.5, 0.2))),
        "far-point" => Edit(json, s => s["solution"]![1]!.AsArray().Add(new JsonArray(2.6, 30))),
        "stroke-in-water" => Edit(json, s => s["solution"]![0]![0] = new JsonArray(5.2, 0.6)),
        _ => json[..^3],
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_copy_fails_with_a_line_naming_the_file_and_the_problem(string kind, string expected)
    {
        var path = box.CopyShipped(kind, json => Break(kind, json));
        var (code, output, errors) = ToolSandbox.Run("validate", path);
        Assert.Equal(1, code);
        var lines = ToolSandbox.Lines(errors);
        Assert.NotEmpty(lines);
        // Each line names the file, so a report on many stages can be read or searched line by
        // line.
        Assert.All(lines, l => Assert.StartsWith($"error: {path}: ", l));
        Assert.Contains(lines, l => l.Contains(expected, StringComparison.Ordinal));
        Assert.Contains("1 stage file checked: 1 with problems", output);
    }

    /// <summary>
    /// One line means that the consequences of a fault are not reported as further faults: a stage
    /// without a start, for example, gets no second line about its solution.
    /// </summary>
    [Theory]
    [InlineData("no-start")]
    [InlineData("two-goals")]
    [InlineData("short-grid")]
    [InlineData("solution-loses")]
    public void One_fault_gives_one_line(string kind)
    {
        var path = box.CopyShipped(kind, json => Break(kind, json));
        Assert.Single(ToolSandbox.Lines(ToolSandbox.Run("validate", path).Err));
    }

    [Fact]
    public void Of_several_files_each_is_reported_and_one_broken_file_fails_the_run()
    {
        var good = box.CopyShipped("a-good");
        var bad = box.CopyShipped("b-bad", json => Break("no-start", json));
        var (code, output, errors) = ToolSandbox.Run("validate", good, bad);
        Assert.Equal(1, code);
        Assert.Contains($"ok: {good}:", output);
        Assert.Contains($"error: {bad}: no camp is flagged isStart", errors);
        // The good file's path may appear only in the normal output, so the error stream lists
        // just the files that need work.
        Assert.DoesNotContain(good, errors);
        Assert.Contains("2 stage files checked: 1 with problems", output);
    }
}
