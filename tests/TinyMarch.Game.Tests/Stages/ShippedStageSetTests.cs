/*
 * Loads the whole shipped stage folder once and checks properties that no single stage file can
 * prove. Names and former names are compared across stages, each stage is matched against its
 * level image and text sketch, and the set is searched for at least one stage showing each
 * feature. The tests only read the shared list, so their order does not matter.
 */
using TinyMarch.Game.Generator;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Util;
using TinyMarch.Tools;

namespace TinyMarch.Game.Tests.Stages;

/// <summary>The shipped stages as a set: enough of them, each drawn from its sketch, sound, and between them every idea the curve teaches.</summary>
public sealed class ShippedStageSetTests
{
    private static readonly List<StageData> Shipped = StageLibrary.LoadFolder(ContentPaths.Stages);

    /// <summary>
    /// Holds a .png image and a .txt sketch for each stage, under the stage file's base name.
    /// </summary>
    private static string Levels => Path.Combine(ContentPaths.Root, "levels");

    [Fact]
    public void Every_stage_file_reads_and_there_are_at_least_sixty_with_different_names()
    {
        // The library skips a file it cannot read, so a refused stage would go unnoticed without
        // this count against the folder.
        Assert.Equal(Directory.GetFiles(ContentPaths.Stages, "*.json").Length, Shipped.Count);
        Assert.True(Shipped.Count >= 60, $"only {Shipped.Count} stages ship");
        Assert.Equal(Shipped.Count, Shipped.Select(s => s.Name).Distinct().Count());
    }

    [Fact]
    public void A_former_name_stands_for_one_stage_and_is_no_stage_s_name_now()
    {
        var names = Shipped.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        var former = Shipped.SelectMany(s => s.FormerNames).ToList();
        // A former name claimed by two stages would no longer point to one of them. The per-file
        // rules catch a repeat inside one list; this catches it between files.
        Assert.Equal(former.Count, former.Distinct(StringComparer.Ordinal).Count());
        Assert.DoesNotContain(former, names.Contains);
    }

    [Fact]
    public void Every_stage_passes_the_authoring_checks_and_its_level_image_is_drawn_from_its_sketch()
    {
        foreach (var stage in Shipped)
        {
            var file = Path.GetFileNameWithoutExtension(stage.SourcePath);
            var problems = StageChecks.CheckStructure(stage.SourcePath, out _, out _);
            Assert.True(problems.Count == 0, $"{file}: {string.Join("; ", problems)}");

            // Two links are checked: parsing the image must give the grid and sizes stored in the
            // stage file, and drawing the sketch must give the image. An edit to one of the three
            // without the others fails here.
            var image = Path.Combine(Levels, file + ".png");
            Assert.True(LevelImageFile.TryRead(image, out var w, out var h, out var rgba, out var error), $"{file}: its level image {error}");
            var level = FarmImageParser.Parse(w, h, rgba);
            Assert.Equal(stage.Terrain.GlobalGridStr, level.GlobalGridStr);
            Assert.Equal((stage.Terrain.QuadNumX, stage.Terrain.QuadNumY, stage.Terrain.LayerCount), (level.QuadNumX, level.QuadNumY, level.LayerCount));

            Assert.True(LevelSketch.TryParse(File.ReadAllText(Path.Combine(Levels, file + ".txt")), out var sketch, out error), $"{file}: {error}");
            // Compares encoded bytes, not pixels, so a change in PngFile's output also fails until
            // the images are written again.
            Assert.Equal(File.ReadAllBytes(image), PngFile.Encode(sketch!.Width, sketch.Height, sketch.Pixels()));
        }
    }

    [Fact]
    public void The_stages_between_them_teach_every_idea_and_the_first_one_is_a_single_stroke()
    {
        var camps = Shipped.SelectMany(s => s.Camps).ToList();
        // The library returns stages in file name order, so index 0 is the stage whose file sorts
        // first.
        Assert.Single(Shipped[0].Solution);
        Assert.All(Shipped, s => Assert.NotNull(s.Cage));
        Assert.Contains(camps, c => c.Faction == "blue" && !c.IsStart);
        Assert.Contains(camps, c => c.Tinys.Any(t => t.Strength > 1));
        Assert.Contains(Shipped, s => s.Terrain.LayerCount >= 2);
        Assert.Contains(Shipped, s => s.Terrain.LayerCount >= 3);
        // Long stages must occur with the following camera both off and on. The same 20 quads is
        // the length from which ShippedStageTests may expect the camera to slide.
        Assert.Contains(Shipped, s => s.Terrain.QuadNumY >= 20 && !s.CanCamFollowTiny);
        Assert.Contains(Shipped, s => s.Terrain.QuadNumY >= 20 && s.CanCamFollowTiny);
        Assert.Contains(Shipped, s => s.CanCamFollowTiny);
        Assert.Contains(Shipped, s => !s.CanCamFollowTiny);
    }
}
