/*
 * Checks FrameLog through what it writes: frame lines are read back from a memory stream, and the
 * path constructor is tried against things already lying at the path. FrameLog.Note is static and
 * reaches the log that is FrameLog.Current, so a log has to be constructed before a note counts
 * and disposed before Current is null again. xUnit makes a new instance for each test and disposes
 * it afterwards, so each has a temporary folder of its own.
 */
using System.Text;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Tests.Platform;

/// <summary>The frame log: one tab-separated line a frame, with what the game noted in it, into a file it may write.</summary>
public sealed class FrameLogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tinymarch-framelog-").FullName;

    private string At(string name) => Path.Combine(dir, name);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Each_frame_is_a_line_of_its_times_collections_and_the_events_noted_in_it_once_each()
    {
        // ToArray still works on a closed MemoryStream, so the bytes can be read after the log is
        // disposed, whether or not that closes the stream.
        var stream = new MemoryStream();
        using (var log = new FrameLog(stream, "test"))
        {
            FrameLog.Note("stage_loaded");
            FrameLog.Note("stroke");
            // A repeat within one frame: the events field must name it once, in the place where it
            // was first noted.
            FrameLog.Note("stage_loaded");
            log.WriteFrame(1, 12.3456, 0.5, double.NaN);
            log.WriteFrame(2, -1, 2, 3);
            Assert.Equal(2, log.Lines);
        }
        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n');
        Assert.Equal(FrameLog.Header, lines[0]);
        Assert.Equal(["frame", "update_ms", "draw_ms", "swap_ms", "gc0", "gc1", "gc2", "events"], lines[0].Split('\t'));
        var first = lines[1].Split('\t');
        // Times have three decimals and a dot, so 12.3456 rounds to 12.346.
        Assert.Equal(["1", "12.346", "0.500", "0.000"], first[..4]);
        // How many collections have run depends on the runtime, so only whole numbers from 0 up
        // are asked for.
        Assert.All(first[4..7], gc => Assert.True(int.TryParse(gc, out var n) && n >= 0, gc));
        Assert.Equal("stage_loaded,stroke", first[7]);
        // What was noted belongs to its frame only; a negative or missing time is written as 0.
        var second = lines[2].Split('\t');
        Assert.Equal(["2", "0.000", "2.000", "3.000"], second[..4]);
        Assert.Equal("", second[7]);
        // The last line ends in a newline too, so Split gives four parts: the header, two frames
        // and an empty one.
        Assert.Equal("", lines[3]);
        Assert.Equal(4, lines.Length);
    }

    [Fact]
    public void Notes_with_no_log_open_go_nowhere_and_a_closed_log_takes_none()
    {
        FrameLog.Note("march");
        Assert.Null(FrameLog.Current);
        var stream = new MemoryStream();
        var log = new FrameLog(stream, "test");
        Assert.Same(log, FrameLog.Current);
        log.Dispose();
        Assert.Null(FrameLog.Current);
        FrameLog.Note("won");
    }

    [Theory]
    [InlineData("file", false, "already exists")]
    [InlineData("link", true, "symbolic link")]
    [InlineData("folder", true, "folder")]
    public void A_file_is_replaced_only_when_asked_and_never_through_a_link(string kind, bool replace, string expected)
    {
        var path = At("frames.tsv");
        File.WriteAllText(At("kept"), "a player's file");
        switch (kind)
        {
            case "file":
                File.WriteAllText(path, "an older log");
                break;
            case "link":
                File.CreateSymbolicLink(path, At("kept"));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }
        // The link and folder cases pass replace: true, so what refuses them is the kind of thing
        // at the path and not merely that something exists there.
        var e = Assert.Throws<IOException>(() => new FrameLog(path, replace));
        Assert.Contains(expected, e.Message);
        Assert.Equal("a player's file", File.ReadAllText(At("kept")));
        if (kind == "file")
            Assert.Equal("an older log", File.ReadAllText(path));
    }

    [Fact]
    public void Replacing_starts_the_file_afresh()
    {
        var path = At("frames.tsv");
        // Longer than the header and one frame together: without truncation, the rest of the x's
        // would show up as a third line.
        File.WriteAllText(path, new string('x', 5000));
        using (var log = new FrameLog(path, replace: true))
            log.WriteFrame(1, 1, 1, 1);
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Equal(FrameLog.Header, lines[0]);
        Assert.StartsWith("1\t1.000\t1.000\t1.000\t", lines[1]);
    }
}
