/*
 * Paints single discs on a small water terrain and reads the result straight from the group's grid
 * of bytes. Paint returns whether it changed anything, and its erase and needBase flags choose
 * between raising, lowering and base mode. Grid points are turned into world positions first,
 * because the brush works in world units.
 */
using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Tests.Terrain;

namespace TinyMarch.Game.Tests.Brush;

/// <summary>The brush's three ways of editing the grid, on a two-layer terrain of water.</summary>
public sealed class BrushTests : IDisposable
{
    private readonly Runtime rt = TerrainFixture.NewRuntime();
    private readonly FarmGroup group;
    private readonly FarmPaint brush;

    public BrushTests()
    {
        group = TerrainFixture.Build(rt, TerrainFixture.NewGroup(2, 2, 2, TerrainFixture.Filled(2, 2, 0)));
        brush = group.layers[0].GetComponent<FarmPaint>()!;
    }

    public void Dispose() => rt.Dispose();

    private byte[,] Grid => group.globalGrid!;

    private Vector3 PointAt(int x, int y) => group.GridPosToWorldPos((x, y));

    [Fact]
    public void Raising_lifts_the_points_inside_the_disc_to_the_layers_level()
    {
        var centre = PointAt(6, 6);
        Assert.True(brush.Paint(centre, 0.3f, erase: false, needBase: false));
        Assert.Equal(8, Grid[6, 6]);
        Assert.Equal(8, Grid[7, 6]);
        // 0.3 units is 2.25 lattice spacings: the point three spacings away stays water.
        Assert.Equal(0, Grid[9, 6]);
        // Painting the same disc again changes nothing and says so.
        Assert.False(brush.Paint(centre, 0.3f, erase: false, needBase: false));
    }

    [Fact]
    public void A_point_exactly_one_radius_away_is_not_painted()
    {
        // Two spacings from (3, 3) is exactly (5, 3), which must stay water, so the brush compares
        // with a strict less-than.
        var spacing = group.quadScale / FarmGroup.gridNumPerQuad;
        brush.Paint(PointAt(3, 3), 2 * spacing, erase: false, needBase: false);
        Assert.Equal(8, Grid[4, 3]);
        Assert.Equal(0, Grid[5, 3]);
    }

    [Fact]
    public void Erasing_lowers_ground_by_one_level_and_base_mode_only_lifts_clean_points_one_below()
    {
        Grid[2, 2] = 8;
        Grid[2, 3] = 7;
        // Level 7 with the 0x10 bit set, 0x17 in all: base mode must refuse it although its level
        // is one below.
        Grid[3, 2] = 7 | 0x10;
        // A radius of 0.05 is below one lattice spacing (about 0.13), so the disc holds a single
        // point.
        Assert.True(brush.Paint(PointAt(2, 2), 0.05f, erase: true, needBase: false));
        Assert.Equal(7, Grid[2, 2]);

        Assert.True(brush.Paint(PointAt(2, 3), 0.05f, erase: false, needBase: true));
        Assert.Equal(8, Grid[2, 3]);
        Assert.False(brush.Paint(PointAt(3, 2), 0.05f, erase: false, needBase: true));
        Assert.Equal(7 | 0x10, Grid[3, 2]);
    }

    [Theory]
    [InlineData(6, 3, new[] { 0, 1 }, new[] { 0 })]
    [InlineData(3, 3, new[] { 0 }, new[] { 0 })]
    [InlineData(0, 3, new[] { 0 }, new[] { 0 })]
    [InlineData(6, 6, new[] { 0, 1 }, new[] { 0, 1 })]
    public void A_painted_point_marks_every_quad_that_shares_it(int x, int y, int[] quadsX, int[] quadsY)
    {
        rt.Tick(1f / 60f);
        // The flags are cleared after a first tick, so those set below come from this Paint call
        // alone.
        foreach (var q in group.layers[0].quads!)
            q.needRefresh = false;
        brush.Paint(PointAt(x, y), 0.01f, erase: false, needBase: false);
        // A quad is six spacings wide: x = 6 lies on the border of quads 0 and 1, while x = 3 is
        // inside quad 0. The corner point (6, 6) therefore marks all four quads.
        for (var qx = 0; qx < 2; qx++)
            for (var qy = 0; qy < 2; qy++)
                Assert.Equal(quadsX.Contains(qx) && quadsY.Contains(qy), group.layers[0].quads![qx, qy].needRefresh);
    }
}
