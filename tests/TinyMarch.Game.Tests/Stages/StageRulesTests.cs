/*
 * Breaks one shipped stage in memory, one way at a time, and checks what StageFileReader says
 * about it. Broken lists a key for each breakage with the text its message must contain, and Break
 * turns that key into JSON, mostly by changing a parsed copy through Edit. The other tests cover
 * the unbroken file, several problems in one file, the cap on how many are listed, and the
 * escaping of file text. Many expected messages depend on the shipped file's content, such as its
 * camp names, counts and order, so a change to that stage can require changes here.
 */
using System.Text.Json.Nodes;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Stages;

/// <summary>A shipped stage with one field broken is refused by the loader with the field and its value named.</summary>
public sealed class StageRulesTests
{
    /// <summary>
    /// Used as the label in messages; the text itself is read below. The constant hides
    /// System.IO.File inside this class, which is why the next field spells out the full name.
    /// </summary>
    private const string File = "content/stages/01-first-steps.json";

    private static readonly string Shipped = System.IO.File.ReadAllText(Path.Combine(ContentPaths.Stages, "01-first-steps.json"));

    /// <summary>
    /// Parses the shipped text afresh on each call, so one edit never leaks into another case. The
    /// result is compact JSON with no space after a colon, which matters to any text replacement
    /// made on it afterwards.
    /// </summary>
    private static string Edit(Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(Shipped)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Returns the live node inside the tree, not a copy, so assigning to its keys changes the
    /// stage being edited.
    /// </summary>
    private static JsonObject Camp(JsonObject s, int i) => s["camps"]![i]!.AsObject();

    /// <summary>
    /// All tinys share one spot and carry no strength, which leaves the strength to the reader's
    /// default of 1.
    /// </summary>
    private static JsonArray Tinys(int count, double x, double z)
    {
        var a = new JsonArray();
        for (var i = 0; i < count; i++)
            a.Add(new JsonObject { ["position"] = new JsonArray(x, 0, z) });
        return a;
    }

    /// <summary>
    /// Each key needs an arm in Break. The expected text is a fragment, so a file may report
    /// further problems beside it. Some numbers are worked out from the shipped file: its 4 camps
    /// plus 200 copies make 204, and 150 + 150 new tinys plus the 5 in the two untouched camps make
    /// 305. Coordinates are shown as floats, so 2147483648 appears as 2.147484E+09.
    /// </summary>
    public static TheoryData<string, string> Broken() => new()
    {
        // Numbers the physics step or the grid cannot take.
        { "quadScale-huge", "terrain.quadScale is 1E+08; it must be from 0.2 to 2" },
        { "maxRadius-negative", "camps[1].maxRadius is -1E+08; it must be from 0.2 to 4" },
        { "far-solution-point", "solution[0][1] is [2.147484E+09, 3.8]; points lie inside the terrain" },
        { "quadNumX-40000", "terrain.quadNumX is 40000; it must be from 1 to 80" },
        { "quadNumY-max", "terrain.quadNumY is 2147483647; it must be from 1 to 160" },
        { "layerCount-1000", "terrain.layerCount is 1000; it must be from 1 to 6" },
        { "layerCount-0", "terrain.layerCount is 0; it must be from 1 to 6" },
        { "fingerSize-too-big-for-a-float", "field 'fingerSize' must be a finite number, not 1e39" },
        { "fieldOfView-0", "camera.fieldOfView is 0; it must be from 10 to 120" },
        { "camp-far-away", "camps[2].position is [2.6, 0, 5000]; points lie inside the terrain" },
        // Caps on what plays at frame rate.
        { "200-camps", "field 'camps' holds 204 entries; at most 32 are allowed" },
        { "2000-tinys", "field 'camps[0].tinys' holds 2000 entries; at most 250 are allowed" },
        { "300-tinys-in-all", "the camps hold 305 tinys; a stage may have at most 250" },
        // Strengths whose sum would overflow, and strengths that mean nothing.
        { "strength-max", "camps[2].tinys[0].strength is 2147483647; it must be from 1 to 1000" },
        { "strength-0", "camps[1].tinys[0].strength is 0; it must be from 1 to 1000" },
        // A stage that cannot be played.
        { "no-goal", "no camp is flagged isGoal: exactly one camp must be the goal" },
        { "two-starts", "2 camps are flagged isStart ('Home', 'Outpost'); exactly one may be" },
        { "red-start", "the start camp 'Home' is \"red\"; the army is \"blue\"" },
        { "start-without-tinys", "the start camp 'Home' has no tinys: the army needs at least one" },
        // Keys the game does not know are not silently dropped.
        { "misspelt-key", "key 'fingerSise' is not a stage field (a misspelling?)" },
        { "misspelt-camp-key", "key 'camps[1].maxRadios' is not a stage field (a misspelling?)" },
        { "duplicate-key", "key 'terrain.layerCount' is written twice" },
        { "misspelt-tiny-key", "key 'camps[3].tinys[0].strenght' is not a stage field (a misspelling?); 'camps[3].tinys[0]' may hold position, strength" },
        { "unnamed-camp-misspelt", "'camps[1]' may hold faction, isGoal, isStart, maxRadius, name, position, tinys" },
        // A name cannot forge a line of the log.
        { "name-with-newline", "field 'camps[2].name' is \"Hilltop\\nstage won 0\"; a name may not hold control characters" },
        // Former names: the progress of a renamed or replaced stage is found by them.
        { "former-name-is-own", "field 'formerNames[0]' is the stage's own name \"First Steps\"; list only names it no longer has" },
        { "former-name-twice", "field 'formerNames[1]' repeats \"Old Steps\"" },
        { "former-name-not-a-string", "field 'formerNames[0]' must be a string that is not empty, not 3" },
        { "former-names-not-a-list", "field 'formerNames' must be an array of strings, not \"Old Steps\"" },
    };

    /// <summary>
    /// Two cases need text replacement. A JsonObject holds a key once, so the duplicate layerCount
    /// is put into the raw file text, and this relies on the file's exact spacing: if nothing
    /// matched, the unbroken stage would parse and the test would fail. For fingerSize, 7 is a
    /// placeholder swapped for the literal 1e39, beyond a float's maximum of about 3.4e38, so that
    /// the message can repeat that spelling. An unknown key throws, so a row without an arm cannot
    /// pass.
    /// </summary>
    private static string Break(string kind) => kind switch
    {
        "quadScale-huge" => Edit(s => s["terrain"]!["quadScale"] = 1e8),
        "maxRadius-negative" => Edit(s => Camp(s, 1)["maxRadius"] = -1e8),
        "far-solution-point" => Edit(s => s["solution"]![0]![1] = new JsonArray(2147483648.0, 3.8)),
        "quadNumX-40000" => Edit(s => s["terrain"]!["quadNumX"] = 40000),
        "quadNumY-max" => Edit(s => s["terrain"]!["quadNumY"] = int.MaxValue),
        "layerCount-1000" => Edit(s => s["terrain"]!["layerCount"] = 1000),
        "layerCount-0" => Edit(s => s["terrain"]!["layerCount"] = 0),
        "fingerSize-too-big-for-a-float" => Edit(s => s["fingerSize"] = 7).Replace("\"fingerSize\":7", "\"fingerSize\":1e39", StringComparison.Ordinal),
        "fieldOfView-0" => Edit(s => s["camera"]!["fieldOfView"] = 0),
        "camp-far-away" => Edit(s => Camp(s, 2)["position"] = new JsonArray(2.6, 0, 5000)),
        "200-camps" => Edit(s =>
        {
            var camps = s["camps"]!.AsArray();
            // A JsonNode can have only one parent, so adding the same camp again would throw; each
            // entry is a deep clone. Appending leaves index 1 in place while the loop runs.
            for (var i = 0; i < 200; i++)
                camps.Add(Camp(s, 1).DeepClone());
        }),
        "2000-tinys" => Edit(s => Camp(s, 0)["tinys"] = Tinys(2000, 2.2, 2.2)),
        "300-tinys-in-all" => Edit(s =>
        {
            // Each camp stays under its own cap of 250, so it is the total over all camps that
            // breaks the rule.
            Camp(s, 1)["tinys"] = Tinys(150, 2.6, 5.4);
            Camp(s, 3)["tinys"] = Tinys(150, 5, 2.2);
        }),
        "strength-max" => Edit(s => Camp(s, 2)["tinys"]![0]!["strength"] = int.MaxValue),
        "strength-0" => Edit(s => Camp(s, 1)["tinys"]![0]!["strength"] = 0),
        "no-goal" => Edit(s => Camp(s, 2).Remove("isGoal")),
        "two-starts" => Edit(s => Camp(s, 1)["isStart"] = true),
        "red-start" => Edit(s => Camp(s, 0)["faction"] = "red"),
        "start-without-tinys" => Edit(s => Camp(s, 0)["tinys"] = new JsonArray()),
        "misspelt-key" => Edit(s =>
        {
            // Renames the field: the right key goes and the misspelt one takes over its value.
            s.Remove("fingerSize");
            s["fingerSise"] = 0.45;
        }),
        "misspelt-camp-key" => Edit(s => Camp(s, 1)["maxRadios"] = 1),
        "misspelt-tiny-key" => Edit(s => Camp(s, 3)["tinys"]![0]!["strenght"] = 2),
        "unnamed-camp-misspelt" => Edit(s =>
        {
            // Without a name the camp can be identified only by its index. The new key differs
            // from maxRadius in case alone, so this also shows that keys are matched
            // case-sensitively.
            Camp(s, 1).Remove("name");
            Camp(s, 1)["maxradius"] = 1;
        }),
        "duplicate-key" => Shipped.Replace("\"layerCount\": 1,", "\"layerCount\": 1, \"layerCount\": 6,", StringComparison.Ordinal),
        "name-with-newline" => Edit(s => Camp(s, 2)["name"] = "Hilltop\nstage won 0"),
        "former-name-is-own" => Edit(s => s["formerNames"] = new JsonArray("First Steps")),
        "former-name-twice" => Edit(s => s["formerNames"] = new JsonArray("Old Steps", "Old Steps")),
        "former-name-not-a-string" => Edit(s => s["formerNames"] = new JsonArray(3)),
        "former-names-not-a-list" => Edit(s => s["formerNames"] = "Old Steps"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_stage_breaking_a_rule_is_refused_naming_the_file_the_field_and_its_value(string kind, string expected)
    {
        Assert.False(StageFileReader.TryParse(Break(kind), File, out var stage, out var error));
        Assert.Null(stage);
        // Fixes the start of the message exactly, while the row's own text may stand anywhere
        // after it.
        Assert.StartsWith($"stage file '{File}': ", error);
        Assert.Contains(expected, error);
        // One line: nothing from the file can start a line of its own in the log.
        Assert.DoesNotContain('\n', error!);
        // A carriage return is checked separately because it too can break a line in a log or
        // terminal.
        Assert.DoesNotContain('\r', error!);
    }

    [Fact]
    public void The_shipped_stage_itself_passes()
    {
        // The baseline for the rows above: the file has no problem of its own before it is broken.
        Assert.True(StageFileReader.TryParse(Shipped, File, out var stage, out var error), error);
        Assert.Equal(0.45f, stage!.FingerSize);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_not_only_the_first()
    {
        // Puts three problems into one text. Only the first two are expected from this parse; the
        // strength is looked for in the second one.
        var text = Edit(s =>
        {
            s["terrain"]!["quadScale"] = 1e8;
            s["fingerSise"] = 0.45;
            Camp(s, 2)["tinys"]![0]!["strength"] = int.MaxValue;
        });
        var problems = new List<string>();
        Assert.False(StageFileReader.TryParse(text, File, problems, out _));
        Assert.Contains(problems, p => p.Contains("terrain.quadScale", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("fingerSise", StringComparison.Ordinal));
        // The strength is a rule on the typed stage; it is checked once every field has been read.
        var fixedKey = Edit(s =>
        {
            // The same text without the unknown key. The bad quadScale does not stop the strength
            // from being checked, so both are reported.
            s["terrain"]!["quadScale"] = 1e8;
            Camp(s, 2)["tinys"]![0]!["strength"] = int.MaxValue;
        });
        // Emptied so that the count below covers the second parse alone.
        problems.Clear();
        Assert.False(StageFileReader.TryParse(fixedKey, File, problems, out _));
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void A_file_with_thousands_of_problems_reports_the_first_ones_and_counts_the_rest()
    {
        var text = Edit(s =>
        {
            var tinys = new JsonArray();
            // 200 tinys stay under the cap of 250, so the list is accepted and each entry breaks
            // the strength rule by itself. With 180 problems only counted, 20 are written out.
            for (var i = 0; i < 200; i++)
                tinys.Add(new JsonObject { ["position"] = new JsonArray(1, 0, 1), ["strength"] = 0 });
            Camp(s, 0)["tinys"] = tinys;
        });
        Assert.False(StageFileReader.TryParse(text, File, out _, out var error));
        Assert.Contains("and 180 more problems", error);
        // Bounds the whole message, so a badly broken file cannot flood the log.
        Assert.True(error!.Length < 4000, error);
    }

    [Theory]
    [InlineData("line\nbreak", "line\\nbreak")]
    [InlineData("nul\0here", "nul\\u0000here")]
    [InlineData("bell\a", "bell\\u0007")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("plain", "plain")]
    public void Text_from_a_file_is_escaped_for_a_message(string raw, string shown)
    {
        Assert.Equal(shown, StageRules.Escape(raw));
    }
}
