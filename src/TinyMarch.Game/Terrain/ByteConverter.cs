namespace TinyMarch.Game.Terrain;

/// <summary>
/// The level grid's text form: one byte per lattice point as two hexadecimal digits (flag nibble first),
/// row y = 0 first, x running fastest, with no separators.
/// </summary>
public static class ByteConverter
{
    /// <summary>Each byte as two uppercase hexadecimal digits, high nibble first.</summary>
    public static string ByteArrayToString(byte[] ba) => Convert.ToHexString(ba);

    /// <summary>
    /// The bytes of a text of hexadecimal pairs (either case); an unpaired last character is dropped.
    /// A character that is not a hexadecimal digit is logged and gives an empty array.
    /// </summary>
    public static byte[] StringToByteArray(string hex)
    {
        var even = hex.AsSpan(0, hex.Length & ~1);
        var at = even.IndexOfAnyExcept(HexDigits);
        if (at >= 0)
        {
            Log.Error($"hexadecimal text has '{even[at]}' at character {at}, which is not a hexadecimal digit");
            return [];
        }
        return Convert.FromHexString(even);
    }

    /// <summary>The text form of a grid of the given size.</summary>
    public static string? GlobalGridToStr(byte[,]? grid, int width, int height)
    {
        if (grid is null)
        {
            Log.Error("grid is null!");
            return null;
        }
        var bytes = new byte[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                bytes[y * width + x] = grid[x, y];
        return ByteArrayToString(bytes);
    }

    /// <summary>
    /// The grid of exactly <paramref name="width"/> × <paramref name="height"/> points decoded from its text form.
    /// Missing, malformed or wrongly sized text is logged (with <paramref name="context"/>, the terrain it
    /// belongs to) and gives the all-zero grid.
    /// </summary>
    public static byte[,] StrToGlobalGrid(string? str, int width, int height, EngineObject? context = null)
    {
        var grid = new byte[width, height];
        if (string.IsNullOrEmpty(str))
        {
            Log.Error("str is null or empty!", context);
            return grid;
        }
        var bad = FindMalformed(str);
        if (bad >= 0)
        {
            Log.Error(!char.IsAsciiHexDigit(str[bad])
                ? $"globalGridStr is malformed: '{str[bad]}' at character {bad} is not a hexadecimal digit; the terrain is left empty"
                : $"globalGridStr is malformed: its length {str.Length} is odd, character {bad} has no pair; the terrain is left empty",
                context);
            return grid;
        }
        var bytes = StringToByteArray(str);
        if (bytes.Length != width * height)
        {
            Log.Error("bytes.Length != globalGridNumX * globalGridNumY", context);
            return grid;
        }
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                grid[x, y] = bytes[y * width + x];
        return grid;
    }

    /// <summary>The index of the first character that spoils the text (a non-digit, or the unpaired last one), or −1.</summary>
    internal static int FindMalformed(string str)
    {
        var i = str.AsSpan().IndexOfAnyExcept(HexDigits);
        if (i >= 0)
            return i;
        return str.Length % 2 == 0 ? -1 : str.Length - 1;
    }

    private static readonly System.Buffers.SearchValues<char> HexDigits =
        System.Buffers.SearchValues.Create("0123456789ABCDEFabcdef");
}
