using TinyMarch.Engine.Platform;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Menus;
using TinyMarch.Game.Replays;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Menus;

/// <summary>
/// After a win the desktop shows the results and waits for the player (Next, Replay, Stages); the stage keys go only
/// to open stages; the ending comes once every stage is won; the title counts the stars.
/// </summary>
public sealed class ResultsTests : IDisposable
{
    private static TinyMarch.Game.UI.UIManager Ui => (TinyMarch.Game.UI.UIManager)G.ui!;

    private GameHost host = null!;

    public void Dispose() => host?.Dispose();

    private GameHost Boot(bool waitForPlayer = true, IReadOnlyList<StageData>? stages = null)
    {
        host = GameHost.Start(new GameHostOptions
        {
            Stages = stages ?? [TestStages.Battle("Battle"), TestStages.Battle("Second"), TestStages.Battle("Third")],
            KeepProgress = true,
            WaitForPlayer = waitForPlayer,
            RethrowExceptions = true,
        });
        host.StepFrames(10);
        return host;
    }

    private static GameMenus Menus => (GameMenus)G.ui!.menus!;

    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    private static int Loads(string message) => Log.Entries.Count(e => e.Message == message);

    private void Press(Key key)
    {
        host.Key(key);
        host.Frame();
    }

    /// <summary>Plays the test stage to its win.</summary>
    private void Win(int stageIdx)
    {
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Logged("camp taken Friend strength 10") && !G.stage!.IsBusy, 40));
        host.Stroke(TestStages.ToGoal);
        Assert.True(host.StepUntil(() => G.main!.isGameWin, 40));
        Assert.True(Logged($"stage won {stageIdx}"));
    }

    [Fact]
    public void A_win_ends_on_the_results_which_wait_and_Enter_goes_on_to_the_next_stage()
    {
        Boot();
        Win(0);
        Assert.True(host.StepUntil(() => Menus.Current == MenuScreen.Results, 3));
        Assert.Equal("Level 1 complete!", Menus.resultsHeading!.Value);
        Assert.StartsWith("You painted ", Menus.resultsReason!.Value, StringComparison.Ordinal);
        // The game does not move on by itself.
        host.Step(10f);
        Assert.Equal(MenuScreen.Results, Menus.Current);
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("stage loaded 1", StringComparison.Ordinal));
        Press(GameKeys.Enter);
        Assert.True(Logged("stage loaded 1 Second"));
        Assert.Equal(MenuScreen.None, Menus.Current);
    }

    [Fact]
    public void R_on_the_results_plays_the_stage_again_and_Stages_opens_the_select_which_comes_back_to_them()
    {
        Boot();
        Win(0);
        Assert.True(host.StepUntil(() => Menus.Current == MenuScreen.Results, 3));
        Menus.OpenStagesFromResults();
        host.Frame();
        Assert.Equal(MenuScreen.Title, Menus.Current);
        Press(GameKeys.Escape);
        Assert.Equal(MenuScreen.Results, Menus.Current);
        Press(GameKeys.Replay);
        Assert.Equal(2, Loads("stage loaded 0 Battle"));
        Assert.Equal(MenuScreen.None, Menus.Current);
        Assert.False(G.main!.isGameOver);
    }

    [Fact]
    public void Without_a_player_the_game_moves_on_by_itself_two_seconds_after_a_win()
    {
        Boot(waitForPlayer: false);
        Win(0);
        var won = Time.NowPrecise;
        Assert.True(host.StepUntil(() => Logged("stage loaded 1 Second"), 3));
        Assert.InRange(Time.NowPrecise - won, 1.95, 2.05);
        Assert.NotEqual(MenuScreen.Results, Menus.Current);
    }

    public static TheoryData<int?, int, int?, string> Reasons => new()
    {
        { 3, 44, 42, "You painted 44 ground, par 42.\nThree stars: close to par!" },
        { 2, 60, 42, "You painted 60 ground, par 42.\nThree stars at 52 or less." },
        { 1, 100, 42, "You painted 100 ground, par 42.\nTwo stars at 84 or less." },
        { null, 17, null, "You painted 17 ground.\nThis stage has no par." },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void The_results_say_why_the_stars_and_what_earns_more(int? stars, int painted, int? par, string reason)
    {
        Assert.Equal(reason, new StageResult(0, stars, painted, par).Reason);
        // And the stars shown are the ones the score gives.
        if (par is { } p)
            Assert.Equal(stars, StarScore.For(painted, p));
    }

    [Fact]
    public void The_stage_keys_go_only_to_open_stages()
    {
        Boot();
        // Only the first stage is open: neither key goes anywhere.
        Press(GameKeys.NextStage);
        Press(GameKeys.PrevStage);
        Assert.Equal(1, Log.Entries.Count(e => e.Message.StartsWith("stage loaded", StringComparison.Ordinal)));
        Win(0);
        Assert.True(host.StepUntil(() => Menus.Current == MenuScreen.Results, 3));
        Press(GameKeys.Enter);
        Assert.True(Logged("stage loaded 1 Second"));
        // From the second, the third is locked: PageDown wraps round to the first, PageUp goes back to it too.
        Press(GameKeys.NextStage);
        Assert.Equal(2, Loads("stage loaded 0 Battle"));
        Press(GameKeys.PrevStage);
        Assert.Equal(2, Loads("stage loaded 1 Second"));
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("stage loaded 2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ending_comes_only_once_every_stage_is_won_and_the_title_counts_the_stars()
    {
        Boot(stages: [TestStages.Battle("Battle"), TestStages.Battle("Second")]);
        G.main!.progress!.UnlockAll();
        // The last stage won first: the game goes to the stage still to win, no ending.
        G.main.Reset(1);
        host.Frame();
        Win(1);
        Assert.True(host.StepUntil(() => Menus.Current == MenuScreen.Results, 3));
        Press(GameKeys.Enter);
        Assert.NotEqual(MenuScreen.Ending, Menus.Current);
        Assert.Equal(2, Loads("stage loaded 0 Battle"));
        // The win that completes every stage brings the ending, though it is not the last stage.
        Win(0);
        Assert.True(host.StepUntil(() => Menus.Current == MenuScreen.Results, 3));
        Press(GameKeys.Enter);
        Assert.Equal(MenuScreen.Ending, Menus.Current);
        Assert.Equal("2 of 2 stages won", Menus.endingCount!.Value);

        G.main.progress.RecordStars(0, 3);
        G.main.progress.RecordStars(1, 2);
        G.main.maxStars = 6;
        Menus.OpenTitle();
        host.Frame();
        Assert.Equal("5 / 6", Menus.starsTotal!.Value);
        Assert.True(Menus.starsTotalPill!.ActiveSelf);
    }
}
