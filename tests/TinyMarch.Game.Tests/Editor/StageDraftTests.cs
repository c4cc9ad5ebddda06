/*
 * Checks the editor's stage model without a running game. Edits on a StageDraft return a draft, so
 * the tests chain them, keep earlier drafts for comparison, and use reference equality to show
 * that a refused edit gives back the same instance. Read carries a draft through the file writer
 * and parser, which ties the edits to what the stage rules accept. The rest covers levels, camps,
 * the stored proof and resizing.
 */
using TinyMarch.Game.Editor;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Tests.Editor;

/// <summary>The editor's stage: each edit a new draft, a draft a stage the game's rules take, and back again.</summary>
public sealed class StageDraftTests
{
    /// <summary>
    /// Goes through the compact file text instead of using ToStageData directly, so a draft the
    /// parser rejects fails here with the parser's own error as the message.
    /// </summary>
    private static StageData Read(StageDraft draft)
    {
        Assert.True(StageFileReader.TryParse(StageFileWriter.Compact(draft.ToStageData()), "draft", out var stage, out var error), error);
        return stage!;
    }

    [Fact]
    public void A_new_stage_is_one_the_rules_take_and_comes_back_from_its_file_as_it_was()
    {
        var draft = StageDraft.New("Mine")
            .WithCell(0, 4, GridCell.TopLevel).WithCell(1, 4, GridCell.TopLevel)
            .Lower(1, 4)
            .SetUnpaintable(0, 4, true)
            .WithZoom(1.3f);
        // The second red placement hits the same quad and strengthens that camp, so the stage has
        // four camps: the start and goal of a new draft, one red and one blue.
        draft = draft.PlaceCamp(0, 4, "red").PlaceCamp(0, 4, "red").PlaceCamp(4, 8, "blue");
        var stage = Read(draft);
        Assert.Equal(2, stage.Terrain.LayerCount);
        Assert.Equal(4, stage.Camps.Count);
        Assert.Equal("Home", stage.Camps[0].Name);
        Assert.True(stage.Camps[0].IsStart);
        Assert.True(stage.Camps[^1].IsGoal);
        Assert.NotNull(stage.Cage);

        var back = StageDraft.FromStageData(stage);
        Assert.Equal((draft.QuadsX, draft.QuadsY), (back.QuadsX, back.QuadsY));
        Assert.Equal(draft.Cells.Cast<byte>(), back.Cells.Cast<byte>());
        // Sorted by name on both sides because the stage data puts the start first and the goal
        // last, which need not be the draft's order.
        Assert.Equal(draft.Camps.OrderBy(c => c.Name), back.Camps.OrderBy(c => c.Name));
        Assert.Equal(draft.CameraZoom, back.CameraZoom);
        // Each quad's square of lattice points takes its level, a border point between two quads the higher one.
        var grid = StageRules.DecodeGrid(stage.Terrain);
        Assert.Equal(GridCell.TopLevel | GridCell.UnpaintableMark, grid[5, 29]);
        Assert.Equal(7, GridCell.Level(grid[9, 27]));
        Assert.Equal(GridCell.TopLevel | GridCell.UnpaintableMark, grid[6, 27]);
        Assert.Equal(GridCell.TopLevel, GridCell.Level(grid[6 * 4 + 6, 6]));
        Assert.Equal(0, grid[6 * draft.QuadsX, 0]);
    }

    [Fact]
    public void Raising_and_lowering_step_through_the_levels_and_keep_the_unpaintable_mark()
    {
        var draft = StageDraft.New("Steps").SetUnpaintable(0, 0, true);
        var levels = new List<int>();
        // The first raise goes from water straight to 3, and the seventh stays at 8. Six lowerings
        // then run 7, 6, 5, 4, 3 and water.
        for (var i = 0; i < 7; i++)
        {
            draft = draft.Raise(0, 0);
            levels.Add(draft.Level(0, 0));
        }
        Assert.Equal([3, 4, 5, 6, 7, 8, 8], levels);
        Assert.True(draft.IsUnpaintable(0, 0));
        for (var i = 0; i < 6; i++)
            draft = draft.Lower(0, 0);
        Assert.Equal(StageDraft.Water, draft.Level(0, 0));
        Assert.True(draft.IsUnpaintable(0, 0));
    }

    [Fact]
    public void Camps_stand_on_top_ground_one_army_and_one_goal_and_an_edit_drops_the_proof()
    {
        // The moves in this proof are made up: IsFinished goes by the solution, losing line and
        // par being there, which lets the test watch an edit clear them.
        var proven = StageDraft.New("Proven") with { Solution = [[new(1, 1)]], LosingLine = [[new(2, 2)]], Par = 10 };
        Assert.True(proven.IsFinished);
        var home = proven.Camps.Single(c => c.IsStart);

        // The army is one camp: placing it elsewhere moves it, with its tinys.
        var moved = proven.PlaceCamp(2, 1, "blue", isStart: true);
        Assert.False(moved.IsFinished);
        Assert.Single(moved.Camps, c => c.IsStart);
        Assert.Equal((2, 1, 3), (moved.Camps.Single(c => c.IsStart).X, moved.Camps.Single(c => c.IsStart).Y, moved.Camps.Single(c => c.IsStart).Tinys));

        // A camp's quad painted lower takes the camp with it; water takes no camp at all.
        Assert.DoesNotContain(proven.Lower(home.X, home.Y).Camps, c => c.IsStart);
        // Quad (0, 5) is water in a new draft. Getting the same instance back means the refused
        // edit has also left the proof in place.
        Assert.Same(proven, proven.PlaceCamp(0, 5, "red"));
        // The tool of a camp's side on the camp gives it a tiny more; strengths stay within 1 and the most.
        var stronger = proven.PlaceCamp(home.X, home.Y, "blue", isStart: true);
        Assert.Equal(4, stronger.Camps.Single(c => c.IsStart).Tinys);
        Assert.Equal(1, proven.WithTinys(home, -3).Camps.Single(c => c.IsStart).Tinys);
        Assert.Equal(DraftCamp.MaxTinys, proven.WithTinys(home, 999).Camps.Single(c => c.IsStart).Tinys);
        Assert.Same(proven, proven.MoveCamp(home, 0, 5));
    }

    [Theory]
    [InlineData(7, 10, 5, 6, 1)]
    [InlineData(7, 10, 9, 12, 2)]
    [InlineData(7, 10, 1, 1, 0)]
    public void Resizing_keeps_the_quads_within_and_the_camps_on_them(int x, int y, int toX, int toY, int campsLeft)
    {
        // A new draft has its start at (3, 0) and its goal at (3, 8). Six rows cut off the goal, 9
        // by 12 keeps both, and 1 by 1 is raised to the minimum size and keeps neither.
        var draft = StageDraft.New("Size");
        Assert.Equal((x, y), (draft.QuadsX, draft.QuadsY));
        var sized = draft.Resize(toX, toY);
        Assert.Equal((Math.Clamp(toX, StageDraft.MinQuads, StageDraft.MaxQuadsX), Math.Clamp(toY, StageDraft.MinQuads, StageDraft.MaxQuadsY)), (sized.QuadsX, sized.QuadsY));
        Assert.Equal(campsLeft, sized.Camps.Count);
        Assert.True(sized.Camps.All(c => sized.IsTop(c.X, c.Y)));
        // Just the 9 by 12 case still has both camps and parses its resized draft; the other cases
        // parse a new one.
        Read(sized.Camps.Count == 2 ? sized : StageDraft.New("Again"));
    }
}
