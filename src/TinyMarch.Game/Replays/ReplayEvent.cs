using System.Globalization;
using System.Numerics;
using System.Text;

namespace TinyMarch.Game.Replays;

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
