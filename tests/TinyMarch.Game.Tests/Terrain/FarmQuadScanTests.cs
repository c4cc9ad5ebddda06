/*
 * Checks how a farm quad turns the 7 × 7 grid points it covers into ground outlines, crossing
 * entries and a full, empty or partial state. The tests draw a grid as text, build a one-quad
 * terrain through the fixture, which runs a frame so that the quad is scanned, and then read the
 * quad's results. Expected outlines are written as short point names, which Point turns into
 * coordinates. The remaining tests cover the crossing entries, the ground threshold of each layer
 * and the wrapping of entry indices.
 */
using System.Numerics;
using TinyMarch.Game.Terrain;
using static TinyMarch.Game.Tests.Terrain.TerrainFixture;

namespace TinyMarch.Game.Tests.Terrain;

public class FarmQuadScanTests
{
    /// <summary>
    /// Must equal the fixture's default quad side, because the groups here are built without
    /// passing one and Point computes its coordinates from this value.
    /// </summary>
    private const float S = 0.8f;

    /// <summary>
    /// A point of an outline: "K0"…"K3" are the corners, "S{side}:{k}" the crossing on that side between
    /// its points k and k + 1 in walking order, placed as the quad's table of sides says.
    /// </summary>
    private static Vector2 Point(string name)
    {
        // Corners run from K0 at the origin along x to K1, then K2 opposite and K3 on the y axis.
        // Side n starts at corner n, so side 3 leads from K3 back to K0.
        if (name[0] == 'K')
            return name[1] switch
            {
                '0' => new Vector2(0, 0),
                '1' => new Vector2(S, 0),
                '2' => new Vector2(S, S),
                _ => new Vector2(0, S),
            };
        var side = name[1] - '0';
        var k = int.Parse(name[3..]);
        // Sides 0 and 1 are walked with rising coordinates, sides 2 and 3 with falling ones, hence
        // 5.5 - k. S2:4 lies between the grid columns x = 2 and x = 1, at 1.5 / 6 × 0.8 = 0.2. The
        // outlines are compared without tolerance, so reordering this arithmetic could fail a test
        // by a rounding error.
        return side switch
        {
            0 => new Vector2((k + 0.5f) / 6 * S, 0),
            1 => new Vector2(S, (k + 0.5f) / 6 * S),
            2 => new Vector2((5.5f - k) / 6 * S, S),
            _ => new Vector2(0, (5.5f - k) / 6 * S),
        };
    }

    /// <summary>
    /// A row holds the case's name, the picture with its top row first, the expected isFull, and
    /// four outlines indexed by the corner they start at. A corner already reached from a lower one
    /// gets an empty string: in the channel case K0's outline ends at K3, so entry 3 is empty. Full
    /// quads expect four empty outlines, as quads without a ground corner do.
    /// </summary>
    public static TheoryData<string, string[], bool, string[]> Outlines => new()
    {
        {
            "all four corners, no crossing: full",
            ["#######", "#######", "#######", "#######", "#######", "#######", "#######"],
            true, ["", "", "", ""]
        },
        {
            "no ground",
            [".......", ".......", ".......", ".......", ".......", ".......", "......."],
            false, ["", "", "", ""]
        },
        {
            "K0 with crossings on sides 0 and 3",
            [".......", ".......", ".......", ".......", ".......", "##.....", "##....."],
            false, ["K0 S0:1 S3:4", "", "", ""]
        },
        {
            "K0 K1 with crossings on sides 1 and 3",
            [".......", ".......", ".......", ".......", ".......", "#######", "#######"],
            false, ["K0 K1 S1:1 S3:4", "", "", ""]
        },
        {
            "K0 K1 K2 with crossings on sides 2 and 3",
            ["..#####", "..#####", "..#####", "#######", "#######", "#######", "#######"],
            false, ["K0 K1 K2 S2:4 S3:2", "", "", ""]
        },
        {
            "K0 K2 with one crossing on every side",
            ["....###", "....###", "....###", ".......", "###....", "###....", "###...."],
            false, ["K0 S0:2 S3:3", "", "K2 S2:2 S1:3", ""]
        },
        {
            "all four corners, a gap on side 0 is not cut out",
            ["#######", "#######", "#######", "#######", "#######", "#######", "##..###"],
            false, ["K0 S0:1 K1 K2 K3", "", "", ""]
        },
        {
            "all four corners, a channel from side 0 to side 2",
            ["###.###", "###.###", "###.###", "###.###", "###.###", "###.###", "###.###"],
            false, ["K0 S0:2 S2:3 K3", "K1 K2 S2:2 S0:3", "", ""]
        },
        {
            "all four corners, gaps on sides 0 and 1 cut off K1",
            ["#######", "#######", "#######", "#######", "######.", "#######", "####.##"],
            false, ["K0 S0:3 S1:2 K2 K3", "K1 S1:1 S0:4", "", ""]
        },
        {
            "no corner, two crossings on side 0",
            [".......", ".......", ".......", ".......", ".......", ".......", "...#..."],
            false, ["", "", "", ""]
        },
        {
            "a hole that does not reach the border is not drawn",
            ["#######", "#.....#", "#.....#", "#.....#", "#.....#", "#.....#", "#######"],
            true, ["", "", "", ""]
        },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void The_border_scan_traces_these_outlines(string border, string[] picture, bool full, string[] outlines)
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(1, 1, 1, Picture(picture)));
        var quad = Quad(group, 0, 0, 0);

        Assert.True(full == quad.isFull, border);
        for (var k = 0; k < 4; k++)
        {
            // An empty string must become an empty array by itself, since splitting it would yield
            // one empty name and Point would fail on its first character.
            var expected = outlines[k].Length == 0 ? [] : outlines[k].Split(' ').Select(Point).ToArray();
            Assert.Equal(expected, quad.triGroup[k]!);
        }

        // Tracing again on the same scan clears its flags and lists first and gives the same outlines.
        var first = quad.triGroup.Select(l => l!.ToArray()).ToArray();
        // The snapshot copies the points out of the lists; holding the lists themselves would
        // compare them with themselves if the refresh refills them in place.
        quad.Refresh();
        Assert.Equal(first, quad.triGroup.Select(l => l!.ToArray()).ToArray());
    }

    [Fact]
    public void Crossings_lie_halfway_between_border_points_and_a_single_one_fills_both_entries()
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(1, 1, 1, Picture(
            ".######",
            ".######",
            ".######",
            ".######",
            ".######",
            ".######",
            "...####")));
        // The twelve entries go round the border in threes: a corner, then two crossings of the
        // side that follows it. Corners are therefore at 0, 3, 6 and 9, and side 2 has entries 7
        // and 8.
        var quad = Quad(group, 0, 0, 0);

        // Side 0 changes between its points 2 and 3, side 2 between its points 5 and 6.
        Assert.Equal(0.3333f, quad.vertices[1].X, 4);
        Assert.Equal(0f, quad.vertices[1].Y);
        // Side 0 changes once, at 2.5 / 6 × 0.8 = 0.3333, and both of its entries hold that point.
        Assert.Equal(quad.vertices[1], quad.vertices[2]);
        Assert.Equal(0.0667f, quad.vertices[7].X, 4);
        Assert.Equal(0.8f, quad.vertices[7].Y);
        // A corner without ground is marked null: the left column is water, so K0 and K3 are
        // missing while K1 at entry 3 is present.
        Assert.True(FarmQuad.IsNull(quad.vertices[0]));
        Assert.True(FarmQuad.IsNull(quad.vertices[9]));
        Assert.False(FarmQuad.IsNull(quad.vertices[3]));
    }

    [Fact]
    public void A_crossing_on_side_2_between_its_first_points_sits_near_corner_2()
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(1, 1, 1, Picture(
            "######.",
            "#######",
            "#######",
            "#######",
            "#######",
            "#######",
            "#######")));
        // Only the grid point at K2 is water. Side 2 starts there, so its change falls between its
        // points 0 and 1, at x = 5.5 / 6 × 0.8 = 0.7333.
        var quad = Quad(group, 0, 0, 0);

        Assert.Equal(0.7333f, quad.vertices[8].X, 4);
        Assert.Equal(0.8f, quad.vertices[8].Y);
        Assert.True(FarmQuad.IsNull(quad.vertices[6]));
    }

    [Fact]
    public void Ground_is_a_height_level_at_least_the_layers_threshold_whatever_the_flag_bits()
    {
        using var rt = NewRuntime();
        // The low four bits hold level 7 and the high bits are flags. Level 7 falls short of layer
        // 0 but reaches layer 1, so one grid gives an empty quad above a full one.
        var grid = Filled(1, 1, 0xE7);
        var group = Build(rt, NewGroup(1, 1, 2, grid));

        Assert.False(Quad(group, 0, 0, 0).isFull);
        Assert.Equal(FarmQuad.QuadState.empty, Quad(group, 0, 0, 0).quadState);
        Assert.True(Quad(group, 1, 0, 0).isFull);

        var lower = Quad(group, 1, 0, 0);
        // Two values differ only if one is ground on this layer and the other is not. Levels 7 and
        // 8 both count as ground here, while 6 does not, which puts layer 1's threshold at 7.
        Assert.False(lower.IsDiffGrid(0x17, 0x07));
        Assert.False(lower.IsDiffGrid(0x08, 0x07));
        Assert.True(lower.IsDiffGrid(0x16, 0x07));
        Assert.Equal(0x07, FarmQuad.GetGridValue(0xF7));
    }

    /// <summary>
    /// Indices run from 0 to 11, and one turn of 12 is added or taken off: -1 becomes 11 and 14
    /// becomes 2. The cases stay within one turn on either side.
    /// </summary>
    [Theory]
    [InlineData(-1, 11)]
    [InlineData(-12, 0)]
    [InlineData(12, 0)]
    [InlineData(14, 2)]
    [InlineData(5, 5)]
    public void Entry_indices_wrap_once(int idx, int wrapped) => Assert.Equal(wrapped, FarmQuad.ClampIdx(idx));
}
