/*
 * Checks how window pixels, canvas units and world points map onto one another, and what that
 * mapping does to the top bar and the interface camera. Each test builds a UIFixture for the
 * window size it needs and then reads the running interface through static members such as Ui, Top
 * and G. The expected numbers rest on a reference canvas of 750 × 1334: a window wider than that
 * shape scales by its height, a narrower one by its width.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using static TinyMarch.Game.Tests.UI.UIFixture;

namespace TinyMarch.Game.Tests.UI;

public sealed class ConversionTests
{
    [Theory]
    // Aspect 0.5625, just above 750 / 1334: the canvas follows the height (1334 / 1920).
    [InlineData(1080, 1920, 540, 960, 375.1875, 667)]
    // Aspect 0.4615: the canvas follows the width (750 / 1080).
    [InlineData(1080, 2340, 540, 1170, 375, 812.5)]
    [InlineData(1080, 2340, 1080, 2340, 750, 1625)]
    // A landscape window follows the height.
    [InlineData(1920, 1080, 960, 540, 1185.7778, 667)]
    public void Screen_and_canvas_positions_convert_by_the_governing_axis(int w, int h, float sx, float sy, float cx, float cy)
    {
        using var fx = new UIFixture(w, h);
        var canvas = Ui.ScreenToCanvasPos(new Vector3(sx, sy, 10));
        Assert.Equal(cx, canvas.X, 3);
        Assert.Equal(cy, canvas.Y, 3);
        // Depth is scaled by the same factor as X and Y. In the first row that factor is 667 /
        // 960, so a Z of 10 becomes about 6.95.
        Assert.Equal(10 * cy / sy, canvas.Z, 3);

        var back = Ui.CanvasToScreenPos(canvas);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);

        // The canvas lays its widgets out with the same factor the conversions use.
        var layout = Ui.GetComponent<Canvas>()!.ScreenToCanvas(new Vector2(sx, sy));
        Assert.Equal(cx, layout.X, 3);
        Assert.Equal(cy, layout.Y, 3);
    }

    [Fact]
    public void A_world_point_reaches_the_canvas_through_the_stage_camera()
    {
        using var fx = new UIFixture(1080, 1920);
        var world = new Vector3(4, 2, 7.2f);
        var screen = G.cam!.WorldToScreenPoint(world);
        var expected = Ui.ScreenToCanvasPos(screen);
        // The comparison is exact, so WorldToUIPos has to give the same result as projecting
        // through the stage camera and then converting the pixel.
        Assert.Equal(expected, Ui.WorldToUIPos(world));
        Assert.InRange(expected.X, 0, 750);
        Assert.InRange(expected.Y, 0, 1334);
    }

    [Fact]
    public void The_interface_camera_is_an_overlay_stacked_on_the_stage_camera_after_every_load()
    {
        using var fx = new UIFixture();
        var uiCam = Ui.uiCam!;
        Assert.Equal(CameraRenderType.Overlay, uiCam.RenderType);
        Assert.Same(uiCam, Ui.GetComponent<Canvas>()!.WorldCamera);
        Assert.Equal(new Vector2(750, 1334), Ui.GetComponent<CanvasScaler>()!.ReferenceResolution);
        G.main!.NextStage();
        // G.cam is read after the load. The stack must hold the interface camera exactly once: a
        // load that added it again would leave two entries here.
        Assert.Equal([uiCam], G.cam!.Stack);
    }

    [Fact]
    public void A_notch_pushes_the_top_bar_down_by_its_height_in_canvas_units()
    {
        // 1080 × 2340 follows the width: 750 / 1080 canvas units per pixel; a 90-pixel notch is 62.5 units.
        using var plain = new UIFixture(1080, 2340);
        var free = Top.retryBtn!.TargetGraphic!.GetCanvasRect();
        // Top is static and follows the current interface, so the first window is closed before
        // the second opens. The using closes it again at the end, so Dispose has to bear a second
        // call.
        plain.Dispose();

        // The safe area starts at the bottom and is 2250 pixels tall, which leaves the missing 90
        // pixels at the top.
        using var notched = new UIFixture(1080, 2340, new Rect(0, 0, 1080, 2250));
        var below = Top.retryBtn!.TargetGraphic!.GetCanvasRect();
        Assert.Equal(1625 - 27, free.Y + free.Height, 2);
        Assert.Equal(free.Y + free.Height - 62.5f, below.Y + below.Height, 2);
        Assert.Equal(free.X, below.X, 3);
    }
}
