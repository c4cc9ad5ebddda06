using System.Globalization;

namespace TinyMarch.Tools;

/// <summary>
/// Draws the campaign's difficulty against stage number as a PNG (through <see cref="PngFile"/>): one dot a stage,
/// joined in order, red where a player keeping to the visible rule can lose and blue where not, hollow where no
/// random choice wins; a grey line before the first stage of each chapter; the axes with their numbers.
/// </summary>
internal static class DifficultyPlot
{
    public const int Width = 960, Height = 420;
    private const int Left = 70, Right = 20, Top = 40, Bottom = 60;

    /// <summary>One stage on the plot.</summary>
    public readonly record struct Point(int Stage, double Difficulty, bool RuleCanLose);

    private static readonly byte[] Paper = [255, 255, 255, 255];
    private static readonly byte[] Ink = [40, 40, 48, 255];
    private static readonly byte[] Grid = [225, 228, 235, 255];
    private static readonly byte[] ChapterLine = [170, 170, 180, 255];
    private static readonly byte[] Trap = [214, 60, 50, 255];
    private static readonly byte[] Plain = [40, 110, 220, 255];
    private static readonly byte[] Curve = [120, 130, 150, 255];

    /// <summary>The PNG bytes of the plot of <paramref name="points"/> (stages in any order), chapters starting at the stage numbers in <paramref name="chapters"/>.</summary>
    public static byte[] Draw(IReadOnlyList<Point> points, IReadOnlyCollection<int> chapters)
    {
        var px = new byte[4 * Width * Height];
        for (var i = 0; i < px.Length; i += 4)
            Paper.CopyTo(px, i);
        void Set(int x, int y, byte[] c)
        {
            if (x >= 0 && y >= 0 && x < Width && y < Height)
                c.CopyTo(px, 4 * (y * Width + x));
        }
        void Line(double x0, double y0, double x1, double y1, byte[] c, int thick = 1)
        {
            var n = (int)Math.Ceiling(Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0))) + 1;
            for (var k = 0; k <= n; k++)
            {
                var t = (double)k / n;
                int x = (int)Math.Round(x0 + (x1 - x0) * t), y = (int)Math.Round(y0 + (y1 - y0) * t);
                for (var dy = 0; dy < thick; dy++)
                    for (var dx = 0; dx < thick; dx++)
                        Set(x + dx - thick / 2, y + dy - thick / 2, c);
            }
        }
        void Disc(double cx, double cy, double r, byte[] c, bool hollow)
        {
            for (var y = (int)(cy - r - 1); y <= cy + r + 1; y++)
                for (var x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                {
                    var d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    if (d <= r && (!hollow || d >= r - 2))
                        Set(x, y, c);
                }
        }

        var sorted = points.OrderBy(p => p.Stage).ToList();
        var first = sorted.Count > 0 ? sorted[0].Stage : 1;
        var last = sorted.Count > 0 ? sorted[^1].Stage : 1;
        var finite = sorted.Where(p => !double.IsInfinity(p.Difficulty)).Select(p => p.Difficulty).DefaultIfEmpty(1).Max();
        var yMax = Math.Max(1, Math.Ceiling(finite + 0.5));
        var plotW = Width - Left - Right;
        var plotH = Height - Top - Bottom;
        double X(double stage) => Left + (last == first ? plotW / 2.0 : (stage - first) * plotW / (last - first));
        double Y(double d) => Top + plotH - Math.Min(d, yMax) * plotH / yMax;

        // Grid and the difficulty axis's numbers, a line every whole bit (every second one on a tall scale).
        var every = yMax > 12 ? 2 : 1;
        for (var b = 0; b <= yMax; b += every)
        {
            Line(Left, Y(b), Width - Right, Y(b), b == 0 ? Ink : Grid);
            Text(b.ToString(CultureInfo.InvariantCulture), Left - 10, (int)Y(b) - 3, Ink, Set, alignRight: true);
        }
        Line(Left, Top, Left, Top + plotH, Ink);
        foreach (var c in chapters)
            if (c > first && c <= last)
                Line(X(c - 0.5), Top, X(c - 0.5), Top + plotH, ChapterLine);
        var step = last - first > 40 ? 10 : 5;
        for (var s = first; s <= last; s++)
            if (s == first || s % step == 0)
            {
                Line(X(s), Top + plotH, X(s), Top + plotH + 5, Ink);
                Text(s.ToString(CultureInfo.InvariantCulture), (int)X(s), Top + plotH + 12, Ink, Set, centre: true);
            }
        Text("STAGE", Left + plotW / 2, Height - 20, Ink, Set, centre: true);
        Text("DIFFICULTY BITS", Left, 14, Ink, Set);

        for (var i = 1; i < sorted.Count; i++)
            Line(X(sorted[i - 1].Stage), Y(sorted[i - 1].Difficulty), X(sorted[i].Stage), Y(sorted[i].Difficulty), Curve, 2);
        foreach (var p in sorted)
            Disc(X(p.Stage), Y(p.Difficulty), 5, p.RuleCanLose ? Trap : Plain, double.IsInfinity(p.Difficulty));
        // The key: a red dot where the rule can lose, a blue one where it cannot.
        Disc(Width - 340, 21, 5, Trap, false);
        Text("RULE CAN LOSE", Width - 328, 15, Ink, Set);
        Disc(Width - 130, 21, 5, Plain, false);
        Text("CANNOT", Width - 118, 15, Ink, Set);
        return PngFile.Encode(Width, Height, px);
    }

    /// <summary>Glyphs 5 × 7 of the characters the plot writes, rows top down, bit 4 the leftmost.</summary>
    private static readonly Dictionary<char, byte[]> Font = new()
    {
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E],
        ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F],
        ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02],
        ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E],
        ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E],
        ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['A'] = [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E],
        ['D'] = [0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F],
        ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
        ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E],
        ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
        ['Y'] = [0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, 0x04],
    };

    /// <summary>Writes <paramref name="text"/> in the plot's glyphs, each pixel drawn 2 × 2, its top-left corner at (x, y) (or centred, or ending at x).</summary>
    private static void Text(string text, int x, int y, byte[] c, Action<int, int, byte[]> set, bool centre = false, bool alignRight = false)
    {
        const int scale = 2, advance = 6 * scale;
        var width = text.Length * advance - scale;
        if (centre)
            x -= width / 2;
        else if (alignRight)
            x -= width;
        foreach (var ch in text)
        {
            if (Font.TryGetValue(ch, out var rows))
                for (var r = 0; r < rows.Length; r++)
                    for (var b = 0; b < 5; b++)
                        if ((rows[r] & (0x10 >> b)) != 0)
                            for (var dy = 0; dy < scale; dy++)
                                for (var dx = 0; dx < scale; dx++)
                                    set(x + b * scale + dx, y + r * scale + dy, c);
            x += advance;
        }
    }
}
