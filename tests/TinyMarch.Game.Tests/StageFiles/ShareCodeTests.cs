/*
 * Checks share codes in both directions: a stage is encoded, decoded and compared by StageDiff,
 * and damaged codes must be refused with the expected message. The shipped stages are loaded once
 * and serve as samples for the round trips and as raw material for the bad codes. Deflated and
 * RawWithCrc build codes whose checksum is right, so that the faults behind the checksum can be
 * reached. The last tests pin the format itself: the checksum, the alphabet and the compressed
 * text.
 */
using System.IO.Compression;
using System.Text;
using TinyMarch.Game.Solver;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.StageFiles;

/// <summary>Share codes: every shipped stage comes back from its code whole and wins; a broken code gets one line.</summary>
public sealed class ShareCodeTests
{
    private static readonly Lazy<List<StageData>> Shipped = new(() => StageLibrary.LoadFolder(ContentPaths.Stages));

    /// <summary>
    /// The cases carry only file names; each test looks its stage up again with ShippedStage, which
    /// throws unless exactly one stage has that name.
    /// </summary>
    public static TheoryData<string> Stages()
    {
        var data = new TheoryData<string>();
        foreach (var s in Shipped.Value)
            data.Add(Path.GetFileName(s.SourcePath));
        return data;
    }

    private static StageData ShippedStage(string file) => Shipped.Value.Single(s => Path.GetFileName(s.SourcePath) == file);

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_shipped_stage_comes_back_from_its_code_and_its_solution_wins(string file)
    {
        var stage = ShippedStage(file);
        var code = ShareCode.Encode(stage);
        Assert.StartsWith(ShareCode.Prefix, code);
        // A code must survive being pasted into text or a URL, so it may hold no white space and
        // none of the three characters of plain base64 that need care there.
        Assert.DoesNotContain(code, c => char.IsWhiteSpace(c) || c is '+' or '/' or '=');
        Assert.True(ShareCode.TryDecode(code, out var back, out var error), error);
        // First returns null when it finds no difference. Encoding the decoded stage again must
        // give the identical code.
        Assert.Null(StageDiff.First(stage, back!));
        Assert.Equal(code, ShareCode.Encode(back!));
        Assert.NotEmpty(back!.Solution);
        // The shipped file is laid out as the writer lays it out, so a decoded code writes it back byte for byte.
        Assert.Equal(File.ReadAllText(stage.SourcePath), StageFileWriter.Indented(back));

        // The decoded stage is the one played, with its own decoded solution, so a loss in either
        // would show here.
        using var game = SolverGame.Start(back);
        foreach (var stroke in back.Solution)
            game.Play(stroke);
        Assert.True(game.Won, $"{file}: the code's solution does not win");
    }

    [Fact]
    public void A_stage_file_written_back_reads_as_the_same_stage_with_every_optional_field()
    {
        // A stage with what the shipped ones leave out: teaching lines, strong tinys, no cage, a name to escape.
        var shipped = ShippedStage("02-join-the-band.json");
        // The strength is the camp's index plus one, so the first camp's tinys have 1 and the
        // second's 2, and strengths mixed up between camps would show as a difference. The names
        // hold quotes and characters outside ASCII.
        var stage = new StageData
        {
            Name = "Quote \" and naïve ✓",
            Chapter = "Where \"you\" land ✓",
            Camera = shipped.Camera,
            Terrain = shipped.Terrain,
            CanCamFollowTiny = true,
            FingerSize = 0.4f,
            Camps = shipped.Camps.Select((c, i) => new CampData
            {
                Name = c.Name, Position = c.Position, Faction = c.Faction, IsStart = c.IsStart, IsGoal = c.IsGoal, MaxRadius = c.MaxRadius,
                Tinys = c.Tinys.Select(t => new TinyData { Position = t.Position, Strength = i + 1 }).ToList(),
            }).ToList(),
            Cage = null,
            Solution = shipped.Solution,
            LosingLine = [],
            Par = null,
            Teach = [new TeachLine("Paint a road\nto your friends.", TeachMoment.Start), new TeachLine("Now the flag!", TeachMoment.Taken)],
        };
        foreach (var text in new[] { StageFileWriter.Indented(stage), StageFileWriter.Compact(stage) })
        {
            Assert.True(StageFileReader.TryParse(text, "written.json", out var back, out var error), error);
            Assert.Null(StageDiff.First(stage, back!));
        }
        Assert.True(ShareCode.TryDecode(ShareCode.Encode(stage), out var decoded, out var codeError), codeError);
        Assert.Null(StageDiff.First(stage, decoded!));
    }

    [Fact]
    public void A_code_wrapped_over_lines_or_padded_with_spaces_still_reads()
    {
        var code = ShareCode.Encode(ShippedStage("01-first-steps.json"));
        // Breaks the code into lines of 60 characters with Windows line ends, and adds spaces in
        // front and a line end behind.
        var wrapped = "  " + string.Join("\r\n", code.Chunk(60).Select(c => new string(c))) + "\n";
        Assert.True(ShareCode.TryDecode(wrapped, out var stage, out var error), error);
        Assert.Equal("First Steps", stage!.Name);
    }

    private static string Deflated(byte[] text) => ShareCode.Pack(text);

    private static string Good => ShareCode.Encode(ShippedStage("02-join-the-band.json"));

    /// <summary>The code with one character of its data changed to another letter of the code's alphabet.</summary>
    private static string Typo(string code)
    {
        // Changes the middle character to 'A', or to 'B' if it is 'A' already, so the code always
        // differs. It stays within the alphabet and keeps its length, which leaves only the
        // checksum to notice.
        var i = code.Length / 2;
        return code[..i] + (code[i] == 'A' ? 'B' : 'A') + code[(i + 1)..];
    }

    private static string GoodJsonWithout(string field)
    {
        var text = StageFileWriter.Compact(ShippedStage("02-join-the-band.json"));
        // The field must be given exactly as the compact writer prints it, including its comma, or
        // the JSON breaks. If the text is not found, nothing is removed.
        return text.Replace(field, "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a label, the code and a part of the expected message. Character positions
    /// count from 1 and include the prefix: in TM1-AAAA*AAA the star comes after 4 + 4 characters
    /// and is number 9. Five data characters are refused because base64 never leaves one over after
    /// groups of four. Four characters give 3 bytes, fewer than the 4 of the checksum alone.
    /// </summary>
    public static TheoryData<string, string, string> BadCodes() => new()
    {
        { "empty", "", "the code is empty" },
        { "blank", " \n\t ", "the code is empty" },
        { "another game's text", "hello there", "not a stage code: a code begins with TM1-, this one with 'hello th…'" },
        { "a lower-case prefix", "tm1-AAAAAAAA", "not a stage code" },
        { "a later version", "TM2-AAAAAAAA", "the code is of version 2, and this game reads codes of version 1" },
        { "a character outside the alphabet", "TM1-AAAA*AAA", "the code cannot be read: '*' (character 9) is not a letter of a code" },
        { "a character of plain base64", "TM1-AAAA+AAA", "'+' (character 9) is not a letter of a code" },
        { "one character too many", "TM1-AAAAA", "the code cannot be read: it is cut short or has a character too many" },
        { "no data", "TM1-", "the code is cut short: it holds no stage" },
        { "three bytes", "TM1-AAAA", "the code is cut short: it holds no stage" },
        { "a typo", Typo(Good), "bad checksum: the code was mistyped, changed or cut short" },
        { "cut short", Good[..(Good.Length - 8)], "bad checksum" },
        { "not deflate", RawWithCrc([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]), "the code cannot be unpacked" },
        { "a stage that unpacks too large", Deflated(new byte[(int)StageRules.MaxFileBytes + 10]), "unpacks to more than 4 MB" },
        { "text that is not UTF-8", Deflated([0x7B, 0xC3, 0x28, 0x7D]), "its stage is not UTF-8 text" },
        { "text that is not JSON", Deflated(Encoding.UTF8.GetBytes("name: Hi")), "the code's stage is not valid JSON" },
        { "a stage without a goal", Deflated(Encoding.UTF8.GetBytes(GoodJsonWithout("\"isGoal\":true,"))), "the code holds a stage the game refuses: no camp is flagged isGoal" },
        { "a lone surrogate in a name", Deflated(Encoding.UTF8.GetBytes(StageFileWriter.Compact(ShippedStage("02-join-the-band.json")).Replace("\"Home\"", "\"Ho\\ud800me\""))), "the code's stage is not text: a string on line 1 holds a lone surrogate escape" },
        { "an unknown field", Deflated(Encoding.UTF8.GetBytes("{\"nmae\":\"x\"," + StageFileWriter.Compact(ShippedStage("02-join-the-band.json"))[1..])), "key 'nmae' is not a stage field" },
    };

    /// <summary>Bytes that are not deflate data, with the right checksum after them.</summary>
    private static string RawWithCrc(byte[] data)
    {
        var payload = new byte[data.Length + 4];
        data.CopyTo(payload, 0);
        // The checksum covers the data alone and follows it as 4 bytes, high byte first. With it
        // right, decoding gets as far as unpacking.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(payload.AsSpan(data.Length), ShareCode.Crc32(data));
        // Turns plain base64 into the code's alphabet: no padding, '-' for '+' and '_' for '/'.
        return ShareCode.Prefix + Convert.ToBase64String(payload).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_code_is_refused_in_one_line(string what, string code, string expected)
    {
        // The label serves only as the message if a bad code is accepted.
        Assert.False(ShareCode.TryDecode(code, out var stage, out var error), what);
        Assert.Null(stage);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void The_checksum_is_the_crc32_of_zip_and_png()
    {
        // 0xCBF43926 is the well-known check value of CRC-32 for the digits 1 to 9.
        Assert.Equal(0xCBF43926u, ShareCode.Crc32("123456789"u8));
        Assert.Equal(0u, ShareCode.Crc32([]));
    }

    [Fact]
    public void A_code_is_raw_deflate_of_the_compact_stage_file()
    {
        var stage = ShippedStage("02-join-the-band.json");
        var code = ShareCode.Encode(stage);
        var body = code[ShareCode.Prefix.Length..].Replace('-', '+').Replace('_', '/');
        // Restores the padding that FromBase64String requires: a body of 10 characters gets 2
        // signs. The outer remainder turns 4 into 0 for a body whose length is already a multiple
        // of four.
        var payload = Convert.FromBase64String(body + new string('=', (4 - body.Length % 4) % 4));
        // The last 4 bytes are the checksum and are left out; the rest is read as deflate with no
        // header around it.
        using var inflate = new DeflateStream(new MemoryStream(payload[..^4]), CompressionMode.Decompress);
        using var text = new StreamReader(inflate, Encoding.UTF8);
        Assert.Equal(StageFileWriter.Compact(stage), text.ReadToEnd());
    }
}
