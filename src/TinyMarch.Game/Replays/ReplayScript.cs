using System.Globalization;
using System.Numerics;
using System.Text;
using TinyMarch.Game.Game;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Replays;

/// <summary>
/// The replay text form: one event a line, "#" starts a comment. "T down X Y", "T move X Y", "T up X Y" in screen
/// pixels from the bottom-left; "T gdown X Z", "T gmove X Z", "T gup X Z" on the ground, seen through the stage
/// camera when played; "T key NAME". T is seconds since boot: game time, except that it runs on while a menu holds the game's time still.
/// </summary>
public static class ReplayScript
{
    /// <summary>After this many bad lines the rest of a replay is not read: it is most likely not a replay at all.</summary>
    public const int MaxErrors = 20;

    /// <summary>
    /// The comment a recording carries since a win waits at the results screen: the recording's own keys answer the
    /// screen. A replay without it was recorded while a win moved on to the next stage by itself, and plays back so.
    /// </summary>
    public const string AnswersResultsLine = "# a win waits at the results screen for this replay's keys";

    /// <summary>Whether a replay's text carries <see cref="AnswersResultsLine"/>.</summary>
    public static bool AnswersResults(string text) =>
        text.Split('\n').Any(line => line.Trim() == AnswersResultsLine);

    /// <summary>Whether the replay file carries <see cref="AnswersResultsLine"/>; an unreadable file does not.</summary>
    public static bool FileAnswersResults(string path)
    {
        try
        {
            return AnswersResults(SafeFile.ReadAllText(path, MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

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
    public static Vector2? ScreenToGround(Vector2 screen) => StageScreen.ScreenToGround(screen);
}
