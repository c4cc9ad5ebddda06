using System.Globalization;
using System.Numerics;
using System.Text;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.Content;

public enum ReplayEventKind
{
    Down,
    Move,
    Up,
    GroundDown,
    GroundMove,
    GroundUp,
    Key,
}

/// <summary>One line of a replay: at <see cref="Time"/> seconds since boot, a pointer event in screen pixels or ground units, or a key.</summary>
public readonly record struct ReplayEvent(double Time, ReplayEventKind Kind, Vector2 Position, Key Key = default)
{
    private static readonly string[] Words = ["down", "move", "up", "gdown", "gmove", "gup", "key"];

    public string Word => Words[(int)Kind];

    public override string ToString()
    {
        var t = Time.ToString("0.000", CultureInfo.InvariantCulture);
        return Kind == ReplayEventKind.Key
            ? $"{t} key {Key}"
            : $"{t} {Word} {Position.X.ToString("0.###", CultureInfo.InvariantCulture)} {Position.Y.ToString("0.###", CultureInfo.InvariantCulture)}";
    }

    public static bool TryParseKind(string word, out ReplayEventKind kind)
    {
        var i = Array.IndexOf(Words, word);
        kind = (ReplayEventKind)Math.Max(i, 0);
        return i >= 0;
    }
}

/// <summary>
/// The replay text form: one event a line, "#" starts a comment. "T down X Y", "T move X Y", "T up X Y" in screen
/// pixels from the bottom-left; "T gdown X Z", "T gmove X Z", "T gup X Z" on the ground, seen through the stage
/// camera when played; "T key NAME". T is seconds since boot: game time, except that it runs on while a menu holds the game's time still.
/// </summary>
public static class ReplayScript
{
    /// <summary>After this many bad lines the rest of a replay is not read: it is most likely not a replay at all.</summary>
    public const int MaxErrors = 20;

    /// <summary>The largest replay file read (an hour of dragging is a few megabytes).</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>
    /// Parses a replay; a bad line is reported in <paramref name="errors"/> (file, line and the line escaped) and
    /// skipped. After <see cref="MaxErrors"/> bad lines the rest is not read, and one more message says how much.
    /// </summary>
    public static List<ReplayEvent> Parse(string text, string path, List<string> errors)
    {
        var events = new List<ReplayEvent>();
        var lines = text.Split('\n');
        var bad = 0;
        var shownPath = StageRules.Escape(path, 200);
        for (var index = 0; index < lines.Length; index++)
        {
            var lineNo = index + 1;
            var raw = lines[index];
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
                continue;
            if (ParseLine(line, out var e) is not { } why)
            {
                events.Add(e);
                continue;
            }
            errors.Add($"replay '{shownPath}' line {lineNo}: {why}");
            if (++bad < MaxErrors)
                continue;
            // A file that ends its last line leaves an empty piece after it, which is no line.
            var rest = lines.Length - lineNo - (lines[^1].Length == 0 ? 1 : 0);
            if (rest > 0)
                errors.Add($"replay '{shownPath}': {bad} bad lines by line {lineNo}; the other {rest} line{(rest == 1 ? " is" : "s are")} not read");
            break;
        }
        // Events play in time order; lines out of order keep their relative order within the same time.
        return events.OrderBy(e => e.Time).ToList();
    }

    /// <summary>Null when the line is an event (in <paramref name="e"/>), else what is wrong with it.</summary>
    private static string? ParseLine(string line, out ReplayEvent e)
    {
        e = default;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var shown = StageRules.Escape(line, 80);
        if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !double.IsFinite(t))
            return $"expected 'TIME EVENT ...', got '{shown}'";
        if (!ReplayEvent.TryParseKind(parts[1], out var kind))
            return $"unknown event '{StageRules.Escape(parts[1], 40)}' (down, move, up, gdown, gmove, gup, key)";
        if (kind == ReplayEventKind.Key)
        {
            // Only a key the game knows, by its name.
            if (parts.Length != 3 || !GameKeys.TryParse(parts[2], out var key))
                return $"'{shown}' does not name a key (such as M, PageUp, PageDown, F1)";
            e = new ReplayEvent(t, kind, default, key);
            return null;
        }
        if (parts.Length != 4
            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
            return $"'{shown}' needs two numbers after '{StageRules.Escape(parts[1], 40)}'";
        e = new ReplayEvent(t, kind, new Vector2(x, y));
        return null;
    }

    /// <summary>Reads a replay file; an unreadable file logs one error and plays nothing. Each bad line is logged.</summary>
    public static List<ReplayEvent> Load(string path)
    {
        var errors = new List<string>();
        var events = Load(path, errors);
        foreach (var e in errors)
            Log.Error(e);
        return events;
    }

    /// <summary>Reads a replay file, putting every problem into <paramref name="errors"/> instead of the log.</summary>
    public static List<ReplayEvent> Load(string path, List<string> errors)
    {
        string text;
        try
        {
            text = SafeFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.Add($"replay '{StageRules.Escape(path, 200)}' cannot be read: {StageRules.Escape(e.Message, 200)}; nothing is replayed");
            return new List<ReplayEvent>();
        }
        return Parse(text, path, errors);
    }

    /// <summary>The ground point (x, z) the stage camera sees at a screen point, or null without a camera.</summary>
    public static Vector2? ScreenToGround(Vector2 screen)
    {
        var cam = G.cam;
        if (cam is null)
            return null;
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        if (!ray.IntersectPlane(Engine.Ray.Ground, out var enter))
            return null;
        var p = ray.GetPoint(enter);
        return new Vector2(p.X, p.Z);
    }
}

/// <summary>
/// Plays a replay over another input source (or none): each event in the first frame at or after its time. When a
/// frame comes late, a press, the moves after it and a release still land in frames of their own, in order.
/// </summary>
public sealed class ReplayInputSource(IReadOnlyList<ReplayEvent> events, IInputSource? inner = null) : IInputSource
{
    private int next;

    /// <summary>
    /// Problems found while the replay was read, logged in the first frame: the file was read before the game's
    /// log was open, and they belong in it.
    /// </summary>
    public IReadOnlyList<string> Errors { get; init; } = [];

    private bool errorsLogged;

    /// <summary>Every event has been played.</summary>
    public bool Finished => next >= events.Count;

    /// <summary>The time of the last event, or 0.</summary>
    public double EndTime => events.Count > 0 ? events[^1].Time : 0;

    private bool holding;
    private Vector2 heldAt;

    public void Poll(InputFrame frame)
    {
        if (!errorsLogged)
        {
            errorsLogged = true;
            foreach (var e in Errors)
                Log.Error(e);
        }
        inner?.Poll(frame);
        // Between its events a replayed press stays held where it was, whatever the idle mouse reports.
        if (holding && !frame.PointerPressed && !frame.PointerHeld && !frame.PointerReleased)
        {
            frame.PointerPosition = heldAt;
            frame.PointerHeld = true;
        }
        var now = Time.UnscaledNowPrecise;
        var applied = 0;
        while (next < events.Count && events[next].Time <= now + 1e-6)
        {
            var e = events[next];
            var edge = e.Kind is ReplayEventKind.Down or ReplayEventKind.GroundDown or ReplayEventKind.Up or ReplayEventKind.GroundUp;
            // A slow frame must not fold a press, its moves and its release into one: a press or a release
            // opens a frame of its own, so the brush sees the moves before the release ends the stroke.
            if (edge && applied > 0)
                break;
            Apply(e, frame);
            next++;
            applied++;
            if (edge)
                break;
        }
    }

    private void Apply(ReplayEvent e, InputFrame frame)
    {
        var p = e.Kind is ReplayEventKind.GroundDown or ReplayEventKind.GroundMove or ReplayEventKind.GroundUp
            ? GameHost.GroundToScreen(e.Position)
            : e.Position;
        switch (e.Kind)
        {
            case ReplayEventKind.Down or ReplayEventKind.GroundDown:
                frame.PointerPosition = p;
                frame.PointerPressed = true;
                frame.PointerHeld = true;
                break;
            case ReplayEventKind.Move or ReplayEventKind.GroundMove:
                frame.PointerPosition = p;
                break;
            case ReplayEventKind.Up or ReplayEventKind.GroundUp:
                frame.PointerPosition = p;
                frame.PointerReleased = true;
                frame.PointerHeld = false;
                break;
            case ReplayEventKind.Key:
                frame.SetKeyDown(e.Key);
                break;
        }
        if (e.Kind != ReplayEventKind.Key)
        {
            holding = frame.PointerHeld;
            heldAt = p;
        }
    }
}

/// <summary>
/// Writes what another input source does, in the ground form, to a replay file: every press, move while held,
/// release and key. Each line is flushed as it is written, so a crash keeps the play up to that moment. The file is
/// new unless replacing was asked for, is never written through a link, and a failure to write (a full disk) is
/// logged once and ends the recording while play goes on.
/// </summary>
public sealed class ReplayRecorder : IInputSource, IDisposable
{
    private readonly IInputSource inner;
    private readonly string path;
    private StreamWriter? writer;
    private string? failure;
    private bool failureLogged;
    private bool polled;
    private Vector2 lastPos;

    /// <summary>Records into a new file at <paramref name="path"/>; an existing file is replaced only with <paramref name="replace"/>.</summary>
    public ReplayRecorder(IInputSource inner, string path, bool replace = false)
    {
        this.inner = inner;
        this.path = StageRules.Escape(path, 200);
        Stream? stream = null;
        try
        {
            stream = SafeFile.OpenWrite(path, replace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = $"cannot record to '{this.path}': {StageRules.Escape(e.Message, 200)}; the play is not recorded";
        }
        if (stream is not null)
            Open(stream);
    }

    /// <summary>Records into <paramref name="stream"/>, named <paramref name="name"/> in messages.</summary>
    public ReplayRecorder(IInputSource inner, Stream stream, string name)
    {
        this.inner = inner;
        path = StageRules.Escape(name, 200);
        Open(stream);
    }

    /// <summary>The recording stopped because the file could not be written.</summary>
    public bool Failed => failure is not null;

    private void Open(Stream stream)
    {
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        WriteLine("# Tiny March replay: time (s) event x y; ground events in world x, z");
    }

    public void Poll(InputFrame frame)
    {
        inner.Poll(frame);
        polled = true;
        // A problem found before the game's log was open is logged in the first frame, once.
        if (failure is not null && !failureLogged)
        {
            failureLogged = true;
            Log.Error(failure);
        }
        if (writer is null)
            return;
        var now = Time.UnscaledNowPrecise;
        var pos = frame.PointerPosition;
        if (frame.PointerPressed)
            Write(now, ReplayEventKind.GroundDown, pos);
        else if (frame.PointerHeld && pos != lastPos)
            Write(now, ReplayEventKind.GroundMove, pos);
        if (frame.PointerReleased)
            Write(now, ReplayEventKind.GroundUp, pos);
        lastPos = pos;
        foreach (var k in frame.KeysDown)
            if (Recorded(k) is { } key)
                WriteLine(new ReplayEvent(now, ReplayEventKind.Key, default, key).ToString());
    }

    /// <summary>
    /// The key a recording writes for a key pressed: a key the player gave one of the game's actions is written as that
    /// action's default key, so the file plays back the same with the default keys (a replay runs with them); a default
    /// key whose action has another key now does nothing and is not written; any other key the game knows as it is.
    /// </summary>
    private static Key? Recorded(Key pressed)
    {
        if (KeyBindings.ActionOf(pressed) is { } action)
            return pressed == GameKeys.UndoAlt ? pressed : KeyBindings.Default(action);
        foreach (var a in KeyBindings.Actions)
            if (KeyBindings.Default(a) == pressed)
                return null;
        return GameKeys.TryParse(pressed.Name, out var known) ? known : null;
    }

    private void Write(double now, ReplayEventKind kind, Vector2 screen)
    {
        // Without a stage camera the screen form is kept, so nothing is lost.
        var ground = ReplayScript.ScreenToGround(screen);
        var e = ground is { } g
            ? new ReplayEvent(now, kind, g)
            : new ReplayEvent(now, (ReplayEventKind)(kind - ReplayEventKind.GroundDown), screen);
        WriteLine(e.ToString());
    }

    private void WriteLine(string line)
    {
        if (writer is null)
            return;
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Stop($"recording to '{path}' stopped: {StageRules.Escape(e.Message, 200)}; the play goes on, and the file holds the play up to now");
        }
    }

    private void Stop(string message)
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // What could not be written is lost already; the message says so.
        }
        Report(message);
    }

    /// <summary>Logs the first failure once: at once while the game runs, in the first frame when found during set-up.</summary>
    private void Report(string message)
    {
        if (failure is not null)
            return;
        failure = message;
        if (!polled)
            return;
        failureLogged = true;
        Log.Error(message);
    }

    public void Dispose()
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Report($"recording to '{path}' could not be finished: {StageRules.Escape(e.Message, 200)}");
        }
    }
}
