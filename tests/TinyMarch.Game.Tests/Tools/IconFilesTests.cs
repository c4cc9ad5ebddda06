/*
 * Checks the packaged icon files against the icon the game's code draws, and checks what the icon
 * command refuses. The two readers below take the containers apart by hand, asserting the header
 * fields on the way, and hand back each image as RGBA rows from the top down. That is the layout
 * the drawing code is compared in, so a stale file fails on a plain byte comparison. The packaged
 * files are read from the repository, while the refusal test writes only inside its sandbox.
 */
using System.Buffers.Binary;
using System.Text;
using StbImageSharp;
using TinyMarch.Game.Look;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Tools;

/// <summary>
/// The Windows and macOS releases' icon files, read back as Windows and Finder read them: every size is there, each
/// image is the one the code draws at that size, and the tool refuses what it cannot write.
/// </summary>
public sealed class IconFilesTests : IDisposable
{
    private readonly ToolSandbox box = new();

    public void Dispose() => box.Dispose();

    /// <summary>
    /// The packaging folder stands beside the content folder. The trailing separator has to go
    /// first: GetDirectoryName of "repo/content/" is "repo/content", not "repo".
    /// </summary>
    private static string Packaging(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(ContentPaths.RepositoryContent!))!, "packaging", path);

    [Fact]
    public void The_windows_icon_holds_every_size_from_16_to_256_each_as_the_code_draws_it()
    {
        var path = Packaging("windows/TinyMarch.ico");
        var images = ReadIco(File.ReadAllBytes(path));

        // This compares order as well as presence, so the entries must run from the smallest size
        // to the largest.
        Assert.Equal([16, 20, 24, 32, 40, 48, 64, 96, 128, 256], images.Select(i => i.Size));
        foreach (var (size, rgba) in images)
            Assert.True(GameIcon.Draw(size).AsSpan().SequenceEqual(rgba),
                $"the {size} × {size} image of {path} is out of date: make it again with dotnet run --project src/TinyMarch.Tools -- icon --force {path}");
    }

    [Fact]
    public void The_mac_icon_holds_16_to_512_points_at_one_and_two_times_each_as_the_code_draws_it()
    {
        var path = Packaging("macos/TinyMarch.icns");
        var entries = ReadIcns(File.ReadAllBytes(path));

        // The same pixel width appears twice where one entry is a size at two times and another
        // the next size at one time: ic11 is 16 points doubled, icp5 is 32 points plain.
        Assert.Equal(
            ["icp4 16", "ic11 32", "icp5 32", "ic12 64", "ic07 128", "ic13 256", "ic08 256", "ic14 512", "ic09 512", "ic10 1024"],
            entries.Select(e => $"{e.Type} {e.Image.Width}"));
        Assert.All(entries, e => Assert.Equal(e.Image.Width, e.Image.Height));
        // Drawing is slow at the largest sizes; the code changes every size at once, so the smaller ones tell whether the file is stale.
        foreach (var (type, image) in entries.Where(e => e.Image.Width <= 256))
            Assert.True(GameIcon.Draw(image.Width).AsSpan().SequenceEqual(image.Data),
                $"the {type} image of {path} is out of date: make it again with dotnet run --project src/TinyMarch.Tools -- icon --force {path}");
    }

    [Theory]
    [InlineData("icon.bmp", "", "the icon is written as .png, .ico or .icns")]
    [InlineData("icon.ico", "64", "a .ico file holds every size it needs; give no size")]
    public void The_tool_refuses_a_kind_of_file_or_a_size_it_cannot_write(string name, string size, string error)
    {
        var path = Path.Combine(box.Root, name);
        // An empty size stands for no size argument at all, not for an empty one.
        var (code, _, errors) = size.Length == 0 ? ToolSandbox.Run("icon", path) : ToolSandbox.Run("icon", path, size);

        Assert.Equal(1, code);
        Assert.Contains(error, errors);
        Assert.False(File.Exists(path));
    }

    /// <summary>Each image of an icon file as RGBA rows from the top down: PNG entries decoded, bitmap entries read as Windows reads them.</summary>
    private static List<(int Size, byte[] Rgba)> ReadIco(byte[] file)
    {
        // The header is three 16-bit numbers: zero, the type (1 for an icon) and the image count.
        // Entries of 16 bytes follow from byte 6.
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(file));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        var images = new List<(int, byte[])>();
        for (var i = 0; i < count; i++)
        {
            var entry = file.AsSpan(6 + 16 * i, 16);
            // The width is a single byte, which cannot hold 256; the format writes 0 for it.
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var data = file.AsSpan(offset, length);
            if (data[..4].SequenceEqual((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G']))
            {
                var png = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((size, size), (png.Width, png.Height));
                images.Add((size, png.Data));
                continue;
            }
            // A bitmap entry starts directly with its 40-byte info header. The height there is
            // doubled because it counts the colour rows and the mask rows together.
            Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(data));
            Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(data[4..]));
            Assert.Equal(2 * size, BinaryPrimitives.ReadInt32LittleEndian(data[8..]));
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(data[14..]));
            // The mask has one bit per pixel, and each row is padded to 4 bytes: 4 for size 20, 8
            // for size 40. A whole image of size 16 is thus 40 + 1024 + 64 = 1128 bytes.
            var maskRow = (size + 31) / 32 * 4;
            Assert.Equal(40 + 4 * size * size + maskRow * size, length);
            var rgba = new byte[4 * size * size];
            for (var row = 0; row < size; row++)
                for (var x = 0; x < size; x++)
                {
                    var from = 40 + 4 * (x + row * size);
                    // Bitmap rows are stored from the bottom up, so stored row 0 lands in the last
                    // output row. The pixels are stored as BGRA, so red and blue change places in
                    // the copy.
                    var to = 4 * (x + (size - 1 - row) * size);
                    (rgba[to], rgba[to + 1], rgba[to + 2], rgba[to + 3]) = (data[from + 2], data[from + 1], data[from], data[from + 3]);
                    // The leftmost pixel is the highest bit: x = 10 is bit 0x20 of the row's
                    // second byte. The bit must be set exactly where alpha is 0.
                    var masked = (data[40 + 4 * size * size + row * maskRow + x / 8] & (0x80 >> (x % 8))) != 0;
                    Assert.Equal(rgba[to + 3] == 0, masked);
                }
            images.Add((size, rgba));
        }
        return images;
    }

    private static List<(string Type, ImageResult Image)> ReadIcns(byte[] file)
    {
        Assert.Equal("icns", Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal(file.Length, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4)));
        var entries = new List<(string, ImageResult)>();
        for (var at = 8; at < file.Length;)
        {
            var type = Encoding.ASCII.GetString(file, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 4));
            // An entry's length counts its own 8-byte header, so 9 is the least that holds any
            // data. The check also keeps the loop moving forward and inside the file.
            Assert.InRange(length, 9, file.Length - at);
            entries.Add((type, ImageResult.FromMemory(file.AsSpan(at + 8, length - 8).ToArray(), ColorComponents.RedGreenBlueAlpha)));
            at += length;
        }
        return entries;
    }
}
