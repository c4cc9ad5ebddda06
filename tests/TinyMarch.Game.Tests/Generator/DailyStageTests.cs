/*
 * Checks the stage of the day from its making to its place in the menu: that a date fixes the
 * stage, that the stage's own lines win and lose, how dates are read, how wins are kept and
 * streaks counted, and how a running game plays and records it. Day serves as today throughout,
 * handed to the game as an option, so the results do not hang on the clock. Make builds a stage
 * directly, while the last test lets the game ask for one through MakeDaily.
 */
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Generator;
using TinyMarch.Game.Host;
using TinyMarch.Game.Menus;
using TinyMarch.Game.Solver;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Tests.Generator;

/// <summary>
/// The stage of the day: the same for everyone on a date and another the next day, won by the solution it carries;
/// its stars kept by date, and a streak of days won in a row.
/// </summary>
public sealed class DailyStageTests : IDisposable
{
    /// <summary>
    /// The dates in the streak rows and in the expected names are written relative to this one, so
    /// changing it means changing them too.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 3, 14);

    private GameHost? host;

    public void Dispose() => host?.Dispose();

    private static StageData Make(DateOnly date)
    {
        // On failure the maker returns null and gives its reason in why, which is passed on as the
        // test's message along with the date.
        var made = DailyStage.Make(date, out var why);
        Assert.True(made is not null, $"{DailyStage.Key(date)}: {why}");
        return made!.Stage;
    }

    [Fact]
    public async Task A_date_gives_the_same_stage_on_every_run_and_the_next_day_another_each_won_by_its_solution()
    {
        // Each run on a thread (and so a runtime) of its own, as two players' games would.
        var runs = await Task.WhenAll(new[] { Day, Day, Day.AddDays(1) }.Select(d => Task.Run(() => Make(d))));
        var (first, again, next) = (runs[0], runs[1], runs[2]);
        Assert.Equal(ShareCode.Encode(first), ShareCode.Encode(again));
        // The names hold the date and would differ anyhow, so they are blanked to make the stages
        // themselves the thing compared.
        Assert.NotEqual(StageFileWriter.Compact(first with { Name = "" }), StageFileWriter.Compact(next with { Name = "" }));
        Assert.StartsWith("Daily 2027-03-14: ", first.Name);
        Assert.StartsWith("Daily 2027-03-15: ", next.Name);
        foreach (var stage in new[] { first, next })
        {
            Assert.NotEmpty(stage.Solution);
            Assert.NotEmpty(stage.LosingLine);
            Assert.NotNull(stage.Par);
            // The solution and the losing line are played in separate games, since both are
            // strokes from the stage's starting position.
            using var won = SolverGame.Start(stage);
            foreach (var stroke in stage.Solution)
                won.Play(stroke);
            Assert.True(won.Won, $"{stage.Name}: its solution does not win");
            using var lost = SolverGame.Start(stage);
            foreach (var stroke in stage.LosingLine)
                lost.Play(stroke);
            Assert.True(lost.Lost, $"{stage.Name}: its losing line does not lose");
        }
    }

    /// <summary>
    /// 2028 is a leap year and 2027 is not, so 29 February is accepted in one and refused in the
    /// other. A month without its leading zero is refused as well.
    /// </summary>
    [Theory]
    [InlineData("2027-01-15", true)]
    [InlineData("2028-02-29", true)]
    [InlineData("2027-02-29", false)]
    [InlineData("2027-1-15", false)]
    [InlineData("15.01.2027", false)]
    public void A_date_is_read_as_yyyy_mm_dd_only(string text, bool valid) => Assert.Equal(valid, DailyStage.TryParse(text, out _));

    /// <summary>
    /// Today is the 14th. A win on the 13th alone still counts 1, as today may yet be won, but one
    /// on the 12th alone counts 0. In the seventh row the gap on the 11th cuts off the 10th and
    /// leaves 3, and the last row's run ended too long ago to count.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "2027-03-14" }, 1)]
    [InlineData(new[] { "2027-03-13" }, 1)]
    [InlineData(new[] { "2027-03-12" }, 0)]
    [InlineData(new[] { "2027-03-12", "2027-03-13", "2027-03-14" }, 3)]
    [InlineData(new[] { "2027-03-11", "2027-03-12", "2027-03-13" }, 3)]
    [InlineData(new[] { "2027-03-10", "2027-03-12", "2027-03-13", "2027-03-14" }, 3)]
    [InlineData(new[] { "2027-02-27", "2027-02-28", "2027-03-01" }, 0)]
    public void The_streak_counts_days_won_in_a_row_up_to_today_or_yesterday(string[] won, int streak)
    {
        using var runtime = new Runtime(new RuntimeOptions());
        var book = StarBook.Fresh(StarBook.DailyKey);
        foreach (var date in won)
            book.Record(date, 2);
        Assert.Equal(streak, book.Streak(Day));
    }

    [Fact]
    public void A_streak_runs_over_the_end_of_a_month_and_of_a_year()
    {
        using var runtime = new Runtime(new RuntimeOptions());
        var book = StarBook.Fresh(StarBook.DailyKey);
        foreach (var date in new[] { "2026-12-30", "2026-12-31", "2027-01-01" })
            book.Record(date, 1);
        // On 1 January the run is 30 and 31 December and the day itself. On the 2nd it still
        // stands through yesterday, and on the 3rd the latest win is two days old, so it falls to
        // 0.
        Assert.Equal(3, book.Streak(new DateOnly(2027, 1, 1)));
        Assert.Equal(3, book.Streak(new DateOnly(2027, 1, 2)));
        Assert.Equal(0, book.Streak(new DateOnly(2027, 1, 3)));
    }

    [Fact]
    public void A_book_keeps_the_best_stars_across_launches_and_a_damaged_one_starts_afresh_with_one_warning()
    {
        // The store outlives both runtimes, as saved preferences outlive a launch, and is the only
        // thing handed from the first to the second.
        var store = new MemoryPreferencesStore();
        using (new Runtime(new RuntimeOptions { Preferences = store }))
        {
            var book = StarBook.Load(StarBook.DailyKey);
            book.Record("2027-03-14", 2);
            // A later, lower result must not replace the 2 stars already kept for that date.
            book.Record("2027-03-14", 1);
            book.Record("2027-03-13", 3);
        }
        using (new Runtime(new RuntimeOptions { Preferences = store }))
        {
            var book = StarBook.Load(StarBook.DailyKey);
            Assert.Equal(2, book.Best("2027-03-14"));
            Assert.Equal(3, book.Best("2027-03-13"));
            Assert.False(book.IsWon("2027-03-12"));
            Preferences.SetString(StarBook.DailyKey + "01", "{\"stars\": 7}");
            var damaged = StarBook.Load(StarBook.DailyKey);
            // The damaged book comes back empty, even without the dates that the load just before
            // had read.
            Assert.Empty(damaged.Entries);
            Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'daily' stars are damaged"));
        }
    }

    [Fact]
    public void Winning_the_day_keeps_its_stars_by_date_and_the_results_say_the_streak()
    {
        var stage = Make(Day);
        var store = new MemoryPreferencesStore();
        // The origin marks the one stage as the daily of this date, which is the key its stars are
        // then found under.
        host = GameHost.Start(new GameHostOptions
        {
            Stages = [stage],
            Origins = [new StageOrigin(StageKind.Daily, DailyStage.Key(Day))],
            KeepRecords = true,
            WaitForPlayer = true,
            Today = Day,
            Preferences = store,
            RethrowExceptions = true,
        });
        host.StepFrames(3);
        // Yesterday's was won too.
        G.main!.daily!.Record("2027-03-13", 1);
        foreach (var stroke in stage.Solution)
        {
            // Waits until the stage is at rest before the next stroke. A lost game ends the wait
            // too, and the test then fails on the results instead of running out the time.
            Assert.True(host.StepUntil(() => G.stage is { isMigrating: false, IsBusy: false } || G.main.isGameOver, 60));
            host.Step(0.5f);
            host.Stroke(stroke);
        }
        Assert.True(host.StepUntil(() => G.ui?.menus is GameMenus { Current: MenuScreen.Results }, 60), "no results after the day's win");
        var result = ((GameMenus)G.ui!.menus!).LastResult!.Value;
        Assert.Equal("Daily stage complete!", result.Heading);
        // The two days are the win recorded by hand for the 13th and the one just played.
        Assert.EndsWith("Streak: 2 days in a row!", result.Reason);
        Assert.Equal(3, G.main.daily.Best(DailyStage.Key(Day)));
        // The progress of the game's own stages is not touched.
        Assert.False(Preferences.HasKey(Progress.PreferenceKey + "00"));
        Assert.Contains("\"2027-03-14\":3", Preferences.GetString(StarBook.DailyKey + "00", ""));
    }

    [Fact]
    public void The_daily_card_makes_todays_stage_off_the_games_thread_plays_it_and_a_second_press_plays_it_at_once()
    {
        // Counts how often a stage is made. MakeDaily runs off the game's thread, hence the
        // interlocked increment.
        var made = 0;
        // Two shipped stages take indexes 0 and 1, so the day's stage is logged as stage 2.
        host = GameHost.Start(new GameHostOptions
        {
            Stages = StageLibrary.LoadFolder(TinyMarch.Game.Util.ContentPaths.Stages).Take(2).ToList(),
            KeepProgress = true,
            KeepRecords = true,
            ShowTitle = true,
            Today = Day,
            MakeDaily = (date, cancel) =>
            {
                Interlocked.Increment(ref made);
                return DailyStage.Make(date, out _, cancel)?.Stage;
            },
            RethrowExceptions = true,
        });
        host.StepFrames(3);
        var menus = (GameMenus)G.ui!.menus!;
        Assert.Equal(MenuScreen.Title, menus.Current);
        menus.PlayDaily();
        host.Frame();
        // One frame after the press the making is still under way, and the menu must already say
        // so in its notice and on the card.
        Assert.True(G.main!.IsMakingDaily);
        Assert.Equal("Making today's stage...", menus.noticeText!.Value);
        Assert.Equal("making it...", menus.dailyLabel!.Value);
        Assert.True(host.StepUntil(() => Log.Entries.Any(e => e.Message.StartsWith("stage loaded 2 Daily 2027-03-14: ")), 3600), "today's stage never came");
        Assert.Equal(MenuScreen.None, menus.Current);
        Assert.Equal("Daily", ((TinyMarch.Game.UI.UIManager)G.ui).topUI!.stageNum!.Value);

        menus.OpenTitle();
        menus.PlayDaily();
        host.StepFrames(2);
        // The second press loads the stage again, giving two load lines, but reuses the one
        // already made, so the count stays at 1.
        Assert.Equal(1, made);
        Assert.Equal(2, Log.Entries.Count(e => e.Message.StartsWith("stage loaded 2 Daily 2027-03-14: ")));
    }
}
