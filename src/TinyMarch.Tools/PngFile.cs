/*
 * Encodes RGBA pixels as a complete PNG in memory. Encode writes the signature and then the
 * header, one compressed data chunk and the end chunk, in the order the format demands. WriteChunk
 * frames each chunk with its length and a checksum, which Crc computes from a table built once
 * when the class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TinyMarch.Tools;

/// <summary>Writes RGBA8 images as PNG files (no interlace, no filtering), enough for level images.</summary>
internal static class PngFile
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The PNG bytes of an image whose rows run top-down, 4 bytes a pixel.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgbaTopDown)
    {
        // The 4L makes the product a long, so large sizes cannot overflow int and slip past the
        // check. A longer buffer is accepted and its surplus ignored.
        if (width < 1 || height < 1 || rgbaTopDown.Length < 4L * width * height)
            throw new ArgumentException($"an image of {width} × {height} pixels needs {4L * width * height} bytes");
        using var png = new MemoryStream();
        png.Write(Signature);

        // The last three bytes stay zero, which selects the standard compression, the standard
        // filter set and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type RGBA
        WriteChunk(png, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // This stream must be disposed before raw is read, because closing it writes the
            // remaining compressed data and the checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var row = 4 * width;
                for (var y = 0; y < height; y++)
                {
                    // Each row needs its own filter byte, so a row 3 pixels wide takes 13 bytes
                    // before compression.
                    z.WriteByte(0); // filter: none
                    z.Write(rgbaTopDown.Slice(y * row, row));
                }
            }
            WriteChunk(png, "IDAT", raw.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        // The length counts the data alone, while the checksum below covers type and data but not
        // the length.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    /// <summary>
    /// Takes and returns the running value without the inversions at start and end, so calls can be
    /// chained over several buffers; the caller applies both.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Entry 128 shows the steps: seven shifts bring it to 1, and the eighth finds the low
            // bit set and leaves 0xEDB88320.
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
