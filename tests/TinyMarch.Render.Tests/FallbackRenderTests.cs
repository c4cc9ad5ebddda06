/*
 * Renders small scenes against a temporary content folder that each test fills differently: left
 * empty, given broken files, or given the shipped files with a material that names an unknown
 * shader. Each test then reads pixels to see that the scene was still drawn, and searches the log
 * for the message about the fault. Scene, Run and AssertStillDrawn serve the first two tests,
 * while the third builds its own scene because its material differs.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.UI;

namespace TinyMarch.Render.Tests;

/// <summary>Broken or missing content is reported by file and drawn with a stand-in, so the game still shows.</summary>
public class FallbackRenderTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test its own folder, since xUnit constructs the class anew per test.
    /// It also makes the logged paths under this root unique to the test.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tinymarch-content-" + Guid.NewGuid().ToString("N"));
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    public FallbackRenderTests()
    {
        // The folders exist but hold no files, which is already the whole setup of the missing
        // content test. Copy relies on them too, because File.Copy does not create directories.
        Directory.CreateDirectory(Path.Combine(root, "shaders"));
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>A lit red square facing the camera and a white label near the top.</summary>
    private static void Scene()
    {
        var cam = Shapes.Camera(new Vector3(0, 0, -10), Vector3.Zero);
        cam.BackgroundColor = Color.Black;
        TinyMarch.Render.Tests.RenderRun.Add(cam.GameObject);
        var v = new List<Vector3>();
        var t = new List<int>();
        Shapes.AddQuad(v, t, new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0));
        RenderRun.Add(Shapes.Object("Square", Shapes.Build("square", v, t), Shapes.Lit("#FF0000")));
        var canvas = new Engine.Scenes.GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var label = TestStage.Widget<Text>(canvas, "Label", Vector2.Zero, new Vector2(0, 800), new Vector2(540, 120));
        label.Value = "Level1";
        label.FontSize = 80;
        RenderRun.Add(canvas);
    }

    private void Copy(string relative) => File.Copy(Path.Combine(Shipped, relative), Path.Combine(root, relative));

    /// <summary>
    /// Content comes from the temporary root, so a test must put its files there before calling
    /// this.
    /// </summary>
    private (int Exit, Shot Shot) Run(string name)
    {
        var (exit, shot) = RenderRun.Run(name, Scene, new RenderSettings { ContentRoot = root });
        Assert.NotNull(shot);
        return (exit, shot!);
    }

    private static void AssertStillDrawn(Shot shot)
    {
        // This pixel falls inside the square. The red threshold is only 120 because the material
        // is lit, so shading may darken the full red.
        var square = shot.At(270, 480);
        Assert.True(square.R > 120 && square.G < 60 && square.B < 60, $"the square is drawn red: {square}");
        // The strip is the label's own rectangle from Scene. Counting more than 100 near-white
        // pixels accepts any font's glyph shapes, so a replacement font passes as well.
        Assert.True(shot.Count(new Rect(0, 800, 540, 120), p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "the label is drawn");
    }

    [DisplayFact]
    public void Missing_shaders_and_font_are_named_in_the_log_and_the_built_in_ones_draw()
    {
        var (exit, shot) = Run("fallback-missing");

        Assert.Equal(0, exit);
        AssertStillDrawn(shot);
        // The expected text runs from the full path through its closing quote to the reason, so a
        // message naming only the bare file name would not match.
        Assert.True(RenderRun.Logged(Path.Combine(root, "shaders", "Lit.frag") + "' is missing"));
        Assert.True(RenderRun.Logged(Path.Combine(root, "fonts", "Comfortaa-Bold.ttf") + "' is missing"));
    }

    [DisplayFact]
    public void A_shader_that_does_not_compile_and_a_font_that_is_not_a_font_are_named_and_replaced()
    {
        // With a good vertex shader present, the failure comes from compiling Lit.frag and not
        // from a missing partner; the expected message names both files.
        Copy(Path.Combine("shaders", "Mesh.vert"));
        File.WriteAllText(Path.Combine(root, "shaders", "Lit.frag"), "#version 330\nvoid main() { this is not glsl }\n");
        File.WriteAllText(Path.Combine(root, "fonts", "Comfortaa-Bold.ttf"), "not a font");

        var (exit, shot) = Run("fallback-broken");

        Assert.Equal(0, exit);
        AssertStillDrawn(shot);
        Assert.True(RenderRun.Logged(Path.Combine(root, "shaders", "Lit.frag") + "' (with '" + Path.Combine(root, "shaders", "Mesh.vert") + "') does not compile"));
        Assert.True(RenderRun.Logged(Path.Combine(root, "fonts", "Comfortaa-Bold.ttf") + "' cannot be read as a TrueType font"));
    }

    [DisplayFact]
    public void A_material_naming_an_unknown_shader_is_reported_and_drawn_with_the_built_in_one()
    {
        // With the shipped shaders and font in place, the unknown name is the only fault, which
        // lets the last assertion demand that Lit.frag is absent from the log.
        foreach (var file in Directory.GetFiles(Path.Combine(Shipped, "shaders")))
            File.Copy(file, Path.Combine(root, "shaders", Path.GetFileName(file)));
        Copy(Path.Combine("fonts", "Comfortaa-Bold.ttf"));
        var (_, shot) = RenderRun.Run("fallback-unknown", () =>
        {
            var cam = Shapes.Camera(new Vector3(0, 0, -10), Vector3.Zero);
            cam.BackgroundColor = Color.Black;
            RenderRun.Add(cam.GameObject);
            var v = new List<Vector3>();
            var t = new List<int>();
            Shapes.AddQuad(v, t, new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0));
            RenderRun.Add(Shapes.Object("Square", Shapes.Build("square", v, t), new Engine.Rendering.Material("Sparkle") { Color = Color.Hex("#FF0000") }));
        }, new RenderSettings { ContentRoot = root });

        // Red above 120 against the black background shows that the square was drawn and kept its
        // material's colour under the replacement shader.
        Assert.True(shot!.At(270, 480).R > 120, $"drawn anyway: {shot.At(270, 480)}");
        Assert.True(RenderRun.Logged("a material asks for shader 'Sparkle'"));
        Assert.False(RenderRun.Logged("Lit.frag"), "the shipped shaders load");
    }
}
