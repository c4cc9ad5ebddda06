using System.Globalization;
using System.Numerics;
using System.Text;

namespace TinyMarch.Engine.CommandLine;

/// <summary>
/// The value parsers options and arguments share. Numbers are read in the invariant culture ("2.5", never "2,5"),
/// and every refusal names the option and quotes what was given: "--frames needs a whole number above 0, not 'x'".
/// </summary>
public static class Values
{
    /// <summary>The longest piece of a given argument a message quotes.</summary>
    public const int MaxShown = 200;

    /// <summary>Any text, the empty one too (a command that takes a file name says itself what is wrong with it).</summary>
    public static ValueParser<string> Text { get; } = (string label, string text, out string value, out string error) =>
    {
        value = text;
        error = "";
        return true;
    };

    /// <summary>A file or folder name: not empty, no NUL character.</summary>
    public static ValueParser<string> Path { get; } = (string label, string text, out string value, out string error) =>
    {
        value = text;
        error = text.Length == 0 ? $"{label} needs a file name, not an empty one"
            : text.Contains('\0') ? $"{label} needs a file name without a NUL character, not '{Show(text)}'"
            : "";
        return error.Length == 0;
    };

    /// <summary><see cref="Text"/> for an option whose absence leaves it null.</summary>
    public static ValueParser<string?> OptionalText { get; } = OrNull(Text);

    /// <summary><see cref="Path"/> for an option whose absence leaves it null.</summary>
    public static ValueParser<string?> OptionalPath { get; } = OrNull(Path);

    private static ValueParser<string?> OrNull(ValueParser<string> parser) =>
        (string label, string text, out string? value, out string error) =>
        {
            var ok = parser(label, text, out var v, out error);
            value = v;
            return ok;
        };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static ValueParser<int> Int(int min = int.MinValue, int max = int.MaxValue) => Whole(min, max);

    /// <summary>A whole number of any integer type from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static ValueParser<T> Whole<T>(T min, T max)
        where T : IBinaryInteger<T>, IMinMaxValue<T>
    {
        var wanted = "a whole number" + Bounds(min, max, aboveMin: false, T.MinValue, T.MaxValue, whole: true);
        return (string label, string text, out T value, out string error) =>
        {
            var ok = T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value!) && value >= min && value <= max;
            error = ok ? "" : $"{label} needs {wanted}, not '{Show(text)}'";
            return ok;
        };
    }

    /// <summary>A finite number from <paramref name="min"/> (or above it, with <paramref name="aboveMin"/>) to <paramref name="max"/>.</summary>
    public static ValueParser<float> Float(float min = float.NegativeInfinity, float max = float.PositiveInfinity, bool aboveMin = false) =>
        Real(min, max, aboveMin);

    /// <inheritdoc cref="Float"/>
    public static ValueParser<double> Double(double min = double.NegativeInfinity, double max = double.PositiveInfinity, bool aboveMin = false) =>
        Real(min, max, aboveMin);

    private static ValueParser<T> Real<T>(T min, T max, bool aboveMin)
        where T : IFloatingPointIeee754<T>
    {
        var wanted = "a number" + Bounds(min, max, aboveMin, T.NegativeInfinity, T.PositiveInfinity, whole: false);
        return (string label, string text, out T value, out string error) =>
        {
            var ok = T.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value!) && T.IsFinite(value)
                && (aboveMin ? value > min : value >= min) && value <= max;
            error = ok ? "" : $"{label} needs {wanted}, not '{Show(text)}'";
            return ok;
        };
    }

    /// <summary>" above 0", " of 0 or more", " from 8 to 1024", " of 60 or less", or nothing.</summary>
    private static string Bounds<T>(T min, T max, bool aboveMin, T lowest, T highest, bool whole)
        where T : INumber<T>
    {
        // An unsigned type's own lowest value, 0, is still worth saying.
        var low = min != lowest || T.IsZero(min);
        var high = max != highest;
        string Shown(T v) => v.ToString(null, CultureInfo.InvariantCulture);
        // A whole number of 1 or more is one above 0.
        if (whole && min == T.One && !high)
            return " above 0";
        return (low, high, aboveMin) switch
        {
            (false, false, _) => "",
            (true, false, true) => $" above {Shown(min)}",
            (true, false, false) => $" of {Shown(min)} or more",
            (false, true, _) => $" of {Shown(max)} or less",
            (true, true, true) => $" above {Shown(min)} and at most {Shown(max)}",
            (true, true, false) => $" from {Shown(min)} to {Shown(max)}",
        };
    }

    /// <summary>One of a few words, each standing for a value ("on" or "off").</summary>
    public static ValueParser<T> Choice<T>(params (string Word, T Value)[] choices)
    {
        var words = choices.Select(c => c.Word).ToArray();
        var wanted = words.Length == 1 ? words[0] : string.Join(", ", words[..^1]) + " or " + words[^1];
        return (string label, string text, out T value, out string error) =>
        {
            foreach (var (word, v) in choices)
            {
                if (word == text)
                {
                    value = v;
                    error = "";
                    return true;
                }
            }
            value = default!;
            error = $"{label} takes {wanted}, not '{Show(text)}'";
            return false;
        };
    }

    /// <summary>The same parser with a nullable result, for an option whose absence means "not asked" (null by default).</summary>
    public static ValueParser<T?> Nullable<T>(this ValueParser<T> parser)
        where T : struct =>
        (string label, string text, out T? value, out string error) =>
        {
            var ok = parser(label, text, out var v, out error);
            value = ok ? v : null;
            return ok;
        };

    /// <summary>
    /// Given text as a message may quote it: on one line, every control character written as an escape
    /// (<c>\u001b</c>), and cut to <see cref="MaxShown"/> characters.
    /// </summary>
    public static string Show(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, MaxShown) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= MaxShown)
                return sb.Append('…').ToString();
            if (char.IsControl(c))
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>A value as the help shows it, in the invariant culture; null for null.</summary>
    internal static string? Invariant(object? value) => value switch
    {
        null => null,
        bool b => b ? "on" : "off",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
