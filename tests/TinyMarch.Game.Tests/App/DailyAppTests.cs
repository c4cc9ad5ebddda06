/*
 * Launches the game as a separate process with --daily and judges it by exit code, output and the
 * layout report it writes. AppProcess gives each launch an empty home folder, so two equal reports
 * must come from the date alone and not from saved progress. A further launch lets the demo play
 * that stage to its win, and the theory covers the refused command lines.
 */
namespace TinyMarch.Game.Tests.App;

/// <summary>The game's --daily: two launches on one date play the same stage, and its demo plays its win.</summary>
public sealed class DailyAppTests
{
    [Fact]
    public void Two_launches_on_one_date_lay_out_the_same_stage_and_the_demo_wins_it()
    {
        var reports = new List<string>();
        for (var run = 0; run < 2; run++)
        {
            var report = Path.Combine(Path.GetTempPath(), $"tinymarch-daily-{Guid.NewGuid():N}.json");
            try
            {
                var (exit, _, error) = AppProcess.Run(["--headless", "--daily", "2027-06-01", "--frames", "30", "--layout-report", report]);
                Assert.Equal(0, exit);
                Assert.Contains("stage loaded 0 Daily 2027-06-01: ", error);
                reports.Add(File.ReadAllText(report));
            }
            finally
            {
                // File.Delete accepts a missing file, so a launch that wrote no report still fails
                // on its own assertion.
                File.Delete(report);
            }
        }
        Assert.Equal(reports[0], reports[1]);
        // The replace evens out the spacing, so a compact and an indented report both pass.
        Assert.Contains("\"isGoal\": true", reports[0].Replace("\"isGoal\":true", "\"isGoal\": true"));

        var (code, _, demo) = AppProcess.Run(["--headless", "--demo", "--daily", "2027-06-01", "--seconds", "40"]);
        Assert.Equal(0, code);
        Assert.Contains("stage won 0", demo);
        Assert.DoesNotContain("stage lost", demo);
    }

    [Theory]
    [InlineData(new[] { "--daily", "tomorrow" }, "TinyMarch: --daily needs a date written YYYY-MM-DD, such as 2027-01-15, not 'tomorrow'")]
    [InlineData(new[] { "--daily", "2027-06-01", "--stage-file", "x.json" }, "TinyMarch: --code, --daily and --stage-file each name the one stage to play; give one of them")]
    public void A_bad_date_or_a_second_stage_ends_the_run_with_one_line(string[] args, string expected)
    {
        var (exit, output, error) = AppProcess.Run(["--headless", .. args]);
        Assert.Equal(2, exit);
        Assert.Equal("", output);
        Assert.Equal(expected, error.Trim());
    }
}
