/*
 * Exercises Logger on real files: each new run takes the plain log name and pushes the earlier
 * files to numbered ones, where a higher number means an older run. Most tests construct Logger
 * directly; the timing test goes through a Runtime, whose Logger receives what the static Log
 * calls write. Warnings about the file itself are looked up in the log's entries in memory.
 */
using System.Text.RegularExpressions;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Tests.Platform;

/// <summary>The log file: one of its own for each run, the runs before it kept (the oldest dropped), each line timed.</summary>
public sealed class LoggerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tinymarch-log-").FullName;

    private string LogPath => Path.Combine(dir, "game.log");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A clock that stands where the test puts it.</summary>
    private sealed class ManualClock : TimeProvider
    {
        /// <summary>
        /// One tick is a millisecond, as TimestampFrequency is 1000: adding 12 345 ticks moves the
        /// clock by 12.345 seconds.
        /// </summary>
        public long Ticks { get; set; }
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => Ticks;
    }

    [Fact]
    public void Each_run_writes_a_log_of_its_own_and_the_four_before_it_are_kept()
    {
        for (var run = 1; run <= 6; run++)
            using (var log = new Logger(toStderr: false, LogPath))
                log.Write(LogLevel.Info, $"run {run}", null);
        Assert.EndsWith(" run 6", File.ReadAllText(LogPath).Trim());
        // After six runs, suffix k holds run 6 - k: .1 ends with run 5 and .2 with run 4. Nothing
        // may exist past the last kept number.
        for (var k = 1; k <= Logger.KeptRuns; k++)
            Assert.EndsWith($" run {6 - k}", File.ReadAllText($"{LogPath}.{k}").Trim());
        Assert.False(File.Exists($"{LogPath}.{Logger.KeptRuns + 1}"));
    }

    [Fact]
    public void A_second_game_started_while_the_first_writes_cuts_nothing_short()
    {
        using var first = new Logger(toStderr: false, LogPath);
        first.Write(LogLevel.Info, "first, before", null);
        // Starting the second log moves the first one's file to .1 while it is still open; the
        // first must go on writing into the moved file, not into the new one at the old name.
        using var second = new Logger(toStderr: false, LogPath);
        first.Write(LogLevel.Info, "first, after", null);
        second.Write(LogLevel.Info, "second", null);
        var earlier = File.ReadAllText(LogPath + ".1");
        Assert.Contains("first, before", earlier);
        Assert.Contains("first, after", earlier);
        Assert.DoesNotContain("second", earlier);
        Assert.DoesNotContain("first", File.ReadAllText(LogPath));
    }

    [Fact]
    public void Each_line_of_the_file_starts_with_the_seconds_since_the_start_and_the_kept_lines_do_not()
    {
        // Starting at 5000 rather than 0 shows that the stamp counts from the start of the run:
        // the first line must say 0.000, not 5.000.
        var clock = new ManualClock { Ticks = 5000 };
        using (var runtime = new Runtime(new RuntimeOptions { LogToStderr = false, LogFile = LogPath, LogClock = clock }))
        {
            Log.Info("stage loaded 0 First");
            clock.Ticks += 12_345;
            Log.Warning("something");
            // What standard error and the tools read: the line alone.
            Assert.Equal("stage loaded 0 First", runtime.Logger.Entries[0].ToString());
        }
        var lines = File.ReadAllLines(LogPath);
        // The seconds are right-aligned in nine characters: four spaces before 0.000, three before
        // 12.345.
        Assert.Equal(["    0.000 stage loaded 0 First", "   12.345 warning: something"], lines);
        Assert.All(lines, l => Assert.Matches(new Regex(@"^ *\d+\.\d{3} "), l));
    }

    [Fact]
    public void A_link_at_the_log_name_is_not_moved_or_followed_and_the_run_goes_on()
    {
        if (!OperatingSystem.IsLinux())
            return;
        File.WriteAllText(Path.Combine(dir, "target"), "kept");
        File.CreateSymbolicLink(LogPath, Path.Combine(dir, "target"));
        using (var log = new Logger(toStderr: false, LogPath))
        {
            log.Write(LogLevel.Info, "a line", null);
            Assert.True(log.Contains("symbolic link", LogLevel.Warning));
        }
        Assert.Equal("kept", File.ReadAllText(Path.Combine(dir, "target")));
        // File.Exists follows links and the target exists, so a link that had been moved to .1
        // would be noticed here.
        Assert.False(File.Exists(LogPath + ".1"));
    }
}
