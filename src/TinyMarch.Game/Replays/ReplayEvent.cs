using System.Globalization;
using System.Numerics;
using System.Text;

namespace TinyMarch.Game.Replays;

/// <summary>
/// One line of a replay: at <see cref="Time"/> seconds since boot, a pointer event in screen pixels or ground units, or
/// a key. The line holds the time and the position exactly (the shortest text that reads back as the same number), so
/// a replay plays every event in the frame it happened in, at the point where it happened.
/// </summary>
public readonly record struct ReplayEvent(double Time, ReplayEventKind Kind, Vector2 Position, Key Key = default)
{
    private static readonly string[] Words = ["down", "move", "up", "gdown", "gmove", "gup", "key"];

    public string Word => Words[(int)Kind];

    public override string ToString()
    {
        var t = Time.ToString("R", CultureInfo.InvariantCulture);
        return Kind == ReplayEventKind.Key
            ? $"{t} key {Key}"
            : $"{t} {Word} {Exact(Position.X)} {Exact(Position.Y)}";
    }

    /// <summary>A coordinate as the shortest text that reads back as the same float.</summary>
    public static string Exact(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static bool TryParseKind(string word, out ReplayEventKind kind)
    {
        var i = Array.IndexOf(Words, word);
        kind = (ReplayEventKind)Math.Max(i, 0);
        return i >= 0;
    }
}
