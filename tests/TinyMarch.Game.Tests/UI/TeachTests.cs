/*
 * Boots a game host on small test stages, drives it with strokes, keys and stepped time, and
 * checks which teaching line the interface shows and what the log records. Tests of play call Boot
 * first, because Ui and Teach read the global game state that a started host fills in. Tests of
 * the "teach" field need no host: they put a piece of JSON into a stage text through
 * StageWithTeach and hand it to StageFileReader, checking either the parsed lines or the error.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;
using TinyMarch.Game.Game;
using TinyMarch.Game.UI;

namespace TinyMarch.Game.Tests.UI;

/// <summary>
/// The teaching lines: the campaign's first stage teaches the basics as play reaches each, a stage file brings its
/// own in the "teach" field, each stage teaches once, and an undo keeps the lessons where they were.
/// </summary>
public sealed class TeachTests : IDisposable
{
    private static TinyMarch.Game.UI.UIManager Ui => (TinyMarch.Game.UI.UIManager)G.ui!;

    /// <summary>
    /// Stays null in the tests that only parse stage text, which is why Dispose uses a
    /// null-conditional call.
    /// </summary>
    private GameHost host = null!;

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// The default is two stages because a lone stage gets only its own lines and not the basics.
    /// The host is kept in the field so that Dispose can end it even when an assertion fails
    /// midway.
    /// </summary>
    private GameHost Boot(IReadOnlyList<StageData>? stages = null, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        host = GameHost.Start(new GameHostOptions
        {
            Stages = stages ?? [TestStages.Battle("Battle"), TestStages.Battle("Second")],
            RethrowExceptions = true,
            Platform = platform,
        });
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// Usable only where the interface built a teachUI. The phone test reads Ui.teachUI itself,
    /// since there it is null.
    /// </summary>
    private static TeachUI Teach => Ui.teachUI!;

    /// <summary>
    /// Compares the whole message and looks through all entries, so it stays true for something
    /// logged long before the call.
    /// </summary>
    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    [Fact]
    public void The_first_stage_teaches_painting_the_march_the_fight_and_the_flag_as_play_reaches_each()
    {
        Boot();
        Assert.Null(Teach.Showing);
        host.Step(TeachUI.StartDelay + 0.1f);
        Assert.Equal(TeachLine.Basics[0].Text, Teach.Showing);
        host.Step(1f);
        host.Stroke(TestStages.ToWeak);
        // The stroke took the painting line away; the army's setting off brings the march line.
        Assert.Equal(TeachLine.Basics[1].Text, Teach.Showing);
        // StepUntil returns false when its limit passes first, so wrapping it in an assertion
        // makes a line that never comes a failure instead of an endless wait.
        Assert.True(host.StepUntil(() => Teach.Showing == TeachLine.Basics[2].Text, 20));
        Assert.True(Logged("camp taken Weak strength 8"));
        // The flag line waits its turn behind the fight line, then shows.
        Assert.True(host.StepUntil(() => Teach.Showing == TeachLine.Basics[3].Text, 10));
        Assert.True(TeachUI.IsTaught("Battle"));

        // Taught: a reload teaches nothing more.
        G.main!.Reset();
        host.Step(3f);
        Assert.Null(Teach.Showing);
        // Four entries are the four basics, each logged once. A lesson repeated after the reload
        // would make a fifth.
        Assert.Equal(4, Log.Entries.Count(e => e.Message.StartsWith("teach 0", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_undo_keeps_the_lessons_where_they_were()
    {
        Boot();
        // Goes well past the start delay so that the painting line, logged as "teach 0 0", has
        // been shown before the stroke and the undo.
        host.Step(TeachUI.StartDelay + 1.5f);
        host.Stroke(TestStages.ToWeak);
        host.Step(0.5f);
        host.Key(GameKeys.Undo);
        host.StepFrames(2);
        Assert.True(Logged("stage undo 0 strokes 0"));
        host.Step(3f);
        // The painting line does not come again on the stage put back.
        Assert.Equal(1, Log.Entries.Count(e => e.Message == "teach 0 0"));
        host.Stroke(TestStages.ToWeak);
        // Waiting for the fight line, index 2, carries the second march past the moment of the
        // march line, index 1. Only then does the count below prove that the march line was not
        // repeated.
        Assert.True(host.StepUntil(() => Logged("teach 0 2"), 20));
        Assert.Equal(1, Log.Entries.Count(e => e.Message == "teach 0 1"));
    }

    [Fact]
    public void A_stage_files_lines_show_the_first_at_the_start_the_next_after_each_stroke_or_at_their_moment()
    {
        var second = TestStages.Battle("Second");
        // One line for each way of waiting: at the start, after a stroke, and at a named moment of
        // play.
        second.Teach.AddRange(
        [
            new TeachLine("First line", TeachMoment.Start),
            new TeachLine("After a stroke", TeachMoment.Next),
            new TeachLine("At a join", TeachMoment.Join),
        ]);
        Boot([second]);
        host.Step(TeachUI.StartDelay + 0.1f);
        Assert.Equal("First line", Teach.Showing);
        // A lone stage file is no campaign: it has only its own lines, not the basics.
        Assert.Equal(3, Teach.Lines.Count);
        host.Step(2f);
        // A short stroke, only 0.35 long, is enough to bring a Next line. The later stroke,
        // ToWeak, is the one that leads to the join.
        host.Stroke([new(1.05f, 0.6f), new(0.7f, 0.6f)]);
        Assert.Equal("After a stroke", Teach.Showing);
        host.Step(3f);
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Teach.Showing == "At a join", 30));
        Assert.True(Logged("march Weak -> Friend"));
    }

    [Fact]
    public void A_phone_build_teaches_nothing()
    {
        Boot(platform: RuntimePlatform.Android);
        host.Step(2f);
        Assert.Null(Ui.teachUI);
        // Checks the log as well as the missing teachUI, so a lesson given by some other route
        // would also fail.
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("teach", StringComparison.Ordinal));
    }

    /// <summary>
    /// The pair is repeated 13 × 25 = 325 times, giving 650 characters. It belongs with the
    /// quadNumX of 2 and quadNumY of 4 in StageWithTeach, so change them together.
    /// </summary>
    private static readonly string Grid = string.Concat(Enumerable.Repeat("08", 13 * 25));

    /// <summary>
    /// The argument goes in verbatim as raw JSON, so callers supply their own brackets and quotes
    /// and can pass a value of the wrong type. The double dollar sign makes single braces plain
    /// JSON text and double braces the inserted values.
    /// </summary>
    private static string StageWithTeach(string teach) => $$"""
        { "name": "Taught", "camera": { "position": [4, 9, -4.5], "lookAt": [4, 0, 2] },
          "terrain": { "quadNumX": 2, "quadNumY": 4, "layerCount": 1, "globalGridStr": "{{Grid}}" },
          "camps": [ { "position": [1, 0, 1], "faction": "blue", "isStart": true, "tinys": [ { "position": [1, 0, 1] } ] },
                     { "name": "Goal", "position": [1, 0, 2.5], "faction": "red", "isGoal": true, "tinys": [ { "position": [1, 0, 2.5] } ] } ],
          "teach": {{teach}} }
        """;

    [Fact]
    public void The_teach_field_reads_strings_and_objects_with_their_moments()
    {
        // Inside the raw string, \n is a JSON escape that the reader turns into a line break. A
        // first bare string gets Start, a later one gets Next, and an object without "at" gets
        // Next too.
        var text = StageWithTeach("""["Paint a bridge.", "Then count.", {"text": "Two lines\nat most.", "at": "fight"}, {"text": "No moment"}]""");
        Assert.True(StageFileReader.TryParse(text, "taught.json", out var stage, out var error), error);
        Assert.Equal(
            [new TeachLine("Paint a bridge.", TeachMoment.Start), new TeachLine("Then count.", TeachMoment.Next),
             new TeachLine("Two lines\nat most.", TeachMoment.Fight), new TeachLine("No moment", TeachMoment.Next)],
            stage!.Teach);
    }

    /// <summary>
    /// Each row pairs a value for the field with a part of the error it must cause. The index in
    /// "teach[0]" counts from zero, and the last row has 13 lines, one over the limit of 12.
    /// </summary>
    [Theory]
    [InlineData("\"Paint\"", "field 'teach' must be an array")]
    [InlineData("[3]", "field 'teach[0]' must be a string or an object")]
    [InlineData("[{\"text\": \"x\", \"at\": \"noon\"}]", "field 'teach[0].at' must be one of \"start\", \"next\", \"march\", \"fight\", \"join\", \"taken\", \"wait\", not \"noon\"")]
    [InlineData("[{\"txt\": \"x\"}]", "required field 'teach[0].text' is missing")]
    [InlineData("[\"\"]", "field 'teach[0]' is empty")]
    [InlineData("[\"one\\ntwo\\nthree\"]", "field 'teach[0]' has 3 lines; a teaching line shows one or two")]
    [InlineData("[\"a\\tb\"]", "field 'teach[0]' holds a control character")]
    [InlineData("[\"1\",\"2\",\"3\",\"4\",\"5\",\"6\",\"7\",\"8\",\"9\",\"10\",\"11\",\"12\",\"13\"]", "field 'teach' holds 13 lines; at most 12 are allowed")]
    public void A_broken_teach_field_is_refused_naming_the_line(string teach, string expected)
    {
        Assert.False(StageFileReader.TryParse(StageWithTeach(teach), "taught.json", out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_teaching_line_longer_than_a_card_holds_is_refused()
    {
        // One character over the limit is the shortest line that must be refused. It has no line
        // break or control character, so only its length can be at fault.
        var line = new string('a', TeachLine.MaxLength + 1);
        Assert.False(StageFileReader.TryParse(StageWithTeach($"[\"{line}\"]"), "taught.json", out _, out var error));
        Assert.Contains($"field 'teach[0]' is {TeachLine.MaxLength + 1} characters long", error);
    }
}
