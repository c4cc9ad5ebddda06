/*
 * Exercises the path from stage JSON to a running game at three levels. Single texts go to
 * StageFileReader.TryParse, which must either give a stage or explain its refusal. A temporary
 * folder of good and bad files then goes through StageLibrary, once loaded in one call and once
 * read and reported in two steps, and both ways must give the same stages and errors. Last,
 * GameHost.Start must throw when it is handed an empty stage list.
 */
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Host;
using TinyMarch.Game.StageFiles;

namespace TinyMarch.Game.Tests.StageFiles;

public sealed class StageFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each its own path and
    /// parallel runs cannot collide. The folder does not exist until a test creates it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tinymarch-stages-" + Guid.NewGuid().ToString("N"));

    /// <summary>A terrain of 2 × 4 quads of top ground: 2 × 13 × 25 hex digits.</summary>
    private static readonly string Grid = string.Concat(Enumerable.Repeat("08", 13 * 25));

    /// <summary>
    /// Leaves out the first camp's name and maxRadius, the tinys' strength and the terrain's
    /// quadScale, so the reader has to fill them in. Grid must stay declared above this field:
    /// static initializers run in textual order, and a null Grid would be interpolated as an empty
    /// string.
    /// </summary>
    private static readonly string Good = $$"""
        { "name": "Good", "camera": { "position": [4, 9, -4.5], "lookAt": [4, 0, 2] },
          "terrain": { "quadNumX": 2, "quadNumY": 4, "layerCount": 1, "globalGridStr": "{{Grid}}" },
          "camps": [ { "position": [1, 0, 1], "faction": "blue", "isStart": true, "tinys": [ { "position": [1, 0, 1] } ] },
                     { "name": "Goal", "position": [1, 0, 2.5], "faction": "red", "isGoal": true, "tinys": [ { "position": [1, 0, 2.5] } ] } ],
          "solution": [ [ [1, 1], [1.2, 2.4] ] ] }
        """;

    [Theory]
    [InlineData("{ \"name\": \"x\", ", "is not valid JSON")]
    [InlineData("[]", "one JSON object")]
    [InlineData("{ \"camera\": { \"position\": [0,0,0], \"lookAt\": [0,0,1] } }", "required field 'name' is missing")]
    [InlineData("{ \"name\": \"x\" }", "required field 'camera' is missing")]
    [InlineData("{ \"name\": \"x\", \"camera\": { \"position\": [0,0], \"lookAt\": [0,0,1] } }", "'camera.position' must be an array of 3 numbers")]
    [InlineData("{ \"name\": \"x\", \"camera\": { \"position\": [0,0,0], \"lookAt\": [0,0,1] }, \"camps\": [ { \"position\": [0,0,0], \"faction\": \"green\" } ] }", "'camps[0].faction' must be \"blue\" or \"red\"")]
    [InlineData("{ \"name\": \"x\", \"camera\": { \"position\": [0,0,0], \"lookAt\": [0,0,1] }, \"terrain\": { \"quadNumX\": 2.5 } }", "'terrain.quadNumX' must be an integer")]
    public void A_broken_stage_file_is_refused_with_a_message_naming_the_file_and_the_field(string text, string expected)
    {
        // The path is just a label here, since the text is passed in and no such file needs to
        // exist.
        Assert.False(StageFileReader.TryParse(text, "content/stages/07-broken.json", out var stage, out var error));
        Assert.Null(stage);
        Assert.Contains("07-broken.json", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_good_stage_file_reads_its_camps_tinys_and_strokes_with_defaults()
    {
        // Passing error as the assertion's message makes a failure show the reader's own reason.
        Assert.True(StageFileReader.TryParse(Good, "good.json", out var stage, out var error), error);
        Assert.Equal("Good", stage!.Name);
        Assert.Equal(2, stage.Camps.Count);
        var camp = stage.Camps[0];
        Assert.True(camp.IsStart);
        // An unnamed camp is named after its index in the list, so the first becomes Camp0.
        Assert.Equal("Camp0", camp.Name);
        Assert.Equal(1.5f, camp.MaxRadius);
        Assert.Equal(1, Assert.Single(camp.Tinys).Strength);
        Assert.Equal(2, Assert.Single(stage.Solution).Count);
        Assert.Equal(0.8f, stage.Terrain.QuadScale);
    }

    [Fact]
    public void The_library_skips_broken_files_in_name_order_and_the_host_refuses_to_start_without_a_stage()
    {
        Directory.CreateDirectory(dir);
        // The quotes belong to the search text, so the stage name alone changes. 02 is written
        // before 01 so that creation order differs from the name order expected below.
        File.WriteAllText(Path.Combine(dir, "02-good.json"), Good.Replace("\"Good\"", "\"Second\"", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(dir, "01-good.json"), Good);
        File.WriteAllText(Path.Combine(dir, "03-bad.json"), "{");
        List<string> loaded;
        using (new Runtime(new RuntimeOptions { LogToStderr = false }))
        {
            var stages = StageLibrary.LoadFolder(dir);
            Assert.Equal(["Good", "Second"], stages.Select(s => s.Name));
            Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("03-bad.json", StringComparison.Ordinal));
            // Copied into a list while this runtime is still alive, because the comparison below
            // happens under a second runtime whose log starts empty.
            loaded = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        }
        // Read on another thread with no runtime (as the game reads while its window opens), reported afterwards:
        // the same stages and the same errors.
        StageLibrary.FolderRead? read = null;
        var reader = new Thread(() => read = StageLibrary.ReadFolder(dir));
        reader.Start();
        // Join makes sure the read has finished, and its result is visible here, before read is
        // used.
        reader.Join();
        using (new Runtime(new RuntimeOptions { LogToStderr = false }))
        {
            // Still empty although the bad file has already been read: its error travels inside
            // the FolderRead until Report logs it.
            Assert.Empty(Log.Entries);
            Assert.Equal(["Good", "Second"], StageLibrary.Report(read!).Select(s => s.Name));
            Assert.Equal(loaded, Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        }
        var e = Assert.Throws<GameContentException>(() => GameHost.Start(new GameHostOptions { Stages = [] }));
        Assert.Contains("no usable stage template", e.Message);
    }

    public void Dispose()
    {
        // Most cases never create the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }
}
