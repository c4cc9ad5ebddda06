/*
 * Replays are tested from text to play: ReplayScript turns lines into timed events,
 * ReplayInputSource feeds those into input frames, and ReplayRecorder writes such lines from the
 * input it wraps. The parser gets good, bad and binary text, the player is polled by a GameHost or
 * by hand, and the recorder meets blocked paths and a full disk. A recording host is given one
 * ScriptedInputSource twice, as Script and inside the recorder as Input, so the strokes made on
 * the host pass through the recorder. Outcomes are read mostly from the static Log.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Replays;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder of its own and names
    /// such as play.rec cannot collide between cases.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tinymarch-replay").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Every_event_form_parses_with_comments_and_out_of_order_lines_sorted()
    {
        var errors = new List<string>();
        // The 1.5 line stands before the 0.5 line on purpose: events must come out by time, not in
        // file order. The whole-line comment and the trailing one must leave neither an event nor
        // an error.
        var events = ReplayScript.Parse("""
            # a comment
            1.5 gdown 1.25 2   # trailing comment
            0.5 down 10 20
            2 gmove 1.3 2.5
            2.5 gup 1.4 3
            3 key PageUp
            3.5 move 4 5
            4 up 6 7
            """, "play.txt", errors);
        Assert.Empty(errors);
        Assert.Equal(
            [ReplayEventKind.Down, ReplayEventKind.GroundDown, ReplayEventKind.GroundMove, ReplayEventKind.GroundUp, ReplayEventKind.Key, ReplayEventKind.Move, ReplayEventKind.Up],
            events.Select(e => e.Kind));
        // Sorted by time, index 1 is the gdown at 1.5, which the text lists first, and index 4 is
        // the key line at 3. PageUp in the text must come out as the same key as
        // GameKeys.PrevStage.
        Assert.Equal(new Vector2(1.25f, 2), events[1].Position);
        Assert.Equal(GameKeys.PrevStage, events[4].Key);
    }

    /// <summary>
    /// Keys go by name only, so the digits 0 and 17 are refused. A control character stuck to the
    /// last number spoils that number, and a negative time fails the form of the whole line.
    /// </summary>
    [Theory]
    [InlineData("abc down 1 2", "line 1")]
    [InlineData("1 jump 1 2", "unknown event 'jump'")]
    [InlineData("1 down 1", "needs two numbers")]
    [InlineData("1 key Nope", "does not name a key")]
    [InlineData("1 key 0", "'1 key 0' does not name a key")]
    [InlineData("1 key 17", "'1 key 17' does not name a key")]
    [InlineData("1 down 1 2\u0007", "needs two numbers")]
    [InlineData("-1 down 1 2", "expected 'TIME EVENT")]
    public void A_bad_line_is_reported_with_file_and_line_and_skipped(string line, string expected)
    {
        var errors = new List<string>();
        // The bad line sits between two good ones, so two events show that parsing carried on
        // after it, and the reported line number must be 2.
        var events = ReplayScript.Parse("0 down 1 1\n" + line + "\n2 up 1 1", "bad.txt", errors);
        Assert.Equal(2, events.Count);
        var error = Assert.Single(errors);
        Assert.Contains("replay 'bad.txt' line 2", error);
        Assert.Contains(expected.Replace("line 1", "line 2"), error);
    }

    [Fact]
    public void A_binary_file_is_reported_escaped_and_reading_stops_after_twenty_bad_lines_with_a_count()
    {
        var text = "0 key M\n" + string.Concat(Enumerable.Range(0, 100).Select(i => $"\u0000\u001b[2J junk {i}\r\n")) + "9 key M\n";
        var errors = new List<string>();
        var events = ReplayScript.Parse(text, "shot.png", errors);
        // Twenty errors for the bad lines and a last one with the count.
        Assert.Equal(21, errors.Count);
        Assert.All(errors, e => Assert.DoesNotContain(e, char.IsControl));
        Assert.Contains("\\u0000\\u001b[2J junk 0", errors[0]);
        Assert.Equal("replay 'shot.png': 20 bad lines by line 21; the other 81 lines are not read", errors[^1]);
        // The line before the junk is played; the one after it is never reached.
        Assert.Single(events);
    }

    [Fact]
    public void Problems_of_a_replay_read_before_the_game_starts_reach_the_log_file()
    {
        var replay = Path.Combine(dir, "bad.rec");
        File.WriteAllText(replay, "0.1 key 0\n");
        var errors = new List<string>();
        // The parse errors exist before there is a host, so they travel on the input source, and
        // the host's run has to bring them into its log file.
        var source = new ReplayInputSource(ReplayScript.Load(replay, errors), null) { Errors = errors };
        var log = Path.Combine(dir, "game.log");
        // The block disposes the host before the log file is read below.
        using (var host = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle()], Input = source, LogFile = log }))
            host.StepFrames(3);
        Assert.Contains("line 1: '0.1 key 0' does not name a key", File.ReadAllText(log));
    }

    [Fact]
    public void A_missing_replay_file_logs_an_error_and_plays_nothing()
    {
        using var host = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle()] });
        // No error list is passed here, so the problem has to show up in the log, and the result
        // is an empty list rather than an exception.
        var events = ReplayScript.Load(Path.Combine(dir, "missing.txt"));
        Assert.Empty(events);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("missing.txt"));
    }

    [Theory]
    [InlineData("exists", false)]
    [InlineData("link", false)]
    [InlineData("link", true)]
    [InlineData("fifo", true)]
    public void The_recorder_never_replaces_a_file_unasked_nor_writes_through_a_link_and_says_so_once(string kind, bool replace)
    {
        // The cases need mkfifo and symbolic links, so on other systems the test returns without
        // checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        var path = Path.Combine(dir, "play.rec");
        var target = Path.Combine(dir, "keep.txt");
        File.WriteAllText(target, "a play worth keeping");
        // Each case puts something different at the recording path: a plain file, a link to the
        // file worth keeping, or a named pipe. The link and the pipe must be refused even when
        // replacing is allowed.
        switch (kind)
        {
            case "exists":
                File.Copy(target, path);
                break;
            case "link":
                File.CreateSymbolicLink(path, target);
                break;
            case "fifo":
                using (var p = System.Diagnostics.Process.Start("mkfifo", path))
                    p.WaitForExit();
                break;
        }
        var script = new ScriptedInputSource();
        using (var recorder = new ReplayRecorder(script, path, replace))
        using (var host = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle()], Input = recorder, Script = script }))
        {
            host.Stroke(TestStages.ToWeak);
            host.StepFrames(10);
            Assert.True(recorder.Failed);
            // A stroke and ten frames have gone by, yet there is one error only: a failed recorder
            // must not complain again at each frame.
            Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot record to", StringComparison.Ordinal));
        }
        // Read after host and recorder are both disposed, so anything written on closing would
        // show too. In the link cases, a write through the link would have changed this text.
        Assert.Equal("a play worth keeping", File.ReadAllText(target));
    }

    [Fact]
    public void A_full_disk_stops_the_recording_with_one_error_and_the_play_goes_on()
    {
        var script = new ScriptedInputSource();
        // The 200 bytes run out partway through the play, so the failure comes in the middle of
        // recording rather than on opening.
        using var recorder = new ReplayRecorder(script, new FullDisk(200), "play.rec");
        using var host = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle()], Input = recorder, Script = script });
        host.StepFrames(10);
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Log.Entries.Any(e => e.Message == "camp taken Weak strength 8"), 20));
        Assert.True(recorder.Failed);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("recording to 'play.rec' stopped", StringComparison.Ordinal));
    }

    /// <summary>A file that takes so many bytes, then fails as a full disk does.</summary>
    private sealed class FullDisk(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The check comes before the write, so a write that does not fit leaves nothing
            // behind. With room for 200 and 190 used, 10 bytes fit and 11 throw.
            if (Length + count > room)
                throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// A writer may use either overload, so both keep the limit.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > room)
                throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    [Fact]
    public void A_recorded_play_replayed_headless_marches_the_same_way()
    {
        var path = Path.Combine(dir, "play.txt");
        var script = new ScriptedInputSource();
        var recorder = new ReplayRecorder(script, path);
        using (var host = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle()], Input = recorder, Script = script }))
        {
            host.StepFrames(10);
            host.Stroke(TestStages.ToWeak);
            Assert.True(host.StepUntil(() => Log.Entries.Any(e => e.Message == "camp taken Weak strength 8"), 20));
            // Disposing the recorder finishes the file, which must happen before the text is read
            // back below.
            recorder.Dispose();
        }

        var text = File.ReadAllText(path);
        // The strokes are recorded as ground positions, not screen points, so the replay can run
        // with a screen size set separately from the recording's.
        Assert.Contains(" gdown ", text);
        Assert.Contains(" gup ", text);
        var events = ReplayScript.Parse(text, path, new List<string>());
        var replay = new ReplayInputSource(events);
        using var again = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle()], Input = replay, ScreenWidth = 720, ScreenHeight = 1280 });
        Assert.True(again.StepUntil(() => replay.Finished, 10));
        Assert.Contains(Log.Entries, e => e.Message == "march Home -> Weak");
        Assert.True(again.StepUntil(() => Log.Entries.Any(e => e.Message == "camp taken Weak strength 8"), 20));
        Assert.NotNull(G.stage);
    }

    [Fact]
    public void A_late_frame_still_gives_the_press_the_moves_and_the_release_frames_of_their_own()
    {
        var errors = new List<string>();
        var replay = new ReplayInputSource(ReplayScript.Parse("0.01 down 10 10\n0.02 move 20 20\n0.03 up 30 30", "late.txt", errors));
        using var host = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle()] });
        // Game time is now past 0.03, the time of the last event.
        host.Step(0.1f);
        var frames = new List<(bool down, bool held, bool up, Vector2 pos)>();
        var input = new InputFrame();
        // Polled by hand, away from the host's frames: at this game time every event is due at once.
        for (var i = 0; i < 3; i++)
        {
            // The same InputFrame is used for each poll, so it must be begun anew or the press of
            // the first frame would still show in the second.
            input.BeginFrame();
            replay.Poll(input);
            frames.Add((input.PointerPressed, input.PointerHeld, input.PointerReleased, input.PointerPosition));
        }
        // One event per poll although all three are due: the press already counts as held, the
        // move only holds, and the release is no longer held but keeps its own position.
        Assert.Equal((true, true, false, new Vector2(10, 10)), frames[0]);
        Assert.Equal((false, true, false, new Vector2(20, 20)), frames[1]);
        Assert.Equal((false, false, true, new Vector2(30, 30)), frames[2]);
        Assert.True(replay.Finished);
    }

    /// <summary>An idle mouse: every frame it reports itself up, at the same spot.</summary>
    private sealed class IdleMouse : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            // Writing these on each poll would end a replayed press at once if the replay did not
            // put its own state over it.
            frame.PointerHeld = false;
            frame.PointerPosition = new Vector2(5, 5);
        }
    }

    [Fact]
    public void Over_an_idle_mouse_a_replayed_press_stays_held_where_it_was_until_its_release()
    {
        var replay = new ReplayInputSource(ReplayScript.Parse("0.05 down 10 10\n0.2 move 20 20\n0.4 up 30 30", "idle.txt", new List<string>()), new IdleMouse());
        using var host = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle()], Input = replay });
        var held = new List<(double t, bool held, Vector2 pos)>();
        for (var i = 0; i < 30; i++)
        {
            host.Frame();
            held.Add((Time.NowPrecise, Engine.Platform.Input.GetPointer(), new Vector2(Engine.Platform.Input.PointerPosition.X, Engine.Platform.Input.PointerPosition.Y)));
        }
        // The time windows stay 0.01 clear of the events at 0.05, 0.2 and 0.4, so a frame falling
        // right on an event is not judged. After the release the pointer is back at the mouse's
        // own spot, 5, 5.
        Assert.All(held.Where(h => h.t > 0.06 && h.t < 0.19), h => Assert.Equal((true, new Vector2(10, 10)), (h.held, h.pos)));
        Assert.All(held.Where(h => h.t > 0.21 && h.t < 0.39), h => Assert.Equal((true, new Vector2(20, 20)), (h.held, h.pos)));
        Assert.All(held.Where(h => h.t > 0.41), h => Assert.Equal((false, new Vector2(5, 5)), (h.held, h.pos)));
    }
}
