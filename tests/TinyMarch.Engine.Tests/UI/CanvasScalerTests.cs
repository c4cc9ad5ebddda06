/*
 * Checks how a canvas scaler picks the number of canvas units per screen pixel, and that canvas
 * size and point conversion agree with it. Each case sets a screen size and compares the scaler's
 * answer with a ratio worked out by hand. The reference is 750 by 1334 unless a test changes it.
 */
using System.Numerics;
using TinyMarch.Engine.UI;

namespace TinyMarch.Engine.Tests.UI;

public class CanvasScalerTests
{
    [Theory]
    // Just above the threshold aspect (0.5625): the canvas follows the height.
    [InlineData(1080, 1920, false, 1334f / 1920f)]
    // Below it (0.4615): the canvas follows the width.
    [InlineData(1080, 2340, true, 750f / 1080f)]
    [InlineData(540, 960, false, 1334f / 960f)]
    // Landscape screens follow the height.
    [InlineData(1920, 1080, false, 1334f / 1080f)]
    public void Follows_width_below_the_threshold_aspect_and_height_above(int w, int h, bool followsWidth, float unitsPerPixel)
    {
        using var ui = new UITestScene(w, h);
        ui.Attach();

        Assert.Equal(followsWidth, ui.Scaler.FollowsWidth);
        Assert.Equal(unitsPerPixel, ui.Scaler.UnitsPerPixel, 6);
        Assert.Equal(unitsPerPixel, ui.Canvas.UnitsPerPixel, 6);
        Assert.Equal(1f / unitsPerPixel, ui.Canvas.ScaleFactor, 4);
        // The followed axis gets exactly its reference length and the other floats: 1080 by 2340
        // gives 750 by 1625, while 1080 by 1920 gives 750.375 by 1334.
        var size = ui.Canvas.Size;
        if (followsWidth)
            Assert.Equal(750f, size.X, 3);
        else
            Assert.Equal(1334f, size.Y, 3);
    }

    [Fact]
    public void The_centre_of_a_1080_by_1920_screen_is_canvas_point_375_667()
    {
        using var ui = new UITestScene(1080, 1920);
        var p = ui.Scaler.ScreenToCanvas(new Vector3(540, 960, 10));

        // 540 × 1334 / 1920 is 375.1875, not 375, because this screen follows the height and its
        // canvas is slightly wider than 750.
        Assert.Equal(375.1875f, p.X, 3);
        Assert.Equal(667f, p.Y, 3);
        Assert.Equal(10f * 1334f / 1920f, p.Z, 4);
        var back = ui.Scaler.CanvasToScreen(p);
        Assert.Equal(540f, back.X, 2);
        Assert.Equal(960f, back.Y, 2);
    }

    [Theory]
    // The threshold stays 750 / 1334 whatever the reference resolution is.
    [InlineData(1080, 1920, 1000f / 1920f)]
    [InlineData(1000, 1800, 1000f / 1000f)]
    public void The_threshold_is_fixed_and_does_not_follow_the_reference_resolution(int w, int h, float unitsPerPixel)
    {
        // 1080 / 1920 is 0.5625, just above 750 / 1334 (about 0.5622), so height is followed; 1000
        // / 1800 is 0.5556, so width is. A threshold taken from the square reference would be 1
        // and make both follow the width.
        using var ui = new UITestScene(w, h);
        ui.Scaler.ReferenceResolution = new Vector2(1000, 1000);

        Assert.Equal(unitsPerPixel, ui.Scaler.UnitsPerPixel, 6);
    }

    [Fact]
    public void A_canvas_without_a_scaler_counts_in_pixels()
    {
        using var ui = new UITestScene(1080, 1920);
        ui.Scaler.Enabled = false;
        ui.Attach();

        Assert.Equal(1f, ui.Canvas.UnitsPerPixel);
        Assert.Equal(new Vector2(1080, 1920), ui.Canvas.Size);
    }

    [Fact]
    public void A_degenerate_reference_resolution_leaves_the_canvas_unscaled()
    {
        // This screen would follow the height, whose reference of 1334 is usable, yet a zero width
        // alone is enough to fall back to 1.
        Assert.Equal(1f, CanvasScaler.UnitsPerPixelFor(new Vector2(0, 1334), 1080, 1920));
    }
}
