/*
 * Runs the game several times over one preferences file in a temporary folder and checks what
 * carries over from run to run. Launch disposes the running host and starts another on the same
 * path, so what a run knows of earlier wins comes from the file. The tests either win shipped
 * stages with their recorded strokes or write the stored entry by hand before launching, then read
 * the log and G.main.progress. The entry is stored twice, under Progress.PreferenceKey followed by
 * 00 and 01, and the two copies must agree to be accepted.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Game;

/// <summary>
/// The desktop's progress across launches: a won stage is kept in the preferences file, the next launch resumes at
/// the first stage not yet won, a phone build saves nothing, and a damaged entry gives a fresh start with one warning.
/// </summary>
public sealed class ProgressTests : IDisposable
{
    /// <summary>
    /// Loaded on first use and then shared by the tests of this class, so treat the list and its
    /// stages as read-only.
    /// </summary>
    private static readonly Lazy<List<StageData>> Shipped = new(() => StageLibrary.LoadFolder(ContentPaths.Stages));

    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case its own
    /// folder, while the launches within one case share it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tinymarch-progress-" + Guid.NewGuid().ToString("N"));
    private GameHost? host;

    private string PrefsFile => Path.Combine(folder, "preferences.json");

    /// <summary>
    /// The host goes first, so that it is no longer running on the preferences file when the folder
    /// is deleted. The folder may not exist, since a case that fails early may have saved nothing.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Simulates quitting and starting again: the old host is disposed before the new one reads the
    /// file through a fresh store. Progress is requested whatever the platform, so a phone launch
    /// without progress shows the platform's own rule and not a missing option.
    /// </summary>
    private GameHost Launch(RuntimePlatform platform = RuntimePlatform.Desktop, IReadOnlyList<StageData>? stages = null)
    {
        host?.Dispose();
        host = GameHost.Start(new GameHostOptions
        {
            Stages = stages ?? Shipped.Value,
            Platform = platform,
            Preferences = new JsonFilePreferencesStore(PrefsFile),
            KeepProgress = true,
            ResumeProgress = true,
            RethrowExceptions = true,
        });
        host.StepFrames(3);
        return host;
    }

    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    private static string[] Warnings() => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    /// <summary>Plays the live stage's recorded solution, each stroke once the army stands still.</summary>
    private void WinLiveStage(int index)
    {
        // The index must be that of the live stage, because the strokes are taken from the shipped
        // list and the final wait looks for that number in the log.
        var stage = Shipped.Value[index];
        foreach (var stroke in stage.Solution)
        {
            // The pattern does not match a null stage, so the wait also covers a moment without
            // one. A finished game ends the wait too, as no further stroke would be of use then.
            Assert.True(host!.StepUntil(() => G.stage is { isMigrating: false } || G.main!.isGameOver, 60));
            host.Step(0.5f);
            // The stage can be decided before the recorded strokes run out; the rest are dropped
            // and the check below tells whether it was a win.
            if (G.main!.isGameOver)
                break;
            host.Stroke(stroke);
        }
        Assert.True(host!.StepUntil(() => Logged($"stage won {index}"), 60));
    }

    [Fact]
    public void A_stage_won_by_its_solution_is_kept_and_the_next_launch_starts_at_the_stage_after_it()
    {
        var stages = Shipped.Value;
        Launch();
        Assert.True(Logged($"stage loaded 0 {stages[0].Name}"));
        WinLiveStage(0);
        // The first host is still running here, so the file cannot owe its existence to a save on
        // shutdown.
        Assert.True(File.Exists(PrefsFile), "the win is written to the preferences file at once");

        Launch();
        Assert.True(Logged($"stage loaded 1 {stages[1].Name}"), string.Join("; ", Log.Entries.Select(e => e.Message)));
        var progress = G.main!.progress!;
        Assert.True(progress.IsWon(0));
        Assert.False(progress.IsWon(1));
        // With only stage 0 won, stage 1 is open because it follows a won stage, and stage 2 stays
        // locked because stage 1 is not won.
        Assert.True(progress.IsUnlocked(1));
        Assert.False(progress.IsUnlocked(2));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_win_keeps_its_stars_and_only_a_better_win_replaces_them_across_launches()
    {
        Launch();
        WinLiveStage(0);
        // The stars are logged separately from the win, so they are awaited before the best is
        // read.
        Assert.True(host!.StepUntil(() => Log.Entries.Any(e => e.Message.StartsWith("stage stars 0 ", StringComparison.Ordinal)), 3));
        var earned = G.main!.progress!.BestStars(0);
        Assert.InRange(earned, 1, 3);

        Launch();
        var progress = G.main!.progress!;
        Assert.Equal(earned, progress.BestStars(0));
        // One star fewer than the best must change nothing; if one star was earned, this records
        // zero.
        progress.RecordStars(0, earned - 1);
        Assert.Equal(earned, progress.BestStars(0));
        // Recorded as 2, 3, 1: the 3 replaces the 2 and the 1 is ignored, so the next launch must
        // read 3 from the file.
        progress.RecordStars(1, 2);
        progress.RecordStars(1, 3);
        progress.RecordStars(1, 1);

        Launch();
        Assert.Equal(earned, G.main!.progress!.BestStars(0));
        Assert.Equal(3, G.main.progress.BestStars(1));
        Assert.Equal(0, G.main.progress.BestStars(2));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_phone_build_starts_at_the_first_stage_whatever_was_won_and_writes_nothing()
    {
        var stages = Shipped.Value;
        Launch();
        WinLiveStage(0);
        // Taken after a desktop win, so the phone run has real progress it could wrongly resume
        // from or overwrite.
        var saved = File.ReadAllText(PrefsFile);

        Launch(RuntimePlatform.Android);
        host!.StepFrames(1);
        Assert.True(Logged($"stage loaded 0 {stages[0].Name}"));
        Assert.Null(G.main!.progress);
        Assert.Null(G.ui!.menus);
        WinLiveStage(0);
        // Waiting for the next stage carries the phone run past its win and its advance, so a
        // write at either point would show in the comparison below.
        Assert.True(host.StepUntil(() => Logged($"stage loaded 1 {stages[1].Name}"), 3));
        Assert.Equal(saved, File.ReadAllText(PrefsFile));
    }

    /// <summary>Stage names One, Two, Three; the damaged entries as the two stored copies (null: absent).</summary>
    public static TheoryData<string, string?, string?> Damaged => new()
    {
        { "the copies differ", "{\"won\":[\"One\"]}", "{\"won\":[\"One\",\"Two\"]}" },
        { "one copy is missing", "{\"won\":[\"One\"]}", null },
        { "not JSON", "{\"won\":[\"One\"", "{\"won\":[\"One\"" },
        { "not an object", "[\"One\"]", "[\"One\"]" },
        { "no list of names", "{\"won\":\"One\"}", "{\"won\":\"One\"}" },
        { "a number among the names", "{\"won\":[\"One\",2]}", "{\"won\":[\"One\",2]}" },
        { "four stars", "{\"won\":[\"One\"],\"stars\":{\"One\":4}}", "{\"won\":[\"One\"],\"stars\":{\"One\":4}}" },
        { "stars not a map", "{\"won\":[\"One\"],\"stars\":[3]}", "{\"won\":[\"One\"],\"stars\":[3]}" },
        { "half a character in a name", "{\"won\":[\"One\\ud800\"]}", "{\"won\":[\"One\\ud800\"]}" },
        { "half a character in a key", "{\"won\":[\"One\"],\"stars\":{\"\\udc00\":3}}", "{\"won\":[\"One\"],\"stars\":{\"\\udc00\":3}}" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_progress_entry_gives_a_fresh_start_and_one_warning(string what, string? first, string? second)
    {
        var prefs = new Dictionary<string, object>();
        // A null copy leaves its key out altogether, which is how the row with one missing copy is
        // made.
        if (first is not null)
            prefs[Progress.PreferenceKey + "00"] = first;
        if (second is not null)
            prefs[Progress.PreferenceKey + "01"] = second;
        Directory.CreateDirectory(folder);
        new JsonFilePreferencesStore(PrefsFile).Save(prefs);

        Launch(stages: TestStages.Three());
        Assert.True(Logged("stage loaded 0 One"), what);
        var warnings = Warnings();
        Assert.Single(warnings);
        Assert.Contains("progress", warnings[0]);
        Assert.Equal(0, G.main!.progress!.WonCount);
        // The damaged entry is kept beside, so the next win, which writes the progress anew, destroys nothing.
        Assert.Contains(PrefsFile + ".bad", warnings[0]);
        // The file set aside must hold the damaged text unchanged. For the copies that differ, the
        // one under 00 is compared, which is {"won":["One"]}.
        Assert.Equal(first ?? second, (string)new JsonFilePreferencesStore(PrefsFile + ".bad").Load()[Progress.PreferenceKey + (first is null ? "01" : "00")]);
        G.main.progress.MarkWon(0);
        Assert.True(File.Exists(PrefsFile + ".bad"));
    }

    [Fact]
    public void Won_stages_are_kept_by_name_so_a_stage_added_in_front_keeps_what_was_won_and_one_left_out_stays_won()
    {
        Directory.CreateDirectory(folder);
        new JsonFilePreferencesStore(PrefsFile).Save(new Dictionary<string, object>
        {
            [Progress.PreferenceKey + "00"] = "{\"won\":[\"One\",\"Gone\"]}",
            [Progress.PreferenceKey + "01"] = "{\"won\":[\"One\",\"Gone\"]}",
        });

        // The stages are now New 0, One 1, Two 2 and Three 3, so the stored win of One moves from
        // index 0 to index 1.
        Launch(stages: [TestStages.Named("New"), .. TestStages.Three()]);
        var progress = G.main!.progress!;
        Assert.True(progress.IsWon(1));
        // "Gone" is stored as won but no stage in this run bears the name, so it is not counted.
        Assert.Equal(1, progress.WonCount);
        Assert.Equal(0, progress.FirstUnwon);
        Assert.True(Logged("stage loaded 0 New"));
        // A stage opens through the win just before it, even with an earlier gap: 2 follows the
        // won stage 1, while 3 follows the unwon 2.
        Assert.True(progress.IsUnlocked(2));
        Assert.False(progress.IsUnlocked(3));
        Assert.Empty(Warnings());

        // A win in a run without the stage "Gone" keeps it: a run over fewer stages loses nothing.
        progress.MarkWon(0);
        var saved = new JsonFilePreferencesStore(PrefsFile).Load();
        // Names of stages in this run come first, in stage order, followed by the names the run
        // does not know.
        Assert.Equal("{\"won\":[\"New\",\"One\",\"Gone\"]}", saved[Progress.PreferenceKey + "00"]);
        Assert.Equal(saved[Progress.PreferenceKey + "00"], saved[Progress.PreferenceKey + "01"]);
    }

    /// <summary>
    /// Writes the same text under both keys, since copies that differ are taken as damage. No
    /// launch has made the folder yet, so it is created here.
    /// </summary>
    private void Save(string progress)
    {
        Directory.CreateDirectory(folder);
        new JsonFilePreferencesStore(PrefsFile).Save(new Dictionary<string, object>
        {
            [Progress.PreferenceKey + "00"] = progress,
            [Progress.PreferenceKey + "01"] = progress,
        });
    }

    [Fact]
    public void A_win_and_stars_saved_under_a_former_name_count_for_the_stage_that_carries_the_name_now()
    {
        Save("{\"won\":[\"One\",\"Second\"],\"stars\":{\"Second\":2}}");
        var two = TestStages.Named("Two");
        // Stage 1 is called Two and lists Second as a former name, while the saved entry knows
        // only Second.
        var renamed = new StageData { Name = two.Name, SourcePath = two.SourcePath, Camera = two.Camera, FormerNames = ["Second"] };
        Launch(stages: [TestStages.Named("One"), renamed, TestStages.Named("Three")]);
        var progress = G.main!.progress!;
        Assert.True(progress.IsWon(1));
        Assert.Equal(2, progress.BestStars(1));
        // One counts for index 0 and Second for index 1, so the first stage left to win is 2,
        // where the launch begins.
        Assert.Equal(2, progress.FirstUnwon);
        Assert.True(progress.IsUnlocked(2));
        Assert.True(Logged("stage loaded 2 Three"));
        Assert.Empty(Warnings());

        // The next save writes the win and the stars under the stage's name too; the old name's entry stays, so an
        // older copy of the game sharing these preferences still finds its win.
        progress.MarkWon(2);
        Assert.Equal("{\"won\":[\"One\",\"Two\",\"Three\",\"Second\"],\"stars\":{\"Two\":2,\"Second\":2}}", new JsonFilePreferencesStore(PrefsFile).Load()[Progress.PreferenceKey + "00"]);
    }

    /// <summary>The thirty stages as the campaign shipped them before it was rebuilt into chapters, in their order then.</summary>
    private static readonly string[] FormerCampaign =
    [
        "First Steps", "Join the Band", "Weaker First", "Raised Cliffs", "Where You Land", "Snowball", "Around the Rock",
        "Open Road", "Heavy Hitters", "The Long March", "Terraces", "Bait", "Island Hopping", "Evenly Matched",
        "Reinforcements", "The Gauntlet", "Windy Lagoon", "Quiet Crossing", "Golden Marsh", "Hidden Fords",
        "Hidden Crossing", "Quiet Delta", "Lonely Shallows", "Quiet Marsh", "Stony Lagoon", "Green Crossing",
        "Stony Straits", "Green Straits", "Windy Marsh", "Quiet Sound",
    ];

    [Fact]
    public void Every_stage_won_in_the_campaign_as_it_shipped_before_still_counts_with_its_stars()
    {
        // Builds an entry with every former name won at three stars. The names go into the star
        // map without escaping, which works because they hold only letters and spaces.
        Save("{\"won\":" + System.Text.Json.JsonSerializer.Serialize(FormerCampaign)
            + ",\"stars\":{" + string.Join(",", FormerCampaign.Select(n => $"\"{n}\":3")) + "}}");
        Launch();
        var progress = G.main!.progress!;
        // The count covers stages present in this run, so reaching thirty means that no former win
        // was lost or merged with another.
        Assert.Equal(FormerCampaign.Length, progress.WonCount);
        // A stage that inherits no win must show zero stars, so new stages gain nothing from the
        // old entry.
        for (var i = 0; i < Shipped.Value.Count; i++)
            Assert.Equal(progress.IsWon(i) ? 3 : 0, progress.BestStars(i));
        Assert.Empty(Warnings());

        // Each former name now stands for a stage of its own: no two old wins fold into one.
        var carried = Shipped.Value.Where(s => FormerCampaign.Contains(s.Name) || s.FormerNames.Any(FormerCampaign.Contains)).ToList();
        // A stage counts as carried through its present name or a former one.
        Assert.Equal(FormerCampaign.Length, carried.Count);
    }

    [Fact]
    public void Once_every_stage_is_won_the_game_starts_over_at_the_first()
    {
        Directory.CreateDirectory(folder);
        const string all = "{\"won\":[\"One\",\"Two\",\"Three\"]}";
        new JsonFilePreferencesStore(PrefsFile).Save(new Dictionary<string, object>
        {
            [Progress.PreferenceKey + "00"] = all,
            [Progress.PreferenceKey + "01"] = all,
        });
        // No unwon stage is left to resume at, so the launch falls back to index 0; the count of
        // three below shows that the wins are not erased by it.
        Launch(stages: TestStages.Three());
        Assert.True(Logged("stage loaded 0 One"));
        Assert.Equal(3, G.main!.progress!.WonCount);
    }
}
