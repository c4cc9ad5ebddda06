using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;
using EngineAudio = TinyMarch.Engine.Audio.Audio;

namespace TinyMarch.Game.Tests.App;

/// <summary>
/// The player's progress as the game saves it while it runs (the game's own executable, in a process of its own):
/// killed at any file operation of a win, the next launch finds the progress from before the win or from after it,
/// whole, with every earlier win and preference kept; two games on one folder keep each other's wins.
/// </summary>
public sealed class DurableProgressTests : IDisposable
{
    private static readonly Lazy<List<StageData>> Shipped = new(() => StageLibrary.LoadFolder(ContentPaths.Stages));

    /// <summary>A stage won before the run, and a preference set before it: neither may be lost.</summary>
    private const int EarlierWin = 3;
    private const int Volume = 40;

    private readonly string root = Directory.CreateTempSubdirectory("tinymarch-durable-").FullName;
    private GameHost? host;

    public void Dispose()
    {
        host?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private static string PrefsFile(string folder) => Path.Combine(folder, "preferences.json");

    /// <summary>
    /// The stored solution of the stage at <paramref name="index"/>, played as the attract mode plays it from boot and
    /// recorded, its events <paramref name="delay"/> seconds later; and the time of the win in the recorded play.
    /// </summary>
    private (string Replay, double WonAt) WinningReplay(int index, double delay = 0)
    {
        using var recording = new MemoryStream();
        double wonAt;
        using (var recorder = new ReplayRecorder(new SolutionPlayer(Shipped.Value), recording, "win"))
        {
            host = GameHost.Start(new GameHostOptions { Stages = Shipped.Value, PlacedStage = index, Input = recorder, RethrowExceptions = true });
            Assert.True(host.StepUntil(() => Log.Entries.Any(e => e.Message == $"stage won {index}"), 300f), "the stored solution does not win");
            wonAt = Time.UnscaledNowPrecise;
            host.Dispose();
            host = null;
        }
        var events = ReplayScript.Parse(Encoding.UTF8.GetString(recording.ToArray()), "win", []);
        var path = Path.Combine(root, $"win-{index}.txt");
        File.WriteAllText(path, string.Concat(events.Select(e => (e with { Time = e.Time + delay }) + "\n")));
        return (path, wonAt + delay);
    }

    /// <summary>A folder with preferences from before the run: an earlier win and a volume.</summary>
    private string Folder(string name)
    {
        var folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        var progress = $"{{\"won\":[\"{Shipped.Value[EarlierWin].Name}\"]}}";
        new JsonFilePreferencesStore(PrefsFile(folder)).Save(new Dictionary<string, object>
        {
            [Progress.PreferenceKey + "00"] = progress,
            [Progress.PreferenceKey + "01"] = progress,
            [EngineAudio.VolumeKey] = (long)Volume,
        });
        return folder;
    }

    private static string Seconds(double s) => s.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// The game under strace, which sees every call on the preferences file, its temporary file (named by the game's
    /// process id: the shell's, which strace -D keeps for the game), its lock file and its folder, and may kill the
    /// game at one of them.
    /// </summary>
    private static (int Code, string Err, string Trace) Traced(string folder, string replay, double seconds, string? inject)
    {
        const string script = """
            D=$1; shift
            exec strace -D -f -qq -e trace=%file,%desc -o "$D.trace" -P "$D/preferences.json" -P "$D/.preferences.json.$$.tmp" -P "$D/.preferences.json.lock" -P "$D" "$@"
            """;
        List<string> wrapper = ["sh", "-c", script, "sh", folder];
        if (inject is not null)
            wrapper.AddRange(["-e", inject]);
        var (code, _, err) = AppProcess.Run(["--headless", "--config-dir", folder, "--replay", replay, "--seconds", Seconds(seconds)], wrapper: wrapper);
        return (code, err, File.Exists(folder + ".trace") ? File.ReadAllText(folder + ".trace") : "");
    }

    /// <summary>The calls of the trace made by the game's main thread, each with how many of its kind came before it, plus one.</summary>
    private static List<(string Call, int Nth, string Line)> Operations(string trace)
    {
        var ops = new List<(string, int, string)>();
        var counts = new Dictionary<string, int>();
        string? main = null;
        foreach (var line in trace.Split('\n'))
        {
            var m = Regex.Match(line, @"^(\d+)\s+(\w+)\(");
            if (!m.Success)
                continue;
            main ??= m.Groups[1].Value;
            if (m.Groups[1].Value != main)
                continue;
            var call = m.Groups[2].Value;
            counts[call] = counts.GetValueOrDefault(call) + 1;
            ops.Add((call, counts[call], line));
        }
        return ops;
    }

    /// <summary>What the next launch finds: no warning, no copy kept aside, the earlier win and the volume; the stage either won with its stars or not at all.</summary>
    private void Check(string folder, string stderr, string what)
    {
        Assert.Empty(Directory.GetFiles(folder, "preferences.json.bad*"));
        host = GameHost.Start(new GameHostOptions
        {
            Stages = Shipped.Value, Preferences = new JsonFilePreferencesStore(PrefsFile(folder)), KeepProgress = true, ResumeProgress = true,
            RethrowExceptions = true,
        });
        host.StepFrames(2);
        var warnings = Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
        Assert.True(warnings.Count == 0, $"{what}: {string.Join("; ", warnings)}");
        var progress = G.main!.progress!;
        Assert.True(progress.IsWon(EarlierWin), $"{what}: the earlier win is lost");
        Assert.Equal(Volume, EngineAudio.Volume);
        if (stderr.Contains("stage won 0", StringComparison.Ordinal))
            Assert.True(progress.IsWon(0), $"{what}: the game said the stage was won before the win was saved");
        if (progress.IsWon(0))
            Assert.InRange(progress.BestStars(0), 1, 3);
        Assert.Equal(progress.IsWon(0) ? 2 : 1, progress.WonCount);
        host.Dispose();
        host = null;
    }

    [Fact]
    public void A_kill_at_any_file_operation_of_a_win_leaves_the_progress_from_before_the_win_or_after_it()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var (replay, wonAt) = WinningReplay(0);
        var seconds = wonAt + 0.5;

        var (code, err, trace) = Traced(Folder("untouched"), replay, seconds, inject: null);
        Assert.True(code == 0 && trace.Length > 0, $"the game under strace (which .ci/run installs) exited with {code}: {err}");
        Assert.Contains("stage won 0", err);
        var ops = Operations(trace);
        // The win's save as it should be: the temporary file written and flushed, renamed over the file, the folder flushed.
        var calls = string.Join(" ", ops.Select(o => o.Call));
        Assert.Matches(@"flock.* openat.* pwrite64.* fsync close.* rename openat \w+ fsync close", calls);
        Check(Path.Combine(root, "untouched"), err, "a run without a kill");

        var killed = ops.Select((op, i) => (op, i)).AsParallel().WithDegreeOfParallelism(4).Select(k =>
        {
            var folder = Folder($"kill-{k.i}");
            var run = Traced(folder, replay, seconds, $"inject={k.op.Call}:signal=KILL:when={k.op.Nth.ToString(CultureInfo.InvariantCulture)}");
            return (k.op, folder, run.Code, run.Err);
        }).ToList();
        foreach (var (op, folder, exit, stderr) in killed)
        {
            // 128 + SIGKILL: the game died at that very call.
            Assert.True(exit == 137, $"killing the game at '{op.Line}' (call {op.Nth} of its kind) did not kill it: exit {exit}");
            Check(folder, stderr, $"killed at '{op.Line}'");
        }
    }

    [Fact]
    public void A_game_that_may_write_no_byte_warns_once_for_each_file_plays_on_and_leaves_no_part_of_a_file()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var (replay, wonAt) = WinningReplay(0);
        var folder = Folder("full");
        var before = File.ReadAllBytes(PrefsFile(folder));
        // The shell's file size limit is inherited by the game (its signal ignored, so a write past it fails instead of
        // killing); the runtime's double-mapped code memory is switched off, as it is a file too.
        const string script = """
            export DOTNET_EnableWriteXorExecute=0
            trap '' XFSZ
            ulimit -f 0
            exec "$@"
            """;
        var (code, _, err) = AppProcess.Run(["--headless", "--config-dir", folder, "--replay", replay, "--seconds", Seconds(wonAt + 0.5)],
            wrapper: ["sh", "-c", script, "sh"]);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("stage won 0", err);
        var lines = err.Split('\n');
        Assert.Single(lines, l => l.StartsWith("warning: the log file", StringComparison.Ordinal) && l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("warning: preferences cannot be written", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("error", StringComparison.Ordinal) || l.Contains("exception", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(before, File.ReadAllBytes(PrefsFile(folder)));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public async Task Two_games_on_one_folder_winning_different_stages_keep_both_wins()
    {
        // The first game's stroke comes a minute of game time after the second's: the second game loads, wins and
        // saves while the first one runs on with the progress it read at its start.
        var (late, lateWin) = WinningReplay(0, delay: 60);
        var (early, earlyWin) = WinningReplay(1);
        var folder = Folder("shared");
        string[] Args(int stage, string replay, double won) =>
            ["--headless", "--config-dir", folder, "--stage", stage.ToString(CultureInfo.InvariantCulture), "--replay", replay, "--seconds", Seconds(won + 0.5)];
        var first = Task.Run(() => AppProcess.Run(Args(0, late, lateWin)));
        var second = Task.Run(() => AppProcess.Run(Args(1, early, earlyWin)));
        var (a, b) = (await first, await second);
        Assert.True(a.Code == 0 && a.Err.Contains("stage won 0", StringComparison.Ordinal), a.Err);
        Assert.True(b.Code == 0 && b.Err.Contains("stage won 1", StringComparison.Ordinal), b.Err);

        host = GameHost.Start(new GameHostOptions
        {
            Stages = Shipped.Value, Preferences = new JsonFilePreferencesStore(PrefsFile(folder)), KeepProgress = true, RethrowExceptions = true,
        });
        host.StepFrames(2);
        var progress = G.main!.progress!;
        Assert.True(progress.IsWon(0) && progress.IsWon(1) && progress.IsWon(EarlierWin), "a game's win is lost");
        Assert.Equal(Volume, EngineAudio.Volume);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }
}
