using System.Globalization;
using System.Text;

namespace TinyMarch.Engine.Platform;

/// <summary>
/// A tab-separated line for every frame, so that anyone can find a hitch: the frame's number, the milliseconds of its
/// update, its drawing and its buffer swap, how many garbage collections of each generation the process has made so
/// far, and what happened in the frame (the names the game noted through <see cref="Note"/>, comma-separated). The
/// file is new unless replacing was asked for and is never written through a link (see <see cref="SafeFile"/>).
/// Writing a line allocates nothing, so the log does not cause the collections it counts. A failure to write (a full
/// disk) is logged once and ends the log while the game goes on.
/// </summary>
public sealed class FrameLog : IDisposable
{
    /// <summary>The first line of the file: the columns' names.</summary>
    public const string Header = "frame\tupdate_ms\tdraw_ms\tswap_ms\tgc0\tgc1\tgc2\tevents";

    /// <summary>Lines written between flushes: about a second of play is lost at most if the process dies.</summary>
    private const int FlushEvery = 60;

    [ThreadStatic]
    private static FrameLog? current;

    private readonly string shownPath;
    private readonly List<string> notes = new(8);
    private readonly char[] chars = new char[512];
    private readonly byte[] bytes = new byte[2048];
    private Stream? stream;
    private string? failure;
    private int unflushed;

    /// <summary>
    /// Opens <paramref name="path"/> (an existing file only with <paramref name="replace"/>) and makes this the log
    /// the thread's <see cref="Note"/> calls go to. A file that cannot be opened throws <see cref="IOException"/>.
    /// </summary>
    public FrameLog(string path, bool replace = false)
        : this(SafeFile.OpenWrite(path, replace), path)
    {
    }

    /// <summary>Writes into <paramref name="stream"/>, named <paramref name="name"/> in messages.</summary>
    public FrameLog(Stream stream, string name)
    {
        this.stream = stream;
        shownPath = name.Length > 200 ? name[..200] + "…" : name;
        current = this;
        Write(Header.AsSpan());
    }

    /// <summary>The log that frames on this thread are written to, or null.</summary>
    public static FrameLog? Current => current;

    /// <summary>Lines written after the header.</summary>
    public long Lines { get; private set; }

    /// <summary>Notes that <paramref name="what"/> happened in this frame, when a frame log is open on this thread (a name once per frame).</summary>
    public static void Note(string what)
    {
        var log = current;
        if (log is null || log.stream is null || log.notes.Contains(what))
            return;
        log.notes.Add(what);
    }

    /// <summary>Writes the line of one frame with what was noted since the last one; times are in milliseconds.</summary>
    public void WriteFrame(long frame, double updateMs, double drawMs, double swapMs)
    {
        if (stream is null)
        {
            notes.Clear();
            return;
        }
        var c = CultureInfo.InvariantCulture;
        var span = chars.AsSpan();
        var n = 0;
        Append(span, ref n, frame, c);
        Tab(span, ref n);
        AppendMs(span, ref n, updateMs, c);
        Tab(span, ref n);
        AppendMs(span, ref n, drawMs, c);
        Tab(span, ref n);
        AppendMs(span, ref n, swapMs, c);
        for (var g = 0; g <= 2; g++)
        {
            Tab(span, ref n);
            Append(span, ref n, GC.CollectionCount(g), c);
        }
        Tab(span, ref n);
        for (var i = 0; i < notes.Count; i++)
        {
            if (i > 0)
                span[n++] = ',';
            var name = notes[i].AsSpan();
            var room = Math.Min(name.Length, span.Length - n - 1);
            name[..room].CopyTo(span[n..]);
            n += room;
        }
        notes.Clear();
        Write(span[..n]);
        Lines++;
        if (++unflushed >= FlushEvery)
            Flush();
    }

    private static void Tab(Span<char> span, ref int n) => span[n++] = '\t';

    private static void Append(Span<char> span, ref int n, long value, CultureInfo c)
    {
        value.TryFormat(span[n..], out var w, default, c);
        n += w;
    }

    private static void AppendMs(Span<char> span, ref int n, double ms, CultureInfo c)
    {
        (double.IsFinite(ms) ? Math.Max(0, ms) : 0).TryFormat(span[n..], out var w, "0.000", c);
        n += w;
    }

    private void Write(ReadOnlySpan<char> line)
    {
        var n = Encoding.UTF8.GetBytes(line, bytes);
        bytes[n++] = (byte)'\n';
        try
        {
            stream!.Write(bytes, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Stop($"the frame log '{shownPath}' stopped: {e.Message}; the game goes on, and the file holds the frames up to now");
        }
    }

    private void Flush()
    {
        unflushed = 0;
        try
        {
            stream?.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Stop($"the frame log '{shownPath}' stopped: {e.Message}; the game goes on, and the file holds the frames up to now");
        }
    }

    private void Stop(string message)
    {
        var s = stream;
        stream = null;
        try
        {
            s?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // What could not be written is lost already; the message says so.
        }
        if (failure is not null)
            return;
        failure = message;
        Log.Error(message);
    }

    public void Dispose()
    {
        if (current == this)
            current = null;
        if (stream is null)
            return;
        Flush();
        var s = stream;
        stream = null;
        try
        {
            s?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            failure ??= $"the frame log '{shownPath}' could not be finished: {e.Message}";
            Log.Error(failure);
        }
    }
}
