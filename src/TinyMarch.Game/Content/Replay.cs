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

/// <summary>One line of a replay: at game time <see cref="Time"/>, a pointer event in screen pixels or ground units, or a key.</summary>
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
/// camera when played; "T key NAME". T is game time in seconds since boot.
/// </summary>
public static class ReplayScript
{
    /// <summary>Parses a replay; a bad line is reported in <paramref name="errors"/> (file and line) and skipped.</summary>
    public static List<ReplayEvent> Parse(string text, string path, List<string> errors)
    {
        var events = new List<ReplayEvent>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"replay '{path}' line {lineNo}";
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !double.IsFinite(t))
            {
                errors.Add($"{Where()}: expected 'TIME EVENT ...', got '{line}'");
                continue;
            }
            if (!ReplayEvent.TryParseKind(parts[1], out var kind))
            {
                errors.Add($"{Where()}: unknown event '{parts[1]}' (down, move, up, gdown, gmove, gup, key)");
                continue;
            }
            if (kind == ReplayEventKind.Key)
            {
                if (parts.Length != 3 || !GameKeys.TryParse(parts[2], out var key))
                    errors.Add($"{Where()}: '{line}' does not name a key");
                else
                    events.Add(new ReplayEvent(t, kind, default, key));
                continue;
            }
            if (parts.Length != 4
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || !float.IsFinite(x) || !float.IsFinite(y))
            {
                errors.Add($"{Where()}: '{line}' needs two numbers after '{parts[1]}'");
                continue;
            }
            events.Add(new ReplayEvent(t, kind, new Vector2(x, y)));
        }
        // Events play in time order; lines out of order keep their relative order within the same time.
        return events.OrderBy(e => e.Time).ToList();
    }

    /// <summary>Reads a replay file; an unreadable file logs one error and plays nothing.</summary>
    public static List<ReplayEvent> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"replay '{path}' cannot be read: {e.Message}; nothing is replayed");
            return new List<ReplayEvent>();
        }
        var errors = new List<string>();
        var events = Parse(text, path, errors);
        foreach (var e in errors)
            Log.Error(e);
        return events;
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

    /// <summary>Every event has been played.</summary>
    public bool Finished => next >= events.Count;

    /// <summary>The time of the last event, or 0.</summary>
    public double EndTime => events.Count > 0 ? events[^1].Time : 0;

    private bool holding;
    private Vector2 heldAt;

    public void Poll(InputFrame frame)
    {
        inner?.Poll(frame);
        // Between its events a replayed press stays held where it was, whatever the idle mouse reports.
        if (holding && !frame.PointerPressed && !frame.PointerHeld && !frame.PointerReleased)
        {
            frame.PointerPosition = heldAt;
            frame.PointerHeld = true;
        }
        var now = Time.NowPrecise;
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
/// release and key. Each line is flushed as it is written, so a crash keeps the play up to that moment.
/// </summary>
public sealed class ReplayRecorder : IInputSource, IDisposable
{
    private readonly IInputSource inner;
    private readonly StreamWriter? writer;
    private Vector2 lastPos;

    public ReplayRecorder(IInputSource inner, string path)
    {
        this.inner = inner;
        try
        {
            writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
            writer.WriteLine("# Tiny March replay: time (s) event x y; ground events in world x, z");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot record to '{path}': {e.Message}; the play is not recorded");
        }
    }

    public void Poll(InputFrame frame)
    {
        inner.Poll(frame);
        if (writer is null)
            return;
        var now = Time.NowPrecise;
        var pos = frame.PointerPosition;
        if (frame.PointerPressed)
            Write(now, ReplayEventKind.GroundDown, pos);
        else if (frame.PointerHeld && pos != lastPos)
            Write(now, ReplayEventKind.GroundMove, pos);
        if (frame.PointerReleased)
            Write(now, ReplayEventKind.GroundUp, pos);
        lastPos = pos;
        foreach (var k in frame.KeysDown)
            if (GameKeys.TryParse(k.Name, out _))
                writer.WriteLine(new ReplayEvent(now, ReplayEventKind.Key, default, k).ToString());
    }

    private void Write(double now, ReplayEventKind kind, Vector2 screen)
    {
        // Without a stage camera the screen form is kept, so nothing is lost.
        var ground = ReplayScript.ScreenToGround(screen);
        var e = ground is { } g
            ? new ReplayEvent(now, kind, g)
            : new ReplayEvent(now, (ReplayEventKind)(kind - ReplayEventKind.GroundDown), screen);
        writer!.WriteLine(e.ToString());
    }

    public void Dispose() => writer?.Dispose();
}
