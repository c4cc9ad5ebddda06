/*
 * Draws small canvases over a black scene and judges the screenshot by sampling pixels.
 * BlackCanvas adds the camera to the run but returns the canvas root without adding it, so each
 * test fills the root through At and then passes it to RenderRun.Add. Layout and screenshot both
 * count pixels from the bottom-left, so a widget placed at (100, 100) is sampled with those same
 * numbers. Lit and Dark sort the samples, and the text test counts pixels over whole areas.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;

namespace TinyMarch.Render.Tests;

/// <summary>The interface drawn from the engine's draw list: shapes, textures, text alpha and the pressed look.</summary>
public class InterfaceRenderTests
{
    /// <summary>A black scene under a canvas without a scaler, so canvas units are pixels from the bottom-left.</summary>
    private static GameObject BlackCanvas()
    {
        var cam = Shapes.Camera(new Vector3(0, 0, -10), Vector3.Zero);
        // On black, a dark sample means that nothing was drawn there, and a blended white shows
        // its alpha directly as brightness.
        cam.BackgroundColor = Color.Black;
        RenderRun.Add(cam.GameObject);
        var root = new GameObject("Canvas", rect: true);
        root.AddComponent<Canvas>();
        return root;
    }

    /// <summary>
    /// Anchored to the canvas's bottom-left; the samples in the tests take x and y as the widget's
    /// lower-left corner.
    /// </summary>
    private static T At<T>(GameObject root, string name, float x, float y, float w, float h) where T : Component, new() =>
        TestStage.Widget<T>(root, name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    /// <summary>
    /// The gap between Lit (above 200) and Dark (below 40) is wide, so a half-blended edge pixel is
    /// neither and fails both checks.
    /// </summary>
    private static bool Lit((int R, int G, int B) p) => p.R > 200 && p.G > 200 && p.B > 200;
    private static bool Dark((int R, int G, int B) p) => p.R < 40 && p.G < 40 && p.B < 40;

    /// <summary>
    /// Worked on the 200 pixel square: the ring's point at 0.95 lies 90 from the centre, between
    /// its radii 70 and 100, while the centre itself is the hole. The circle's outside point lies
    /// about 119 from the centre, beyond its radius of 100.
    /// </summary>
    [DisplayTheory]
    // Shape, a point inside it, a point of its rectangle outside it (both as fractions of the 200 × 200 rectangle).
    [InlineData(ImageShape.Rectangle, 0.5f, 0.5f, -0.1f, 0.5f)]
    [InlineData(ImageShape.Rectangle, 0.03f, 0.03f, 1.1f, 1.1f)]
    [InlineData(ImageShape.RoundedRectangle, 0.5f, 0.03f, 0.03f, 0.03f)]
    [InlineData(ImageShape.Circle, 0.5f, 0.97f, 0.08f, 0.92f)]
    [InlineData(ImageShape.Ring, 0.5f, 0.95f, 0.5f, 0.5f)]
    public void Image_shapes_fill_their_outline_and_leave_the_rest_of_their_rectangle(ImageShape shape, float inX, float inY, float outX, float outY)
    {
        // The x fraction in the name keeps the two Rectangle rows from sharing a screenshot.
        var (_, shot) = RenderRun.Run("shape-" + shape + inX, () =>
        {
            var root = BlackCanvas();
            var image = At<Image>(root, "Shape", 100, 100, 200, 200);
            image.Shape = shape;
            // Set for all the shapes, though one Rectangle row expects a lit pixel 6 from the
            // corner, so the radius must not round a plain rectangle.
            image.CornerRadius = 60;
            image.RingThickness = 30;
            RenderRun.Add(root);
        });

        Assert.True(Lit(shot!.At(100 + 200 * inX, 100 + 200 * inY)), $"inside {shape}: {shot.At(100 + 200 * inX, 100 + 200 * inY)}");
        Assert.True(Dark(shot.At(100 + 200 * outX, 100 + 200 * outY)), $"outside {shape}: {shot.At(100 + 200 * outX, 100 + 200 * outY)}");
    }

    [DisplayFact]
    public void A_textured_image_shows_its_picture_upright_tinted_by_its_colour_and_a_pill_keeps_its_outline()
    {
        var (_, shot) = RenderRun.Run("texture", () =>
        {
            var root = BlackCanvas();
            // Bottom row red, top row green: the picture's top must show at the rectangle's top.
            var tex = new Texture2D(2, 2) { PointFilter = true };
            tex.SetPixel(0, 0, Color.Red);
            tex.SetPixel(1, 0, Color.Red);
            tex.SetPixel(0, 1, Color.White);
            tex.SetPixel(1, 1, Color.White);
            tex.Apply();
            var image = At<Image>(root, "Picture", 100, 100, 200, 200);
            image.Texture = tex;
            // The tint multiplies: white becomes green and red becomes black, so one picture shows
            // both the tint and which way up it is.
            image.Color = new Color(0, 1, 0, 1);
            var pill = At<Image>(root, "Pill", 100, 500, 200, 80);
            pill.Shape = ImageShape.RoundedRectangle;
            // Larger than half the pill's height of 80, so it has to be limited to 40 for the ends
            // to come out as half circles.
            pill.CornerRadius = 100;
            pill.Color = Color.Hex("#EF4A3C");
            pill.OutlineColor = Color.White;
            pill.OutlineWidth = 6;
            RenderRun.Add(root);
        });

        // The picture spans y 100 to 300, so 250 and 150 are the middles of its upper and lower
        // rows.
        var top = shot!.At(200, 250);
        var bottom = shot.At(200, 150);
        Assert.True(top.G > 200 && top.R < 40, $"the picture's white top row, tinted green, at the top: {top}");
        Assert.True(Dark(bottom), $"its red bottom row, tinted green, is black at the bottom: {bottom}");
        Assert.True(Shot.Near(shot.At(200, 540), "#EF4A3C"), $"pill fill {shot.At(200, 540)}");
        // The outline lies outside the rectangle: the pill ends at y = 580, and 583 is halfway
        // through the 6 pixel line.
        Assert.True(Lit(shot.At(200, 500 + 80 + 3)), $"white outline above the pill: {shot.At(200, 583)}");
        Assert.True(Dark(shot.At(101, 502)), $"the pill's round end leaves its corner: {shot.At(101, 502)}");
    }

    [DisplayFact]
    public void Text_is_drawn_in_its_colour_with_its_alpha_and_in_its_alignment()
    {
        var (_, shot) = RenderRun.Run("text-alpha", () =>
        {
            var root = BlackCanvas();
            var solid = At<Text>(root, "Solid", 0, 600, 540, 200);
            solid.Value = "HHH";
            solid.FontSize = 120;
            solid.Alignment = TextAnchor.MiddleLeft;
            var faded = At<Text>(root, "Faded", 0, 200, 540, 200);
            faded.Value = "HHH";
            faded.FontSize = 120;
            faded.Alignment = TextAnchor.MiddleRight;
            faded.Alpha = 0.5f;
            RenderRun.Add(root);
        });

        Assert.NotNull(shot);
        var solidBrightest = Brightest(shot, new Rect(0, 600, 540, 200));
        var fadedBrightest = Brightest(shot, new Rect(0, 200, 540, 200));
        Assert.InRange(solidBrightest, 240, 255);
        // White at alpha 0.5 over black gives about 128.
        Assert.InRange(fadedBrightest, 110, 145);
        // Left alignment keeps the right of the first label empty, right alignment the left of the second.
        Assert.Equal(0, shot.Count(new Rect(400, 600, 140, 200), Lit));
        // Uses a lower threshold than Lit, because the faded text peaks near 128 and would never
        // count as Lit, even if misplaced.
        Assert.Equal(0, shot.Count(new Rect(0, 200, 140, 200), p => p.R > 60));
        Assert.True(shot.Count(new Rect(0, 600, 140, 200), Lit) > 200);
    }

    /// <summary>
    /// Borrows Count only to visit the pixels: the predicate records the highest red value and
    /// returns false, and the count is dropped. The peak is used because glyph edges blend into the
    /// background.
    /// </summary>
    private static int Brightest(Shot shot, Rect area)
    {
        var max = 0;
        shot.Count(area, p =>
        {
            max = Math.Max(max, p.R);
            return false;
        });
        return max;
    }

    [DisplayTheory]
    [InlineData(false, 255)]
    [InlineData(true, 204)]
    public void A_pressed_button_shows_its_pressed_tint(bool pressed, int expected)
    {
        var (_, shot) = RenderRun.Run("button-" + pressed, () =>
        {
            var root = BlackCanvas();
            var image = At<Image>(root, "Button", 100, 100, 200, 100);
            image.GameObject.AddComponent<Button>();
            RenderRun.Add(root);
            // The press is never released, so the button is still held when the screenshot is
            // taken. ScriptedInput relies on the Scripted setting passed below.
            if (pressed)
                Runtime.Current.ScriptedInput!.Press(new Vector2(200, 150));
        }, new RenderSettings { Scripted = true });

        Assert.InRange(shot!.At(200, 150).R, expected - 6, expected + 6);
    }
}
