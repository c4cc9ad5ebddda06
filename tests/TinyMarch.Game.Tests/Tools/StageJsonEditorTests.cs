/*
 * Checks that StageJsonEditor swaps values in UTF-8 JSON by path, and hands back the input when a
 * path leads nowhere. Both tests use one constant text held in memory.
 */
using System.Text;
using TinyMarch.Tools;

namespace TinyMarch.Game.Tests.Tools;

/// <summary>Replacing values deep inside a stage file keeps every other byte.</summary>
public sealed class StageJsonEditorTests
{
    /// <summary>
    /// The byte order mark, the comment and the uneven spacing would be lost if the text were
    /// parsed and written anew. Within this class the name hides System.IO.File.
    /// </summary>
    private const string File = "\uFEFF{\n  \"camps\": [\n    { \"name\": \"A\", \"tinys\": [ {\"position\": [1, 0, 1]}, {\"position\": [2, 0, 2], \"strength\": 3} ] },\n    { \"name\": \"B\" }\n  ],\n  // a comment\n  \"name\": \"x\"\n}\n";

    [Fact]
    public void Values_at_nested_paths_are_replaced_in_place()
    {
        var values = new Dictionary<string, string>
        {
            ["camps[0].tinys[1].position"] = "[9, 0, 9]",
            ["camps[1].name"] = "\"C\"",
        };
        Assert.True(StageJsonEditor.TryReplaceValues(Encoding.UTF8.GetBytes(File), values, out var result, out var error), error);
        // Each replaced text occurs once in the constant, so plain string replacement gives the
        // exact expected result.
        Assert.Equal(File.Replace("[2, 0, 2]", "[9, 0, 9]").Replace("\"B\"", "\"C\""), Encoding.UTF8.GetString(result));
    }

    [Fact]
    public void A_path_that_holds_no_value_fails_and_changes_nothing()
    {
        var bytes = Encoding.UTF8.GetBytes(File);
        // The first camp has two tinys, so index 2 is one past the end.
        var values = new Dictionary<string, string> { ["camps[0].tinys[2].position"] = "[0, 0, 0]" };
        Assert.False(StageJsonEditor.TryReplaceValues(bytes, values, out var result, out var error));
        Assert.Equal("has no value at camps[0].tinys[2].position", error);
        Assert.Same(bytes, result);
    }
}
