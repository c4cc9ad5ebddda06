using System.Numerics;
using TinyMarch.Engine.Rendering;

namespace TinyMarch.Render.Tests;

/// <summary>Copies of one mesh drawn with one instanced call look exactly as drawn one by one, and without the instancing shader they are drawn one by one.</summary>
public class InstancedRenderTests : IDisposable
{
    private const int Columns = 6, Rows = 4;
    private readonly string root = Path.Combine(Path.GetTempPath(), "tinymarch-content-" + Guid.NewGuid().ToString("N"));
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Two factions of tinys in a grid, alternating, each turned its own way; every other one stretched unevenly, so a
    /// wrong normal matrix or a transposed model matrix shows in the shading or the place.
    /// </summary>
    private static void Army()
    {
        var cam = Shapes.Camera(new Vector3(0, 4.5f, -6.5f), new Vector3(0, 0.2f, 0.4f), 40f);
        cam.BackgroundColor = Color.Black;
        RenderRun.Add(cam.GameObject);
        var mesh = Shapes.Tiny();
        var blue = Shapes.Lit("#2F7DF6");
        var red = Shapes.Lit("#EF4A3C");
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var i = r * Columns + c;
                var go = Shapes.Object($"Tiny{i}", mesh, i % 2 == 0 ? blue : red, new Vector3((c - (Columns - 1) / 2f) * 0.7f, 0, r * 0.7f));
                go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.61f, i % 3 == 0 ? 0.3f : 0f, 0);
                go.Transform.LocalScale = i % 2 == 0 ? new Vector3(1.8f, 1.3f, 0.7f) : new Vector3(1.4f);
                RenderRun.Add(go);
            }
        }
    }

    private static (Shot Shot, RenderStatistics Stats) Draw(string name, bool instancing, string? contentRoot = null)
    {
        RenderStatistics stats = default;
        var (exit, shot) = RenderRun.Run(name, Army, new RenderSettings
        {
            Instancing = instancing,
            ContentRoot = contentRoot,
            OnFrame = (host, _) => stats = host.Statistics,
        });
        Assert.Equal(0, exit);
        return (shot!, stats);
    }

    /// <summary>Pixels whose colours differ by more than a rounding step, and pixels that are not background.</summary>
    private static (int Different, int Lit) Compare(Shot a, Shot b)
    {
        int different = 0, lit = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (p.R + p.G + p.B > 30)
                    lit++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 12)
                    different++;
            }
        }
        return (different, lit);
    }

    [DisplayFact]
    public void Copies_drawn_instanced_look_as_drawn_one_by_one_in_one_call_per_material()
    {
        var single = Draw("instanced-off", instancing: false);
        var instanced = Draw("instanced-on", instancing: true);

        var (different, lit) = Compare(single.Shot, instanced.Shot);
        Assert.True(lit > 5000, $"the army covers only {lit} pixels");
        // The same triangles through the same fragment shader: at most a few edge pixels may round differently.
        Assert.True(different <= lit / 200, $"{different} of {lit} drawn pixels differ between single and instanced draws");
        Assert.Equal(single.Stats.Triangles, instanced.Stats.Triangles);
        Assert.Equal(0, single.Stats.InstancedDraws);
        Assert.Equal(2, instanced.Stats.InstancedDraws);
        Assert.Equal(single.Stats.DrawCalls - Columns * Rows + 2, instanced.Stats.DrawCalls);
    }

    /// <summary>The shipped content without the instancing shader, or with a broken one; returns the file's path.</summary>
    private string ContentWithout(bool broken)
    {
        Directory.CreateDirectory(Path.Combine(root, "shaders"));
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        foreach (var file in Directory.GetFiles(Path.Combine(Shipped, "shaders")))
            if (Path.GetFileName(file) != "MeshInstanced.vert")
                File.Copy(file, Path.Combine(root, "shaders", Path.GetFileName(file)));
        var instancedPath = Path.Combine(root, "shaders", "MeshInstanced.vert");
        if (broken)
            File.WriteAllText(instancedPath, "#version 330\nvoid main() { not a shader }\n");
        File.Copy(Path.Combine(Shipped, "fonts", "Comfortaa-Bold.ttf"), Path.Combine(root, "fonts", "Comfortaa-Bold.ttf"));
        return instancedPath;
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_working_instancing_shader_copies_are_drawn_one_by_one_and_it_is_said_once(bool broken)
    {
        var instancedPath = ContentWithout(broken);
        var fallback = Draw(broken ? "instanced-broken" : "instanced-missing", instancing: true, root);
        var expected = broken
            ? Path.Combine(root, "shaders", "Lit.frag") + "' with '" + instancedPath + "' does not compile"
            : instancedPath + "' is missing";
        Assert.Equal(1, RenderRun.LoggedTimes(expected));
        var single = Draw("instanced-off", instancing: false);

        Assert.Equal(0, fallback.Stats.InstancedDraws);
        Assert.Equal(single.Stats.DrawCalls, fallback.Stats.DrawCalls);
        var (different, lit) = Compare(single.Shot, fallback.Shot);
        Assert.True(different <= lit / 200, $"{different} of {lit} drawn pixels differ from the single draws");
    }

    [DisplayFact]
    public void With_instancing_off_a_missing_instancing_shader_is_not_asked_for()
    {
        var instancedPath = ContentWithout(broken: false);
        var (exit, _) = RenderRun.Run("instanced-off-missing", Army, new RenderSettings { Instancing = false, ContentRoot = root, Frames = 4 });
        Assert.Equal(0, exit);
        Assert.Equal(0, RenderRun.LoggedTimes(instancedPath));
    }
}
