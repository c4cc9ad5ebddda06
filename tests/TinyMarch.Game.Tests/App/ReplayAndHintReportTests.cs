/*
 * Ties the solve tool, the replay player and the layout report to each other through files in a
 * temp folder. The first test has solve write a replay, plays it in a separate game process and
 * compares the painted ground in the game's log with the count solve printed. The second plays a
 * script with or without the hint key and reads the hint from the report. xUnit makes a new
 * instance for each case, so every case gets a folder of its own, made in the constructor and
 * deleted in Dispose.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using TinyMarch.Game.Replays;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Tests.Tools;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.App;

/// <summary>
/// The game's own executable, from outside: the replay that solve prints wins when played with --replay and paints
/// what solve said; the layout report names the stroke the hint shows.
/// </summary>
public sealed class ReplayAndHintReportTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tinymarch-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayAndHintReportTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Single makes the prefix a strict key: it throws when no shipped stage, or more than one, has
    /// a file name starting with it.
    /// </summary>
    private static StageData Shipped(string prefix) => StageLibrary.LoadFolder(ContentPaths.Stages).Single(s => Path.GetFileName(s.SourcePath).StartsWith(prefix, StringComparison.Ordinal));

    [Theory]
    [InlineData("01-")]
    [InlineData("11-")]
    [InlineData("15-")]
    public void The_replay_solve_prints_wins_when_played_with_replay_and_paints_what_it_said(string prefix)
    {
        var stage = Shipped(prefix);
        var replay = Path.Combine(folder, "solved.txt");
        var (code, output, errors) = ToolSandbox.Run("solve", stage.SourcePath, "--out", replay, "--seconds", "600");
        Assert.True(code == 0, errors);
        // If the line is missing from the output, the group is empty and int.Parse throws, so a
        // changed wording in solve fails here.
        var said = int.Parse(Regex.Match(output, @"# ground painted: (\d+) lattice points").Groups[1].Value, CultureInfo.InvariantCulture);
        // The last event ends the input, not the stage; the run below goes on for 30 seconds more
        // so the win can still happen.
        var end = ReplayScript.Parse(File.ReadAllText(replay), replay, []).Max(e => e.Time);

        var (exit, _, log) = AppProcess.Run(["--headless", "--stage-file", stage.SourcePath, "--replay", replay,
            "--seconds", (end + 30).ToString("0.###", CultureInfo.InvariantCulture)]);
        Assert.True(exit == 0, log);
        Assert.Contains("stage won 0", log);
        Assert.DoesNotContain("stage lost 0", log);
        var stars = Regex.Match(log, @"stage stars 0 (\d) painted (\d+) par (\d+)");
        Assert.True(stars.Success, log);
        // The solver's count and the game's must be equal to the point, with no tolerance.
        Assert.Equal(said, int.Parse(stars.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.Equal("3", stars.Groups[1].Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_layout_report_names_the_stroke_the_hint_shows_and_null_without_one(bool pressHint)
    {
        var first = Shipped("01-");
        var script = Path.Combine(folder, "keys.txt");
        // The key falls at 0.5 s and the run ends at 1.5 s, so the report is expected with the
        // hint still showing. The other script holds just a comment and so presses nothing.
        File.WriteAllText(script, pressHint ? "0.5 key H\n" : "# nothing\n");
        var report = Path.Combine(folder, "layout.json");
        var (exit, _, log) = AppProcess.Run(["--headless", "--stage-file", first.SourcePath, "--replay", script, "--seconds", "1.5",
            "--size", "540x960", "--layout-report", report]);
        Assert.True(exit == 0, log);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var hint = doc.RootElement.GetProperty("hint");
        if (!pressHint)
        {
            // The property must be there and be null; GetProperty would already have thrown if it
            // were left out.
            Assert.Equal(JsonValueKind.Null, hint.ValueKind);
            return;
        }
        // The hint shows the stored solution's stroke, point for point, in ground x and z.
        var points = hint.GetProperty("stroke").EnumerateArray().Select(p => (p[0].GetSingle(), p[1].GetSingle())).ToList();
        var expected = first.Solution[0].Select(p => (p.X, p.Y)).ToList();
        Assert.Equal(expected.Count, points.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            // The 3 is a number of decimal places, which allows for rounding in the report's text.
            Assert.Equal(expected[i].X, points[i].Item1, 3);
            Assert.Equal(expected[i].Y, points[i].Item2, 3);
        }
    }
}
