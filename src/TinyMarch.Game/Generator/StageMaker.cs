using System.Text.Json.Nodes;
using TinyMarch.Game.Solver;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Generator;

/// <summary>
/// Turns a generated design into a whole stage in memory, as the authoring tool's make-level, parse-image and
/// layout-camps do with files: the sketch drawn as a level image, its terrain, the camps laid out; then the solver
/// plays it for a winning line and a losing one, which the stage keeps with its par.
/// </summary>
public static class StageMaker
{
    /// <summary>The seed the camps are laid out from (the one layout-camps uses unless told).</summary>
    public const int LayoutSeed = 1;

    /// <summary>A proven stage, or null with <paramref name="why"/> saying what failed.</summary>
    public static StageData? Make(GeneratedDesign design, SolveOptions solve, out string why, string sourceName = "generated")
    {
        if (Unsolved(design, sourceName, out why) is not { } stage)
            return null;
        var result = StageSolver.Solve(stage, solve);
        if (!result.Solved)
        {
            why = result.Reason;
            return null;
        }
        if (result.LosingLine is not { } losing)
        {
            why = "the solver finds no way to lose it";
            return null;
        }
        why = "";
        return stage with { Solution = result.Solution, LosingLine = losing, Par = result.Painted };
    }

    /// <summary>The design as a stage, its tinys laid out, without a solution yet; null when it does not make one.</summary>
    public static StageData? Unsolved(GeneratedDesign design, string sourceName, out string why)
    {
        if (!LevelSketch.TryParse(design.Sketch, out var sketch, out why) || sketch is null)
            return null;
        var level = FarmImageParser.Parse(sketch.Width, sketch.Height, sketch.PixelsBottomUp());
        var root = JsonNode.Parse(StageGenerator.StageJson(design, sketch.Marks(0.8f)))!.AsObject();
        // Top-level ground lies in the top layer, which the count of lower levels leaves out.
        root["terrain"] = new JsonObject
        {
            ["quadNumX"] = level.QuadNumX,
            ["quadNumY"] = level.QuadNumY,
            ["layerCount"] = Math.Max(1, level.LayerCount),
            ["quadScale"] = 0.8,
            ["globalGridStr"] = level.GlobalGridStr,
        };
        if (!StageFileReader.TryParse(root.ToJsonString(), sourceName, out var stage, out var error) || stage is null)
        {
            why = error ?? "the design does not make a stage";
            return null;
        }
        var grid = StageRules.DecodeGrid(stage.Terrain);
        var layout = CampLayout.LayOut(stage, grid, LayoutSeed);
        if (layout.Any(l => !l.OnGround))
        {
            why = "some camp's tinys do not all fit on its ground";
            return null;
        }
        why = "";
        return CampLayout.Applied(stage, layout);
    }
}
