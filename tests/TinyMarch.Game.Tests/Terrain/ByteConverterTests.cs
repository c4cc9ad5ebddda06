/*
 * Pins down the text form of the terrain grid: two hex digits a point, high nibble first, with x
 * running fastest within each y row. Tests convert grids to text and back, then feed in absent,
 * wrongly sized and malformed text. Rejected text never throws here: it gives an all-zero grid of
 * the requested size and exactly one logged error. Each test opens its own runtime and then reads
 * the log, so an unexpected extra message also fails.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Tests.Terrain;

public class ByteConverterTests
{
    [Fact]
    public void Text_form_round_trips_every_bit_and_lays_rows_out_y_first()
    {
        using var rt = TerrainFixture.NewRuntime();
        var grid = new byte[7, 13];
        // The products go past 255 and wrap in the cast, for example 6 * 37 + 12 * 11 = 354
        // becomes 98, so both nibbles take many values.
        for (var x = 0; x < 7; x++)
            for (var y = 0; y < 13; y++)
                grid[x, y] = (byte)(x * 37 + y * 11);
        grid[0, 0] = 0x18;
        grid[6, 12] = 0xFF;
        grid[3, 5] = 0xE3;

        var text = ByteConverter.GlobalGridToStr(grid, 7, 13)!;

        Assert.Equal(2 * 7 * 13, text.Length);
        Assert.Equal("18", text[..2]);
        Assert.Equal(grid[1, 0].ToString("X2"), text[2..4]);
        // Point (0, 1) is the eighth in the text, after the 7 points of row 0, so its digits start
        // at 7 * 2 = 14.
        Assert.Equal(grid[0, 1].ToString("X2"), text[14..16]);
        Assert.Equal(grid, ByteConverter.StrToGlobalGrid(text, 7, 13));
        // Lower-case digits must decode to the same grid.
        Assert.Equal(grid, ByteConverter.StrToGlobalGrid(text.ToLowerInvariant(), 7, 13));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_point_pair_is_written_high_nibble_first()
    {
        using var rt = TerrainFixture.NewRuntime();
        var grid = new byte[2, 1];
        grid[0, 0] = 8;
        grid[1, 0] = 0x13;
        Assert.Equal("0813", ByteConverter.GlobalGridToStr(grid, 2, 1));
        Assert.Equal(new byte[] { 0x08, 0x13, 0xAB }, ByteConverter.StringToByteArray("0813aB"));
    }

    [Fact]
    public void A_missing_grid_is_reported_and_gives_no_text()
    {
        using var rt = TerrainFixture.NewRuntime();
        Assert.Null(ByteConverter.GlobalGridToStr(null, 3, 3));
        var entry = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal("grid is null!", entry.Message);
    }

    public static TheoryData<string?, string> RejectedTexts => new()
    {
        { null, "str is null or empty!" },
        { "", "str is null or empty!" },
        // Right characters, but the grid of a 2 × 2 terrain decoded as a 1 × 1 one.
        { new string('8', 2 * 13 * 13), "bytes.Length != globalGridNumX * globalGridNumY" },
        { "0808", "bytes.Length != globalGridNumX * globalGridNumY" },
    };

    [Theory]
    [MemberData(nameof(RejectedTexts))]
    public void Rejected_text_logs_its_one_message_and_gives_the_all_zero_grid(string? text, string message)
    {
        using var rt = TerrainFixture.NewRuntime();

        // A 1 × 1 terrain has 7 × 7 points and needs 98 characters, so the 338 and 4 characters of
        // the last two cases are both refused for their size.
        var grid = ByteConverter.StrToGlobalGrid(text, 7, 7);

        Assert.Equal(7, grid.GetLength(0));
        Assert.Equal(7, grid.GetLength(1));
        Assert.All(grid.Cast<byte>(), b => Assert.Equal(0, b));
        var entry = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal(message, entry.Message);
    }

    /// <summary>
    /// A 2 × 2 grid takes 8 characters. The seven-digit case is reported as odd at index 6, its
    /// unpaired digit, while the nine-character case names the bad 'z' at 8 and not the length.
    /// </summary>
    [Theory]
    [InlineData("080808x8", 6, "'x' at character 6")]
    [InlineData("g8080808", 0, "'g' at character 0")]
    [InlineData("0808 808", 4, "' ' at character 4")]
    [InlineData("0808080", 6, "odd")]
    [InlineData("08080808z", 8, "'z' at character 8")]
    public void Malformed_text_names_the_terrain_and_the_first_bad_character(string text, int index, string detail)
    {
        using var rt = TerrainFixture.NewRuntime();
        // The object's name must come back as the log entry's context, which is how an author
        // finds the broken terrain.
        var context = new TinyMarch.Engine.Scenes.GameObject("Stage 3 terrain");

        var grid = ByteConverter.StrToGlobalGrid(text, 2, 2, context);

        Assert.All(grid.Cast<byte>(), b => Assert.Equal(0, b));
        var entry = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal("Stage 3 terrain", entry.Context);
        Assert.Contains("malformed", entry.Message);
        Assert.Contains(detail, entry.Message);
        Assert.Contains($"character {index}", entry.Message);
    }

    [Fact]
    public void Bytes_from_text_drop_an_unpaired_last_digit_and_refuse_other_characters_without_throwing()
    {
        using var rt = TerrainFixture.NewRuntime();
        // Five digits make two pairs, 08 and 18, and the last 1 is dropped without a message,
        // unlike the grid decoding above, which reports an odd length.
        Assert.Equal(new byte[] { 0x08, 0x18 }, ByteConverter.StringToByteArray("08181"));
        Assert.Empty(Log.Entries);

        Assert.Empty(ByteConverter.StringToByteArray("08-8"));
        Assert.Contains("character 2", Assert.Single(Log.Entries).Message);
    }
}
