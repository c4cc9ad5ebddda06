/*
 * Exercises the game's command line in three layers. GameOptions.TryParse judges the words alone,
 * TryCheck then compares the parsed options with the disk and the number of stages, and a few
 * tests run the real program through AppProcess to see its exit code, output and files. The last
 * tests go one step further and ask Program what it makes of parsed options: a preferences store,
 * a loaded stage file, or host options. Tests that need files share one temporary folder, reached
 * through At and deleted in Dispose.
 */
using TinyMarch.Engine.Platform;

namespace TinyMarch.Game.Tests.Content;

/// <summary>The command line refuses what it cannot do with one clear line (exit code 2), before the game starts.</summary>
public sealed class GameOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each row of a theory starts with its own
    /// empty folder and cannot see another row's old.rec or pipe.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tinymarch-options-").FullName;

    /// <summary>
    /// Only joins the path and creates nothing, so At("missing.rec") and At("none/x.rec") name
    /// things that are not there.
    /// </summary>
    private string At(string name) => Path.Combine(dir, name);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// These rows look for the expected text inside the error, so the parser may say more around
    /// it; the later table of refusals compares the whole message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot takes the picture from the window; it cannot be combined with --headless")]
    [InlineData(new[] { "--force" }, "--force only lets --record, --screenshot or --layout-report replace its file")]
    [InlineData(new[] { "--config-dir" }, "option --config-dir needs a value")]
    [InlineData(new[] { "--stage", "-1" }, "--stage needs a whole number of 0 or more, not '-1'")]
    [InlineData(new[] { "--instancing", "yes" }, "--instancing takes on or off, not 'yes'")]
    public void A_combination_the_game_cannot_run_is_refused_by_the_parser(string[] args, string expected)
    {
        Assert.False(TinyMarch.GameOptions.TryParse(args, out _, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Repeating a switch is harmless, as --debug twice shows, whereas a repeated option with a
    /// value, such as --stage, is refused in the table below. The row without arguments pins the
    /// default size.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--stage=3", "--headless", "--" }, "stage 3, headless")]
    [InlineData(new[] { "--record=--headless" }, "record --headless")]
    [InlineData(new[] { "--size=800x600", "--seconds=2.5", "--instancing=off" }, "800x600, 2.5 s, instancing off")]
    [InlineData(new[] { "--frames", "2", "--debug", "--debug" }, "2 frames, debug")]
    [InlineData(new string[0], "540x960")]
    public void Values_may_join_their_option_and_the_double_dash_ends_the_options(string[] args, string expected)
    {
        // The error is passed as the assertion's message, so a row that fails to parse reports the
        // parser's own reason.
        Assert.True(TinyMarch.GameOptions.TryParse(args, out var o, out var error), error);
        // The words are gathered in the fixed order of the checks below, not in command line
        // order, so an expected string must follow that order. An option set by mistake adds a
        // word and fails the row: --record=--headless must give "record --headless" alone, which
        // proves that headless stayed off.
        var said = new List<string>();
        if (o.StageGiven)
            said.Add($"stage {o.Stage}");
        if (o.Headless)
            said.Add("headless");
        if (o.Record is { } record)
            said.Add($"record {record}");
        // The size always has a value, so it is said only when it was given or when the row tests
        // the defaults; otherwise every other row would have to end up naming 540x960.
        if (o.SizeGiven || args.Length == 0)
            said.Add($"{o.Width}x{o.Height}");
        // Invariant formatting keeps 2.5 from becoming "2,5" under a culture with a decimal comma.
        if (o.Seconds is { } seconds)
            said.Add(FormattableString.Invariant($"{seconds} s"));
        if (o.Instancing is { } instancing)
            said.Add($"instancing {(instancing ? "on" : "off")}");
        if (o.Frames is { } frames)
            said.Add($"{frames} frames");
        if (o.Debug)
            said.Add("debug");
        Assert.Equal(expected, string.Join(", ", said));
    }

    /// <summary>
    /// Several rows sit right at a limit: 8192x8193 has a width that is allowed and a height one
    /// too large, --frames 0 is just below the smallest count, and 0,0,0,10 fails only for its zero
    /// width.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--record", "--headless" }, "option --record needs a value, not the option '--headless' (a value that begins with '-' is written --record=--headless)")]
    [InlineData(new[] { "--stage", "1", "--stage", "2" }, "--stage is given twice; give it once")]
    [InlineData(new[] { "--record", "" }, "--record needs a file name, not an empty one")]
    [InlineData(new[] { "--", "3" }, "unexpected argument '3': TinyMarch takes none (see --help)")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number above 0, not '0'")]
    [InlineData(new[] { "--size", "8192x8193" }, "--size needs WIDTHxHEIGHT in pixels (64 to 8192), not '8192x8193'")]
    [InlineData(new[] { "--safe-area=0,0,0,10" }, "--safe-area needs X,Y,W,H in pixels with W and H above 0, not '0,0,0,10'")]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate' (see --help)")]
    public void A_command_line_the_game_cannot_read_is_refused_whole(string[] args, string expected)
    {
        Assert.False(TinyMarch.GameOptions.TryParse(args, out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void The_game_refuses_a_forgotten_value_with_exit_2_and_one_line_and_writes_no_file()
    {
        // The program runs inside the temporary folder, so if it took --headless as the file to
        // record to, that relative name would appear there and the empty-folder check at the end
        // would catch it.
        var (code, stdout, stderr) = TinyMarch.Game.Tests.App.AppProcess.Run(["--record", "--headless"], workingDirectory: dir);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal("TinyMarch: option --record needs a value, not the option '--headless' (a value that begins with '-' is written --record=--headless)",
            stderr.TrimEnd('\n'));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void The_game_plays_with_joined_values_and_the_double_dash()
    {
        var (code, _, stderr) = TinyMarch.Game.Tests.App.AppProcess.Run(["--headless", "--frames=3", "--stage=1", "--"], workingDirectory: dir);
        Assert.True(code == 0, stderr);
        // The trailing space matters: without it, "stage loaded 1" would also match stages 10 to
        // 15.
        Assert.Contains("stage loaded 1 ", stderr);
    }

    [Fact]
    public void The_games_help_names_every_option_and_every_environment_variable_the_game_reads()
    {
        var (code, help, stderr) = TinyMarch.Game.Tests.App.AppProcess.Run(["--help"]);
        Assert.Equal((0, ""), (code, stderr));
        // The spaces around the name make it match whole, so an entry for --stage-file cannot
        // stand in for a missing --stage.
        foreach (var option in TinyMarch.GameOptions.Syntax.Options)
            Assert.Contains("  " + option.Name + " ", help);
        // Read from the code: every variable named to Environment.GetEnvironmentVariable (or a stand-in for it).
        var root = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(TinyMarch.Game.Util.ContentPaths.RepositoryContent!))!;
        // .NET's own folders read these two (the preferences' folder, the home).
        var read = new HashSet<string> { "XDG_CONFIG_HOME", "HOME" };
        // The pattern finds only a literal name of capitals and underscores written directly in
        // the call. The scan expects the four projects under src, beside the content folder, and a
        // renamed project folder makes the enumeration throw.
        foreach (var project in new[] { "TinyMarch", "TinyMarch.Engine", "TinyMarch.Engine.Raylib", "TinyMarch.Game" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", project), "*.cs", SearchOption.AllDirectories))
                foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(
                             File.ReadAllText(file), @"(?:GetEnvironmentVariable|environment)\(""([A-Z_]+)""\)"))
                    read.Add(m.Groups[1].Value);
        // Guards the scan itself: the set already holds two names, so if the pattern stopped
        // matching, the check of the help below would still pass on those two.
        Assert.Contains("XDG_STATE_HOME", read);
        // Cuts the help from its Environment heading onward, so a variable mentioned only among
        // the options above does not count as documented.
        var environment = help[help.IndexOf("\nEnvironment:\n", StringComparison.Ordinal)..];
        Assert.All(read, name => Assert.Contains(name, environment));
        Assert.Contains("\nExit codes:\n  0  ", help);
        Assert.Contains("\n  3  no stage can be played", help);
        Assert.Contains("\nFiles:\n", help);
    }

    /// <summary>
    /// The table is static and the folder belongs to an instance, so messages carry the placeholder
    /// {dir}, which the test replaces with the real path before comparing.
    /// </summary>
    public static TheoryData<string, string> OnDisk() => new()
    {
        { "stage-out-of-range", "--stage 999: there are 16 stages, 0 to 15" },
        { "stage-file-has-one", "--stage 1: there is 1 stage, stage 0" },
        { "replay-missing", "--replay: '{dir}/missing.rec' does not exist" },
        { "replay-folder", "--replay: '{dir}' is not a regular file" },
        { "record-exists", "--record: '{dir}/old.rec' already exists; add --force to replace it" },
        { "record-device", "--record: '/dev/full' is not a regular file (a link, FIFO, device or folder), so it is not written" },
        { "record-no-folder", "--record: the folder of '{dir}/none/x.rec' does not exist" },
        { "config-dir-file", "--config-dir: '{dir}/old.rec' is not a folder" },
        { "layout-exists", "--layout-report: '{dir}/old.rec' already exists; add --force to replace it" },
        { "layout-fifo", "--layout-report: '{dir}/pipe' is not a regular file (a link, FIFO, device or folder), so it is not written" },
        { "layout-no-folder", "--layout-report: the folder of '{dir}/none/layout.json' does not exist" },
        { "screenshot-exists", "--screenshot: '{dir}/old.rec' already exists; add --force to replace it" },
        { "screenshot-link", "--screenshot: '{dir}/link' is not a regular file (a link, FIFO, device or folder), so it is not written" },
    };

    /// <summary>
    /// Building the arguments also creates the pipe or the link for the rows that need one. The
    /// device, pipe and link rows add --force to show that it permits replacing a regular file
    /// only.
    /// </summary>
    private string[] Args(string kind) => kind switch
    {
        "stage-out-of-range" => ["--stage", "999"],
        "stage-file-has-one" => ["--stage", "1", "--stage-file", "s.json"],
        "replay-missing" => ["--replay", At("missing.rec")],
        "replay-folder" => ["--replay", dir],
        "record-exists" => ["--record", At("old.rec")],
        "record-device" => ["--record", "/dev/full", "--force"],
        "record-no-folder" => ["--record", At("none/x.rec")],
        "config-dir-file" => ["--config-dir", At("old.rec")],
        "layout-exists" => ["--layout-report", At("old.rec")],
        "layout-fifo" => ["--layout-report", Fifo(At("pipe")), "--force"],
        "layout-no-folder" => ["--layout-report", At("none/layout.json")],
        "screenshot-exists" => ["--screenshot", At("old.rec")],
        "screenshot-link" => ["--screenshot", Link(At("link"), At("old.rec")), "--force"],
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Waits for mkfifo to end, so the pipe exists before its path reaches the options.
    /// </summary>
    private static string Fifo(string path)
    {
        using (var p = System.Diagnostics.Process.Start("mkfifo", path))
            p.WaitForExit();
        return path;
    }

    private static string Link(string path, string target)
    {
        File.CreateSymbolicLink(path, target);
        return path;
    }

    [Theory]
    [MemberData(nameof(OnDisk))]
    public void What_the_options_name_is_checked_before_the_game_starts(string kind, string expected)
    {
        if ((kind == "record-device" && !File.Exists("/dev/full")) || (kind is "layout-fifo" or "screenshot-link" && !OperatingSystem.IsLinux()))
            return;
        // Written before Args runs, because several rows name this file and the link row points to
        // it.
        File.WriteAllText(At("old.rec"), "a play worth keeping");
        Assert.True(TinyMarch.GameOptions.TryParse(Args(kind), out var options, out var parseError), parseError);
        // Only the stage rows pass a count: 16 makes 999 out of range with "0 to 15", and 1 leaves
        // stage 0 alone. The other rows pass null and are refused for their paths.
        var stages = kind.StartsWith("stage", StringComparison.Ordinal) ? (kind == "stage-file-has-one" ? 1 : 16) : (int?)null;
        Assert.False(options.TryCheck(stages, out var error));
        Assert.Equal(expected.Replace("{dir}", dir, StringComparison.Ordinal), error);
        // A refusal must leave the existing file as it was, including when it is reached through
        // the link.
        Assert.Equal("a play worth keeping", File.ReadAllText(At("old.rec")));
    }

    [Fact]
    public void The_game_replaces_its_layout_report_only_with_force_and_then_whole()
    {
        var report = At("layout.json");
        File.WriteAllText(report, "an earlier report");
        var (code, _, stderr) = TinyMarch.Game.Tests.App.AppProcess.Run(["--headless", "--frames", "5", "--layout-report", report]);
        Assert.Equal(2, code);
        Assert.Contains("already exists; add --force to replace it", stderr);
        Assert.Equal("an earlier report", File.ReadAllText(report));

        (code, _, stderr) = TinyMarch.Game.Tests.App.AppProcess.Run(["--headless", "--frames", "5", "--layout-report", report, "--force"]);
        Assert.True(code == 0, stderr);
        Assert.Contains("\"camps\"", File.ReadAllText(report));
        // The report is the folder's only entry, so the forced replacement leaves no temporary
        // file beside it.
        Assert.Equal([report], Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_config_dir_that_does_not_exist_is_made_with_its_parents()
    {
        Assert.True(TinyMarch.GameOptions.TryParse(["--config-dir", At("new/deeper/config")], out var options, out _));
        // TryCheck does more than look: it creates the missing folders, which the next assertion
        // relies on.
        Assert.True(options.TryCheck(null, out var error), error);
        Assert.True(Directory.Exists(At("new/deeper/config")));
    }

    [Fact]
    public void Forced_recording_and_a_stage_in_range_pass()
    {
        File.WriteAllText(At("old.rec"), "old");
        // Stage 15 is the last of 16, and with --force the same file may be both replayed and
        // recorded.
        Assert.True(TinyMarch.GameOptions.TryParse(["--stage", "15", "--record", At("old.rec"), "--force", "--replay", At("old.rec")], out var options, out _));
        Assert.True(options.TryCheck(16, out var error), error);
    }

    [Theory]
    [InlineData(new[] { "--headless" }, false)]
    [InlineData(new[] { "--replay", "r.rec" }, false)]
    [InlineData(new string[0], true)]
    public void Headless_and_replayed_runs_keep_preferences_in_memory_unless_a_folder_is_named(string[] args, bool playersFile)
    {
        Assert.True(TinyMarch.GameOptions.TryParse(args, out var options, out _));
        var store = TinyMarch.Program.PreferencesStore(options);
        Assert.Equal(playersFile, store is JsonFilePreferencesStore);

        // Repeats the row's arguments with a folder named, which must give a file store even for
        // the headless and replayed rows.
        Assert.True(TinyMarch.GameOptions.TryParse([.. args, "--config-dir", dir], out var named, out _));
        var file = Assert.IsType<JsonFilePreferencesStore>(TinyMarch.Program.PreferencesStore(named));
        Assert.Equal(At("preferences.json"), file.Path);
    }

    [Theory]
    [InlineData("broken", "terrain.quadScale is 1E+08; it must be from 0.2 to 2")]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("missing", "does not exist")]
    public void A_stage_file_the_loader_refuses_ends_the_run_with_its_reasons(string kind, string expected)
    {
        var path = At("stage.json");
        // The "missing" kind has no case, so nothing is created at the path.
        switch (kind)
        {
            case "broken":
                var text = File.ReadAllText(Path.Combine(TinyMarch.Game.Util.ContentPaths.Stages, "01-first-steps.json"));
                // The replacement needs this exact text in the shipped stage; if its quadScale or
                // spacing changes, the copy stays unspoilt and the row no longer tests the range.
                // The message prints 1e8 as 1E+08.
                File.WriteAllText(path, text.Replace("\"quadScale\": 0.8", "\"quadScale\": 1e8", StringComparison.Ordinal));
                break;
            case "fifo":
                if (!OperatingSystem.IsLinux())
                    return;
                // Nobody writes to this pipe, and a plain open for reading would block until
                // someone did, so the loader has to refuse it by its kind first.
                using (var p = System.Diagnostics.Process.Start("mkfifo", path))
                    p.WaitForExit();
                break;
        }
        Assert.True(TinyMarch.GameOptions.TryParse(["--stage-file", path, "--headless"], out var options, out _));
        // The program turns this into its message and exit code 3, as with no usable stage at all.
        var e = Assert.Throws<TinyMarch.Game.Host.GameContentException>(() => TinyMarch.Program.StageFile(options));
        Assert.Contains(path, e.Message);
        Assert.Contains(expected, e.Message);
    }

    // A recording carries the results screen's answers (its keys), so it waits at a win; an older replay, recorded
    // while a win moved on by itself, has no such answers and must move on as it did, or it stalls at the first win.
    [Theory]
    [InlineData("none", new[] { "--headless" }, false)]
    [InlineData("none", new string[0], true)]
    [InlineData("none", new[] { "--headless", "--demo" }, false)]
    [InlineData("old", new[] { "--headless" }, false)]
    [InlineData("old", new string[0], false)]
    [InlineData("recorded", new[] { "--headless" }, true)]
    [InlineData("recorded", new[] { "--mobile" }, false)]
    public void A_win_waits_at_the_results_screen_only_when_someone_can_answer_it(string replay, string[] args, bool waits)
    {
        var all = new List<string>(args);
        if (replay != "none")
        {
            var path = At("play.txt");
            var header = "# Tiny March replay: time (s) event x y; ground events in world x, z\n";
            // The two replays differ only in AnswersResultsLine after the header; that line is
            // what makes a headless replay wait, though the row with --mobile does not wait even
            // with it.
            File.WriteAllText(path, header + (replay == "recorded" ? TinyMarch.Game.Replays.ReplayScript.AnswersResultsLine + "\n" : "") + "1.0 key M\n");
            all.AddRange(["--replay", path]);
        }
        Assert.True(TinyMarch.GameOptions.TryParse(all.ToArray(), out var o, out var error), error);
        Assert.Equal(waits, TinyMarch.Program.HostOptions(o, null, 540, 960).WaitForPlayer);
    }
}
