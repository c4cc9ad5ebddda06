using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Terrain;
using TinyMarch.Tools;

namespace TinyMarch.Game.Tests.Tools;

/// <summary>make-level: a text sketch becomes the level image that parse-image reads, with its marks placed in the world.</summary>
public sealed class MakeLevelCommandTests : IDisposable
{
    private readonly ToolSandbox box = new();

    public void Dispose() => box.Dispose();

    private string Sketch(string text)
    {
        var path = Path.Combine(box.LevelFolder, "sketch.txt");
        File.WriteAllText(path, text);
        return path;
    }

    private const string Map = """
        // a comment line
        ..==--
        .x##S.
        ~###%*
        """;

    [Fact]
    public void Each_character_becomes_a_square_of_pixels_whose_green_gives_its_level_and_a_letter_prints_where_it_stands()
    {
        var png = Path.Combine(box.LevelFolder, "level.png");
        var (code, output, errors) = ToolSandbox.Run("make-level", Sketch(Map), png);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Contains("18 × 9 pixels", output);
        // S is column 4 of the middle line, one line above the bottom: its square's centre is (4.5, 1.5) characters of 0.4.
        Assert.Contains("S  x 1.8  z 0.6  (line 3)", output);

        Assert.True(LevelImageFile.TryRead(png, out var w, out var h, out var rgba, out var error), error);
        Assert.Equal((18, 9), (w, h));
        var grid = FarmImageParser.GetFarmGrid(w, h, rgba);
        // Rows run from the bottom: the last map line is y 0 to 2, the first y 6 to 8.
        Assert.Equal(3, grid[1, 1]);        // water
        Assert.Equal(8, grid[4, 1]);        // top ground
        Assert.Equal(8 | 0x10, grid[4, 4]); // unpaintable top ground
        Assert.Equal(8, grid[13, 4]);       // the letter's square is top ground
        Assert.Equal(7, grid[7, 7]);        // one level lower
        Assert.Equal(6, grid[13, 7]);       // two levels lower
        Assert.Equal(3 | 0x10, grid[13, 1]); // a reef: unpaintable water
        Assert.Equal(7 | 0x10, grid[16, 1]); // an unpaintable cliff top
        Assert.Equal(3, FarmImageParser.GetLayerCount(w, h, rgba));
    }

    [Fact]
    public void Parse_image_writes_the_sketched_terrain_into_a_stage_file()
    {
        var png = Path.Combine(box.LevelFolder, "level.png");
        Assert.Equal(0, ToolSandbox.Run("make-level", Sketch("scale 6\n##\n#.\n"), png).Code);
        var stage = Path.Combine(box.StageFolder, "s.json");
        File.WriteAllText(stage, """
            { "name": "S", "camera": { "position": [0, 9, -3], "lookAt": [0, 0, 3] },
              "camps": [ { "position": [0.4, 0, 0.4], "faction": "blue", "isStart": true, "tinys": [ { "position": [0.4, 0, 0.4] } ] },
                         { "position": [0.4, 0, 1.2], "faction": "red", "isGoal": true, "tinys": [ { "position": [0.4, 0, 1.2] } ] } ] }
            """);
        Assert.Equal(0, ToolSandbox.Run("parse-image", png, stage).Code);
        Assert.True(StageFileReader.TryRead(stage, out var data, out var error), error);
        Assert.Equal((2, 2, 1), (data!.Terrain.QuadNumX, data.Terrain.QuadNumY, data.Terrain.LayerCount));
        var grid = ByteConverter.StrToGlobalGrid(data.Terrain.GlobalGridStr, 13, 13);
        Assert.Equal(8, grid[0, 0]);   // bottom-left: ground
        Assert.Equal(3, grid[6, 0]);   // bottom-right: water
        Assert.Equal(8, grid[6, 6]);   // top-right: ground
        Assert.Equal(0, grid[12, 12]); // beyond the image: level 0
    }

    [Theory]
    [InlineData("###\n##\n", "line 2: the map line has 2 characters, the first one 3")]
    [InlineData("#?#\n", "line 1: '?' is not a map character")]
    [InlineData("#A#\n.A.\n", "line 2: the mark 'A' is already used on line 1")]
    [InlineData("// only a comment\n", "holds no map lines")]
    [InlineData("scale 0\n###\n", "line 1: scale needs a whole number of pixels from 1 to 32")]
    [InlineData("###\nscale 2\n", "line 2: \"scale\" must come before the map")]
    public void A_bad_sketch_is_refused_with_its_line_and_no_image_is_written(string text, string expected)
    {
        var png = Path.Combine(box.LevelFolder, "level.png");
        var path = Sketch(text);
        var (code, _, errors) = ToolSandbox.Run("make-level", path, png);
        Assert.Equal(1, code);
        Assert.Contains($"error: make-level: {path} {expected}", errors);
        Assert.False(File.Exists(png));
    }
}
