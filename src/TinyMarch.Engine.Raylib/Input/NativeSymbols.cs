using System.Buffers.Binary;
using System.Text;

namespace TinyMarch.Engine.Raylib.Input;

/// <summary>
/// Finds a function inside a loaded shared library that the library does not export, from the file's own ELF symbol
/// table: its address is the load base (taken from a symbol that is exported, whose address the loader gives) plus the
/// symbol's offset. Used only on Linux, and only when the exported anchor's table entry agrees with the loader.
/// </summary>
internal static class NativeSymbols
{
    private const uint SymTab = 2;

    /// <summary>The offsets of the named symbols in the ELF file's symbol table; missing names are absent from the result.</summary>
    public static Dictionary<string, ulong> Offsets(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        // ELF64, little-endian only.
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            return found;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shentsize * shnum > data.Length)
            return found;
        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab)
                continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24 || offset + size > data.Length)
                continue;
            var strSh = span.Slice((int)(shoff + (long)link * shentsize), 64);
            var strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > data.Length)
                continue;
            var strings = span.Slice((int)strOff, (int)strSize);
            for (long e = offset; e + entsize <= offset + size; e += entsize)
            {
                var sym = span.Slice((int)e, 24);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (nameAt <= 0 || nameAt >= strings.Length || value == 0)
                    continue;
                var end = strings[nameAt..].IndexOf((byte)0);
                if (end <= 0)
                    continue;
                var name = Encoding.ASCII.GetString(strings.Slice(nameAt, end));
                if (names.Contains(name))
                    found.TryAdd(name, value);
            }
        }
        return found;
    }

    /// <summary>The file behind the first mapping of this process whose path ends in <paramref name="fileName"/>, from /proc/self/maps.</summary>
    public static string? MappedFile(string fileName)
    {
        const string maps = "/proc/self/maps";
        if (!File.Exists(maps))
            return null;
        foreach (var line in File.ReadLines(maps))
        {
            var slash = line.IndexOf('/');
            if (slash < 0)
                continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path) == fileName && File.Exists(path))
                return path;
        }
        return null;
    }
}
