using System.Buffers.Binary;
using System.Text;
using TinyMarch.Game.Look;

namespace TinyMarch.Tools;

/// <summary>
/// The game's icon as the files the Windows and macOS releases carry: a Windows .ico with every size Explorer,
/// the taskbar and the title bar pick from, and a macOS .icns with every size Finder and the Dock pick from
/// (each at 1× and 2×).
/// </summary>
internal static class IconFiles
{
    /// <summary>The sizes of the Windows icon (16 to 48 for 100 % to 300 % scaling of the small icons, 256 for large views).</summary>
    public static IReadOnlyList<int> WindowsSizes { get; } = [16, 20, 24, 32, 40, 48, 64, 96, 128, 256];

    /// <summary>The entries of the macOS icon: the type code and the pixel size (a 2× entry is twice its point size).</summary>
    public static IReadOnlyList<(string Type, int Size)> MacEntries { get; } =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256),
        ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>
    /// A Windows icon of the given sizes: 256 as PNG (as Windows stores its large icons), the smaller ones as 32-bit
    /// bitmaps with an alpha channel, which every reader of icons takes.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<int> sizes, Func<int, byte[]>? draw = null)
    {
        draw ??= GameIcon.Draw;
        var images = sizes.Select(s => s >= 256 ? PngFile.Encode(s, s, draw(s)) : Bitmap(s, draw(s))).ToArray();
        using var ico = new MemoryStream();
        var header = new byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)sizes.Count);
        ico.Write(header);
        var offset = 6 + 16 * sizes.Count;
        for (var i = 0; i < sizes.Count; i++)
        {
            var entry = new byte[16];
            entry[0] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]); // 0 stands for 256
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(4), 1); // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(6), 32); // bits a pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(8), images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(12), offset);
            ico.Write(entry);
            offset += images[i].Length;
        }
        foreach (var image in images)
            ico.Write(image);
        return ico.ToArray();
    }

    /// <summary>A macOS icon with the given entries, each a PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, int Size)> entries, Func<int, byte[]>? draw = null)
    {
        draw ??= GameIcon.Draw;
        var drawn = new Dictionary<int, byte[]>();
        using var body = new MemoryStream();
        foreach (var (type, size) in entries)
        {
            if (!drawn.TryGetValue(size, out var png))
                drawn[size] = png = PngFile.Encode(size, size, draw(size));
            WriteIcnsChunk(body, type, png);
        }
        using var icns = new MemoryStream();
        WriteIcnsChunk(icns, "icns", body.ToArray());
        return icns.ToArray();
    }

    private static void WriteIcnsChunk(Stream s, string type, byte[] data)
    {
        s.Write(Encoding.ASCII.GetBytes(type));
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, 8 + data.Length);
        s.Write(length);
        s.Write(data);
    }

    /// <summary>
    /// An icon image as a device-independent bitmap: its header (twice the height, for the colour and the mask
    /// together), the BGRA rows from the bottom up, then the 1-bit mask rows (set where the pixel is clear).
    /// </summary>
    private static byte[] Bitmap(int size, byte[] rgba)
    {
        var maskRow = (size + 31) / 32 * 4;
        var data = new byte[40 + 4 * size * size + maskRow * size];
        var d = data.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(d, 40);
        BinaryPrimitives.WriteInt32LittleEndian(d[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(d[8..], 2 * size);
        BinaryPrimitives.WriteUInt16LittleEndian(d[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(d[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(d[20..], 4 * size * size + maskRow * size);
        var pixels = 40;
        var mask = 40 + 4 * size * size;
        for (var row = 0; row < size; row++)
        {
            var y = size - 1 - row;
            for (var x = 0; x < size; x++)
            {
                var from = 4 * (x + y * size);
                var to = pixels + 4 * (x + row * size);
                data[to] = rgba[from + 2];
                data[to + 1] = rgba[from + 1];
                data[to + 2] = rgba[from];
                data[to + 3] = rgba[from + 3];
                if (rgba[from + 3] == 0)
                    data[mask + row * maskRow + x / 8] |= (byte)(0x80 >> (x % 8));
            }
        }
        return data;
    }
}
