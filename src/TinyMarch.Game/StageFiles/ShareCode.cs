using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.StageFiles;

/// <summary>
/// A stage as one line of text to hand to a friend: <c>TM1-</c>, then in base64url (no padding) the stage file's
/// compact text compressed with deflate, followed by the CRC-32 of those compressed bytes (4 bytes, big-endian). The
/// stage file carries everything, its solution and losing line too, so a code plays exactly as its stage. A code is
/// read back through <see cref="StageFileReader"/>, so a code holds nothing a stage file could not.
/// </summary>
public static class ShareCode
{
    /// <summary>What every code of this version begins with.</summary>
    public const string Prefix = "TM1-";

    /// <summary>The longest code read, in characters (a stage file at its largest compresses to far less).</summary>
    public const int MaxLength = 1 << 20;

    /// <summary>The name a refused code's stage is given in messages.</summary>
    public const string SourceName = "share code";

    /// <summary>The code of <paramref name="stage"/>.</summary>
    public static string Encode(StageData stage) => Pack(Encoding.UTF8.GetBytes(StageFileWriter.Compact(stage)));

    /// <summary>A code of any bytes as the stage file's text (tests make broken codes with it).</summary>
    internal static string Pack(byte[] text)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(text);
        var payload = new byte[packed.Length + 4];
        packed.ToArray().CopyTo(payload, 0);
        BinaryPrimitives.WriteUInt32BigEndian(payload.AsSpan(payload.Length - 4), Crc32(payload.AsSpan(0, payload.Length - 4)));
        return Prefix + Convert.ToBase64String(payload).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>
    /// Reads a code back into its stage. White space anywhere in it is passed over (a code wrapped over lines by a
    /// mail program still reads). On failure <paramref name="error"/> is one line saying what is wrong with it.
    /// </summary>
    public static bool TryDecode(string? code, out StageData? stage, out string error)
    {
        stage = null;
        if (!TryUnpack(code, out var text, out error))
            return false;
        var problems = new List<string>();
        if (!StageFileReader.TryParse(text, SourceName, problems, out stage))
        {
            var shown = problems.Take(3).ToList();
            var said = string.Join("; ", shown) + (problems.Count > shown.Count ? $"; and {problems.Count - shown.Count} more" : "");
            // "is not valid JSON", "is not text": said of the stage itself.
            error = said.StartsWith("is not", StringComparison.Ordinal)
                ? $"the code's stage {said}"
                : $"the code holds a stage the game refuses: {said}";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>The stage file text a code holds, unchecked (<see cref="TryDecode"/> checks it).</summary>
    public static bool TryUnpack(string? code, out string text, out string error)
    {
        text = "";
        if (code is null || code.Length > MaxLength)
        {
            error = code is null ? "the code is empty" : $"the code is {code.Length} characters long; a code has at most {MaxLength}";
            return false;
        }
        var clean = new StringBuilder(code.Length);
        foreach (var c in code)
            if (!char.IsWhiteSpace(c))
                clean.Append(c);
        var s = clean.ToString();
        if (s.Length == 0)
        {
            error = "the code is empty";
            return false;
        }
        if (!s.StartsWith(Prefix, StringComparison.Ordinal))
        {
            error = Version(s) is { } v
                ? $"the code is of version {v}, and this game reads codes of version 1 (they begin with {Prefix})"
                : $"not a stage code: a code begins with {Prefix}, this one with '{StageRules.Escape(code.Trim(), 8)}'";
            return false;
        }
        var body = s[Prefix.Length..];
        var bad = body.AsSpan().IndexOfAnyExcept("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");
        if (bad >= 0)
        {
            error = $"the code cannot be read: '{StageRules.Escape(body[bad].ToString())}' (character {Prefix.Length + bad + 1}) is not a letter of a code";
            return false;
        }
        if (body.Length % 4 == 1)
        {
            error = "the code cannot be read: it is cut short or has a character too many";
            return false;
        }
        var b64 = body.Replace('-', '+').Replace('_', '/') + new string('=', (4 - body.Length % 4) % 4);
        byte[] payload;
        try
        {
            payload = Convert.FromBase64String(b64);
        }
        catch (FormatException)
        {
            error = "the code cannot be read: it is cut short or has a character too many";
            return false;
        }
        if (payload.Length < 5)
        {
            error = "the code is cut short: it holds no stage";
            return false;
        }
        var packed = payload.AsSpan(0, payload.Length - 4);
        if (Crc32(packed) != BinaryPrimitives.ReadUInt32BigEndian(payload.AsSpan(payload.Length - 4)))
        {
            error = "bad checksum: the code was mistyped, changed or cut short";
            return false;
        }
        if (!TryInflate(packed.ToArray(), out var bytes))
        {
            error = $"the code cannot be unpacked: its data is not a compressed stage, or unpacks to more than {StageRules.MaxFileBytes >> 20} MB";
            return false;
        }
        try
        {
            text = TextCheck.DecodeUtf8(bytes);
        }
        catch (UndecodableTextException e)
        {
            error = $"the code cannot be unpacked: its stage {e.Message}";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>The version of a code that looks like one of another version ("TM2-..."), else null.</summary>
    private static string? Version(string s)
    {
        if (!s.StartsWith("TM", StringComparison.Ordinal))
            return null;
        var dash = s.IndexOf('-');
        if (dash <= 2 || dash > 8)
            return null;
        var digits = s[2..dash];
        return digits.All(char.IsAsciiDigit) ? digits : null;
    }

    private static bool TryInflate(byte[] packed, out byte[] bytes)
    {
        bytes = [];
        try
        {
            using var input = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = input.Read(buffer)) > 0)
            {
                output.Write(buffer, 0, n);
                if (output.Length > StageRules.MaxFileBytes)
                    return false;
            }
            bytes = output.ToArray();
            return bytes.Length > 0;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 of zip and PNG.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
