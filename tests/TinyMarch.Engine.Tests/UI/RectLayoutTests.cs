/*
 * Checks the rectangles computed from anchors, pivot, scale and offsets, in canvas units. Two of
 * the tests also turn canvas points into screen pixels and ray cast them, so that layout and hit
 * testing are held to the same edges. Nothing is ticked: the values are read straight after
 * Attach.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;

namespace TinyMarch.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// The two screens scale by different sides: at 1080 by 1920 the height ratio is the smaller,
    /// at 1080 by 2340 the width ratio.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    public void A_rect_anchored_bottom_left_contains_exactly_its_screen_points(int w, int h)
    {
        using var ui = new UITestScene(w, h);
        var img = UITestScene.Widget<Image>(ui.Root, "Box", new Vector2(100, 50), new Vector2(80, 40));
        ui.Attach();

        Assert.Equal(new Rect(100, 50, 80, 40), img.GetCanvasRect());
        (Vector2 Canvas, bool Inside)[] cases =
        [
            (new(140, 70), true),
            (new(100.5f, 50.5f), true),
            (new(179.5f, 89.5f), true),
            (new(99.5f, 70), false),
            (new(180.5f, 70), false),
            (new(140, 49.5f), false),
            (new(140, 90.5f), false),
        ];
        // The box spans x 100 to 180 and y 50 to 90, and the cases sit half a unit to either side
        // of its edges. That avoids testing a point exactly on an edge, where rounding in the
        // conversion could decide.
        foreach (var (canvasPoint, inside) in cases)
        {
            var screen = ui.ToScreen(canvasPoint);
            Assert.True(inside == img.ContainsScreenPoint(screen), $"canvas {canvasPoint} (screen {screen}) inside: {inside}");
            Assert.Equal(inside ? img : null, EventSystem.Raycast(screen));
        }
    }

    [Fact]
    public void Local_scale_applies_about_the_pivot_and_carries_to_children()
    {
        using var ui = new UITestScene();
        var panel = UITestScene.Widget<Image>(ui.Root, "Panel", new Vector2(100, 50), new Vector2(80, 40));
        var rt = panel.RectTransform!;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // With a centred pivot, (140, 70) leaves the unscaled box where it was. Doubling about
        // that point gives 160 by 80 from (140 - 80, 70 - 40) = (60, 30).
        rt.AnchoredPosition = new Vector2(140, 70);
        rt.LocalScale = new Vector3(2, 2, 1);
        var dot = UITestScene.Widget<Image>(panel.GameObject, "Dot", new Vector2(0, 0), new Vector2(10, 10));
        ui.Attach();

        Assert.Equal(new Rect(60, 30, 160, 80), panel.GetCanvasRect());
        Assert.Equal(new Rect(60, 30, 20, 20), dot.GetCanvasRect());
        // This point is in both rectangles, and the child wins over its parent. The next one,
        // (200, 100), is beyond the dot and hits the panel.
        Assert.Same(dot, EventSystem.Raycast(ui.ToScreen(new Vector2(75, 45))));
        Assert.Same(panel, EventSystem.Raycast(ui.ToScreen(new Vector2(200, 100))));
    }

    [Fact]
    public void Stretched_rects_follow_the_canvas_size()
    {
        using var ui = new UITestScene(1080, 2340);
        var go = new GameObject("Full", ui.Root.Transform, rect: true);
        go.RectTransform!.Stretch();
        go.RectTransform.OffsetMin = new Vector2(10, 20);
        // The upper offset is negative to move inwards: the width is 750 - 10 - 10 = 730, and the
        // height loses 20 + 30 = 50.
        go.RectTransform.OffsetMax = new Vector2(-10, -30);
        var img = go.AddComponent<Image>();
        ui.Attach();

        var size = ui.Canvas.Size;
        Assert.Equal(750f, size.X, 3);
        var r = img.GetCanvasRect();
        Assert.Equal(10f, r.X, 3);
        Assert.Equal(20f, r.Y, 3);
        Assert.Equal(730f, r.Width, 3);
        Assert.Equal(size.Y - 50f, r.Height, 3);
    }
}
