/*
 * Checks the star rating from three sides: the bare threshold function, the count a running game
 * keeps, and the validate command's report on a stored par. Win is the common path for the game
 * tests: it starts a host, plays the stage's own solution and returns once the game is won,
 * leaving the results in G, the log and the UI. The host field keeps that game alive for the
 * assertions, and Dispose ends it after the test.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Tests.Tools;
using TinyMarch.Game.Tests.UI;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Game;

/// <summary>Stars against par: the thresholds, the count the game keeps while a stage is played, the win words, and validate's report.</summary>
public sealed class StarScoreTests : IDisposable
{
    private GameHost? host;

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// With par 4 the limits are 5 and 8, so 5 painted earns three stars, 6 two and 9 one. With par
    /// 0 both limits are 0, so a single painted point drops straight to one star.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 3)]
    [InlineData(100, 100, 3)]
    [InlineData(125, 100, 3)]
    [InlineData(126, 100, 2)]
    [InlineData(200, 100, 2)]
    [InlineData(201, 100, 1)]
    [InlineData(5, 4, 3)]
    [InlineData(6, 4, 2)]
    [InlineData(9, 4, 1)]
    [InlineData(0, 0, 3)]
    [InlineData(1, 0, 1)]
    [InlineData(10_000, 42, 1)]
    public void Stars_are_three_to_a_quarter_over_par_two_to_double_one_beyond(int painted, int par, int stars) =>
        Assert.Equal(stars, StarScore.For(painted, par));

    /// <summary>
    /// Single throws unless exactly one shipped stage has this file name, so a renamed or doubled
    /// file fails here and not later in a puzzling way.
    /// </summary>
    private static StageData JoinTheBand() => StageLibrary.LoadFolder(ContentPaths.Stages).Single(s => s.SourcePath.EndsWith(ToolSandbox.Shipped + ".json", StringComparison.Ordinal));

    private void Win(StageData stage, RuntimePlatform platform)
    {
        host = GameHost.Start(new GameHostOptions { Stages = [stage], Platform = platform, RethrowExceptions = true });
        host.Step(0.25f);
        // Tells when the next stroke may be given: the army is not migrating, and its current
        // camp, if there is a living one, is not hiding its number. A lost game also ends the
        // wait, since such a stage would not come to rest.
        bool Still() => G.main is { isGameOver: true } || (G.stage is { } s && !s.isMigrating && (s.currCamp is not { } c || !c.IsAlive() || !c.hideCampNum));
        foreach (var stroke in stage.Solution)
        {
            host.StepUntil(Still, 60f);
            host.Stroke(stroke);
        }
        host.StepUntil(() => G.main is { isGameWin: true }, 60f);
        // The win was seen at the end of the wait; one more frame runs before the callers look for
        // the stars.
        host.Frame();
    }

    [Fact]
    public void The_game_counts_the_ground_painted_and_shows_the_stars_under_the_win_words_on_the_desktop()
    {
        var stage = JoinTheBand();
        Win(stage, RuntimePlatform.Desktop);
        var score = G.stage!.GetComponent<StageScore>()!;
        var painted = score.Painted();
        // Rules out a count of zero, which would earn three stars without anything having been
        // counted.
        Assert.InRange(painted, 1, 10_000);
        var stars = StarScore.For(painted, stage.Par!.Value);
        Assert.Equal(stars, score.Stars());
        Assert.Contains(Log.Entries, e => e.Message == $"stage stars 0 {stars} painted {painted} par {stage.Par}");
        var row = UIFixture.Ui.resultWordUI!.completeLabel!.Transform.Children.Select(c => c.GameObject).Single(g => g.Name == "Stars");
        var pips = row.GetComponentsInChildren<Image>();
        Assert.Equal(StarScore.Max, pips.Count);
        // The row holds StarScore.Max pips whatever was earned, so the earned ones are told by
        // their alpha, not by their number.
        Assert.Equal(stars, pips.Count(p => p.Color.A > 0.9f));
    }

    [Fact]
    public void A_phone_build_shows_no_stars()
    {
        Win(JoinTheBand(), RuntimePlatform.Android);
        Assert.True(G.main!.isGameWin);
        Assert.DoesNotContain(UIFixture.Ui.resultWordUI!.completeLabel!.Transform.Children, c => c.GameObject.Name == "Stars");
    }

    [Fact]
    public void Painting_on_a_fresh_stage_counts_nothing_before_the_first_stroke()
    {
        host = GameHost.Start(new GameHostOptions { Stages = [JoinTheBand()], RethrowExceptions = true });
        host.Step(0.25f);
        Assert.Equal(0, G.stage!.GetComponent<StageScore>()!.Painted());
    }

    /// <summary>
    /// An empty par leaves the copied file's value alone and expects exit code 0 with the text in
    /// the output. "5" overwrites the par and "none" removes it; both expect code 1 and a single
    /// error line.
    /// </summary>
    [Theory]
    [InlineData("", "; par 72, the solution paints ")]
    [InlineData("5", "its par is 5 but the solver's least-painting solution raises 72 lattice points")]
    [InlineData("none", "it has no par: store \"par\": 72")]
    public void Validate_compares_the_stored_par_with_the_solver_and_reports_par_and_stars(string par, string expected)
    {
        using var box = new ToolSandbox();
        var path = box.CopyShipped("par", json =>
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
            if (par == "none")
                root.Remove("par");
            else if (par.Length > 0)
                root["par"] = int.Parse(par, System.Globalization.CultureInfo.InvariantCulture);
            return root.ToJsonString();
        });
        var (code, output, errors) = ToolSandbox.Run("validate", path);
        Assert.Equal(par.Length == 0 ? 0 : 1, code);
        Assert.Contains(expected, par.Length == 0 ? output : errors);
        if (par.Length == 0)
            Assert.Matches(@"the solution paints \d+: [123] stars?", output);
        else
            Assert.Single(ToolSandbox.Lines(errors));
    }
}
