using System.Globalization;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Generator;

/// <summary>A spot of a level sketch marked with a letter: top ground, with its centre in world units.</summary>
public readonly record struct SketchMark(char Letter, int Line, float X, float Z);

/// <summary>
/// A level drawn as text, one character a square of <see cref="Scale"/> × <see cref="Scale"/> pixels of the level
/// image (one pixel a grid point). The first map line is the far end of the terrain, the last the near end.
/// </summary>
public sealed class LevelSketch
{
    public const string Legend = """
          #        top ground (the level the army walks on)
          =        ground one level lower: a cliff top that a stroke raises
          -        ground two levels lower
          .  ~     water
          x        top ground marked unpaintable
          %        water marked unpaintable: a reef, which no stroke paints across
          *        ground one level lower marked unpaintable: a rock shelf no stroke raises
          letter   top ground with a mark whose world position is printed (x is the unpaintable mark)
          //       starts a comment line; "scale N" sets the pixels per character (default 3)
        """;

    /// <summary>Pixel colours (RGBA) for each kind: green gives the height level, red 255 the unpaintable mark.</summary>
    private static readonly byte[] Top = [96, 150, 60, 255];
    private static readonly byte[] Lower1 = [176, 135, 80, 255];
    private static readonly byte[] Lower2 = [150, 105, 60, 255];
    private static readonly byte[] Water = [40, 0, 200, 255];
    private static readonly byte[] TopUnpaintable = [255, 150, 60, 255];
    private static readonly byte[] WaterUnpaintable = [255, 0, 200, 255];
    private static readonly byte[] Lower1Unpaintable = [255, 135, 80, 255];

    private LevelSketch(int scale, List<string> rows, List<int> lineNumbers)
    {
        Scale = scale;
        Rows = rows;
        LineNumbers = lineNumbers;
    }

    public int Scale { get; }

    /// <summary>The widest level image: one pixel a grid point, the most quads a terrain may have across.</summary>
    public const int MaxWidth = StageRules.MaxQuadNumX * FarmGroup.gridNumPerQuad;

    /// <summary>The tallest level image (see <see cref="MaxWidth"/>).</summary>
    public const int MaxHeight = StageRules.MaxQuadNumY * FarmGroup.gridNumPerQuad;

    public static string Limit => $"{MaxWidth} × {MaxHeight} pixels ({StageRules.MaxQuadNumX} × {StageRules.MaxQuadNumY} quads, the largest terrain the game plays)";

    /// <summary>The map lines, far end first.</summary>
    public IReadOnlyList<string> Rows { get; }

    private List<int> LineNumbers { get; }

    public int Columns => Rows[0].Length;
    public int Width => Columns * Scale;
    public int Height => Rows.Count * Scale;

    public static bool TryParse(string text, out LevelSketch? sketch, out string error)
    {
        sketch = null;
        var scale = 3;
        var rows = new List<string>();
        var lines = new List<int>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r', ' ', '\t');
            if (line.TrimStart().StartsWith("//", StringComparison.Ordinal) || line.Trim().Length == 0)
                continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 2 && words[0] == "scale")
            {
                if (rows.Count > 0)
                {
                    error = $"line {lineNo}: \"scale\" must come before the map";
                    return false;
                }
                if (!int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out scale) || scale is < 1 or > 32)
                {
                    error = $"line {lineNo}: scale needs a whole number of pixels from 1 to 32, not '{words[1]}'";
                    return false;
                }
                continue;
            }
            line = line.Trim();
            foreach (var c in line)
                if (!IsMapChar(c))
                {
                    error = $"line {lineNo}: '{c}' is not a map character (# = - . ~ x % * or a letter)";
                    return false;
                }
            if (rows.Count > 0 && line.Length != rows[0].Length)
            {
                error = $"line {lineNo}: the map line has {line.Length} characters, the first one {rows[0].Length}; every line must be as long";
                return false;
            }
            rows.Add(line);
            lines.Add(lineNo);
        }
        if (rows.Count == 0)
        {
            error = "holds no map lines";
            return false;
        }
        sketch = new LevelSketch(scale, rows, lines);
        if (sketch.Width > MaxWidth || sketch.Height > MaxHeight)
        {
            error = $"makes an image of {sketch.Width} × {sketch.Height} pixels; a level image may be at most {Limit}";
            sketch = null;
            return false;
        }
        var seen = new Dictionary<char, int>();
        for (var r = 0; r < rows.Count; r++)
            foreach (var c in rows[r])
                if (IsMark(c))
                {
                    if (seen.TryGetValue(c, out var first))
                    {
                        error = $"line {lines[r]}: the mark '{c}' is already used on line {first}; each letter marks one spot";
                        sketch = null;
                        return false;
                    }
                    seen[c] = lines[r];
                }
        error = "";
        return true;
    }

    private static bool IsMapChar(char c) => c is '#' or '=' or '-' or '.' or '~' or 'x' or '%' or '*' || IsMark(c);

    private static bool IsMark(char c) => c != 'x' && char.IsAsciiLetter(c);

    /// <summary>The image's pixels, RGBA8, rows bottom-up (the near end first), as the level grid and its parser take them.</summary>
    public byte[] PixelsBottomUp()
    {
        var top = Pixels();
        var row = 4 * Width;
        var flipped = new byte[top.Length];
        for (var y = 0; y < Height; y++)
            Array.Copy(top, (Height - 1 - y) * row, flipped, y * row, row);
        return flipped;
    }

    /// <summary>The image's pixels, RGBA8, rows top-down (the far end of the terrain first), as a PNG holds them.</summary>
    public byte[] Pixels()
    {
        var rgba = new byte[4 * Width * Height];
        for (var r = 0; r < Rows.Count; r++)
            for (var c = 0; c < Columns; c++)
            {
                var colour = Colour(Rows[r][c]);
                for (var dy = 0; dy < Scale; dy++)
                    for (var dx = 0; dx < Scale; dx++)
                        colour.CopyTo(rgba, 4 * ((r * Scale + dy) * Width + c * Scale + dx));
            }
        return rgba;
    }

    private static byte[] Colour(char c) => c switch
    {
        '#' => Top,
        '=' => Lower1,
        '-' => Lower2,
        '.' or '~' => Water,
        'x' => TopUnpaintable,
        '%' => WaterUnpaintable,
        '*' => Lower1Unpaintable,
        _ => Top,
    };

    /// <summary>The marked spots with the world position of their centres for quads of <paramref name="quadScale"/>.</summary>
    public List<SketchMark> Marks(float quadScale)
    {
        var marks = new List<SketchMark>();
        // Grid point g lies at (g + 0.5) · quadScale / 6; a character's centre pixel row from the bottom is its middle.
        var unit = quadScale / 6f;
        for (var r = 0; r < Rows.Count; r++)
            for (var c = 0; c < Columns; c++)
                if (IsMark(Rows[r][c]))
                {
                    var fromBottom = Rows.Count - 1 - r;
                    marks.Add(new SketchMark(Rows[r][c], LineNumbers[r], unit * Scale * (c + 0.5f), unit * Scale * (fromBottom + 0.5f)));
                }
        return marks.OrderBy(m => m.Letter).ToList();
    }
}
