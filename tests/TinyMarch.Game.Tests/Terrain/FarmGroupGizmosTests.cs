/*
 * Checks the debug drawing of a farm group by reading the recorded draw commands. Each test builds
 * a group in its own runtime, switches one drawing flag on, calls Gizmos.Collect once and then
 * reads Gizmos.Commands by position, so the order of drawing is pinned along with shapes and
 * colours.
 */
using System.Numerics;
using TinyMarch.Engine.Rendering;
using TinyMarch.Game.Terrain;
using static TinyMarch.Game.Tests.Terrain.TerrainFixture;

namespace TinyMarch.Game.Tests.Terrain;

public class FarmGroupGizmosTests
{
    [Fact]
    public void Quad_lines_run_across_both_axes_in_grey()
    {
        using var rt = NewRuntime();
        var group = NewGroup(2, 3, 1, Filled(2, 3, 8));
        var gizmos = group.GameObject.AddComponent<FarmGroupGizmos>();
        gizmos.showQuadLine = true;
        Build(rt, group);

        Gizmos.Collect();

        var lines = Gizmos.Commands;
        // Three rows of quads need 3 + 1 lines along x, and two columns need 2 + 1 along z. Index
        // 3 is thus the last of the first set, at z = 3 * 0.8 = 2.4, and index 6 the last of the
        // second, at x = 2 * 0.8 = 1.6.
        Assert.Equal(4 + 3, lines.Count);
        Assert.All(lines, c => Assert.Equal((GizmoKind.Line, Color.Grey), (c.Kind, c.Color)));
        Assert.Equal((new Vector3(0, 0, 2.4f), new Vector3(1.6f, 0, 2.4f)), (lines[3].A, lines[3].B));
        Assert.Equal((new Vector3(1.6f, 0, 0), new Vector3(1.6f, 0, 2.4f)), (lines[6].A, lines[6].B));
    }

    [Fact]
    public void Grid_marks_are_short_diagonals_ending_on_each_point_coloured_by_level()
    {
        using var rt = NewRuntime();
        var grid = Filled(1, 1, 0);
        // Only the low four bits show in the colour: 0x14 holds 4 there and gives green 4 / 8 =
        // 0.5, while 8 gives 1.
        grid[1, 0] = 0x14;
        grid[0, 1] = 8;
        var group = NewGroup(1, 1, 1, grid);
        group.GameObject.AddComponent<FarmGroupGizmos>().showGirdLine = true;
        Build(rt, group);

        Gizmos.Collect();

        var marks = Gizmos.Commands;
        Assert.Equal(49, marks.Count);
        // Rows are the outer loop: the second mark is point (1, 0), the eighth point (0, 1).
        Assert.Equal(new Color(0, 0.5f, 0, 1), marks[1].Color);
        Assert.Equal(new Color(0, 1, 0, 1), marks[7].Color);
        Assert.Equal(new Color(0, 0, 0, 1), marks[0].Color);
        var p = group.GridPosToWorldPos((1, 0));
        Assert.Equal(p, marks[1].B);
        Assert.Equal(p - new Vector3(0.8f / 6, 0, 0.8f / 6), marks[1].A);
    }

    [Fact]
    public void A_debug_quad_draws_its_frame_entries_and_outlines()
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(2, 1, 1, Picture(
            ".............", ".............", ".............", ".............", ".............", "......###....", "......####...")));
        var quad = Quad(group, 0, 1, 0);
        quad.debug = true;
        quad.needRefresh = true;

        Gizmos.Collect();

        var commands = Gizmos.Commands;
        var frame = commands.Take(4).ToArray();
        Assert.All(frame, c => Assert.Equal((GizmoKind.Line, Color.Yellow), (c.Kind, c.Color)));
        Assert.Equal(new Vector3(0.8f, 0, 0) + new Vector3(0.8f * 0.1f, 0, 0.8f * 0.1f), frame[0].A);
        Assert.Equal(frame[0].A, frame[3].B);
        // Null entries of the vertex table draw nothing, so the red spheres are counted against
        // the filled ones. Their number also tells where the outline spheres begin.
        var entries = commands.Skip(4).Where(c => c.Color == Color.Red).ToArray();
        Assert.Equal(quad.vertices.Count(v => !FarmQuad.IsNull(v)), entries.Length);
        Assert.All(entries, c => Assert.Equal((GizmoKind.Sphere, 0.05f), (c.Kind, c.Radius)));
        var outline = commands.Skip(4 + entries.Length).ToArray();
        Assert.Equal(quad.triGroup[0]!.Count, outline.Length);
        Assert.All(outline, c => Assert.Equal((Color.Yellow, 0.02f), (c.Color, c.Radius)));
        Assert.Equal(new Vector3(0.8f, 0, 0) + new Vector3(quad.triGroup[0]![1].X, 0, quad.triGroup[0]![1].Y), outline[1].A);
    }
}
