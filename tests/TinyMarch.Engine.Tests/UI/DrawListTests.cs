/*
 * Checks what UIDrawList gathers from the canvases in the active scene: which graphics appear, in
 * what order, and with what rectangle, scale, colour and pixel ratio. The tests build a widget
 * tree, attach it and call Collect directly, without ticking the runtime. The last test measures
 * allocation instead, and covers EventSystem hit tests as well.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;

namespace TinyMarch.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Canvases_draw_by_sorting_order_and_graphics_in_pre_order()
    {
        using var ui = new UITestScene();
        var a = UITestScene.Widget<Image>(ui.Root, "A", Vector2.Zero, new Vector2(10, 10));
        UITestScene.Widget<Text>(a.GameObject, "A1", Vector2.Zero, new Vector2(5, 5));
        UITestScene.Widget<Image>(ui.Root, "B", Vector2.Zero, new Vector2(10, 10));
        var hidden = UITestScene.Widget<Image>(ui.Root, "Hidden", Vector2.Zero, new Vector2(10, 10));
        // Hidden is inactive, Clear has alpha 0 and Zero has no scale; each is a separate reason
        // to be left out of the list.
        hidden.GameObject.SetActive(false);
        UITestScene.Widget<Image>(ui.Root, "Clear", Vector2.Zero, new Vector2(10, 10)).Alpha = 0;
        var zero = UITestScene.Widget<Image>(ui.Root, "Zero", Vector2.Zero, new Vector2(10, 10));
        zero.Transform.LocalScale = Vector3.Zero;
        ui.Attach();

        // This canvas is attached last but has the lower sorting order, so its graphic must come
        // first. It has no CanvasScaler, hence 1 pixel per unit.
        var under = new GameObject("Under", rect: true);
        under.AddComponent<Canvas>().SortingOrder = -1;
        UITestScene.Widget<Image>(under, "U", Vector2.Zero, new Vector2(10, 10));
        SceneManager.ActiveScene.Add(under);

        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);

        Assert.Equal(["U", "A", "A1", "B"], items.Select(i => i.Graphic.Name));
        Assert.Same(under.GetComponent<Canvas>(), items[0].Canvas);
        Assert.Equal(1f, items[0].PixelsPerUnit);
        // The scaler takes the smaller ratio: 1920 / 1334 is about 1.4393, just under 1080 / 750 =
        // 1.44.
        Assert.Equal(1920f / 1334f, items[1].PixelsPerUnit, 4);
    }

    [Fact]
    public void Items_carry_screen_rects_scale_and_group_alpha()
    {
        using var ui = new UITestScene(1080, 2340);
        var group = UITestScene.Widget<CanvasGroup>(ui.Root, "Group", Vector2.Zero, new Vector2(750, 1000));
        group.Alpha = 0.5f;
        var img = UITestScene.Widget<Image>(group.GameObject, "Img", new Vector2(100, 50), new Vector2(80, 40));
        img.Color = new Color(1, 0, 0, 0.8f);
        img.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.Attach();

        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);

        var item = Assert.Single(items);
        // The colour's alpha 0.8 times the group's 0.5 gives 0.4.
        Assert.Equal(0.4f, item.Color.A, 5);
        Assert.Equal(new Vector2(0.5f, 0.5f), item.Scale);
        // Half scale turns 80 by 40 into 40 by 20, while the lower-left corner stays at (100, 50).
        Assert.Equal(new Rect(100, 50, 40, 20), item.Rect);
        // On this taller screen the width gives the smaller ratio, 1.44, so x 100 lands on pixel
        // 144 and width 40 becomes 57.6 pixels.
        var px = 1080f / 750f;
        Assert.Equal(100 * px, item.ScreenRect.X, 3);
        Assert.Equal(40 * px, item.ScreenRect.Width, 3);
    }

    [Fact]
    public void A_canvas_inside_another_draws_as_part_of_it()
    {
        using var ui = new UITestScene();
        var inner = UITestScene.Widget<Canvas>(ui.Root, "Inner", Vector2.Zero, new Vector2(100, 100));
        UITestScene.Widget<Image>(inner.GameObject, "Img", new Vector2(10, 10), new Vector2(10, 10));
        ui.Attach();

        var canvases = new List<Canvas>();
        UIDrawList.GetCanvases(canvases);
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);

        // Only the outer canvas is listed, yet the image under the inner one is still collected,
        // once.
        Assert.Equal([ui.Canvas], canvases);
        Assert.Equal(new Rect(10, 10, 10, 10), Assert.Single(items).Rect);
    }

    [Fact]
    public void A_warm_frame_of_hit_tests_and_draw_collection_allocates_nothing()
    {
        using var ui = new UITestScene();
        for (var i = 0; i < 20; i++)
            UITestScene.Widget<Image>(ui.Root, "Img" + i, new Vector2(i * 30, 50), new Vector2(20, 20));
        ui.Attach();
        // Room for 64 items is more than the 20 images need, and Clear keeps the capacity, so the
        // list never grows while being measured.
        var items = new List<UIDrawItem>(64);
        // The point (35, 55) is inside Img1, which covers x 30 to 50 and y 50 to 70, so the ray
        // cast has something to hit.
        var point = ui.ToScreen(new Vector2(35, 55));
        // One collection and one ray cast run before the measurement, so that buffers filled on
        // first use are not counted.
        UIDrawList.Collect(items);
        EventSystem.Raycast(point);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            items.Clear();
            UIDrawList.Collect(items);
            EventSystem.IsPointerOverUI();
            EventSystem.Raycast(point);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
