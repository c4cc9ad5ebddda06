using System.Text;
using System.Text.Json;

namespace TinyMarch.Engine.Platform;

/// <summary>Text from outside the game (files it reads) refused with a clear reason when it does not decode to characters.</summary>
public static class TextCheck
{
    /// <summary>
    /// The UTF-8 text of <paramref name="bytes"/> (a leading byte order mark dropped). Bytes that are not UTF-8 (text
    /// saved as UTF-16 among them) throw an <see cref="UndecodableTextException"/> saying where.
    /// </summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            throw new UndecodableTextException("is UTF-16 text (it starts with a UTF-16 byte order mark), not UTF-8");
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            bytes = bytes[3..];
        var chars = new char[bytes.Length];
        var status = System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out var read, out var written, replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done)
            throw new UndecodableTextException(read < bytes.Length
                ? $"is not UTF-8 text: byte 0x{bytes[read]:X2} at offset {read} (line {LineAt(bytes, read)}) starts no character"
                : "is not UTF-8 text: it ends inside a character");
        return new string(chars, 0, written);
    }

    /// <summary>
    /// Null when every string and key of the JSON text decodes to characters and holds no NUL; else what is wrong,
    /// such as a lone surrogate escape ("\ud800", half of a character) in a key, with its line. Text that is not JSON
    /// answers null: the parser says what is wrong with it.
    /// </summary>
    public static string? JsonProblem(string json, JsonReaderOptions options = default) => JsonProblem(Encoding.UTF8.GetBytes(json), options);

    /// <summary>As <see cref="JsonProblem(string, JsonReaderOptions)"/>, for the UTF-8 bytes of the JSON text.</summary>
    public static string? JsonProblem(ReadOnlySpan<byte> bytes, JsonReaderOptions options = default)
    {
        var reader = new Utf8JsonReader(bytes, options);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName))
                    continue;
                var what = reader.TokenType == JsonTokenType.PropertyName ? "a key" : "a string";
                var line = LineAt(bytes, (int)reader.TokenStartIndex);
                string text;
                try
                {
                    text = reader.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return $"{what} on line {line} holds a lone surrogate escape (a \\uD800 to \\uDFFF without its pair: half of a character)";
                }
                if (text.Contains('\0'))
                    return $"{what} on line {line} holds a NUL character (\\u0000)";
            }
        }
        catch (JsonException)
        {
            return null;
        }
        return null;
    }

    private static int LineAt(ReadOnlySpan<byte> bytes, int offset) =>
        bytes[..Math.Clamp(offset, 0, bytes.Length)].Count((byte)'\n') + 1;
}

/// <summary>Bytes or characters that are not text; the message says where (and follows the file's name).</summary>
public sealed class UndecodableTextException(string message) : IOException(message);
