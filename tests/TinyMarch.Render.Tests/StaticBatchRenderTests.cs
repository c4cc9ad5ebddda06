using System.Numerics;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Render.Tests;

/// <summary>Static renderers merged into few draws look exactly as drawn one by one, follow changes and hide only inner walls.</summary>
public class StaticBatchRenderTests
{
    private const int Blocks = 12;

    /// <summary>A unit block standing on the ground at (x, 0, 0): top and four walls, with the UVs terrain meshes carry.</summary>
    private static Mesh Block()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        Shapes.AddQuad(v, t, new(0, 1, 1), new(1, 1, 1), new(1, 1, 0), new(0, 1, 0)); // top, facing up
        Shapes.AddQuad(v, t, new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 0)); // front, facing -z
        Shapes.AddQuad(v, t, new(1, 1, 1), new(0, 1, 1), new(0, 0, 1), new(1, 0, 1)); // back, facing +z
        Shapes.AddQuad(v, t, new(0, 1, 1), new(0, 1, 0), new(0, 0, 0), new(0, 0, 1)); // left, facing -x
        Shapes.AddQuad(v, t, new(1, 1, 0), new(1, 1, 1), new(1, 0, 1), new(1, 0, 0)); // right, facing +x
        var mesh = Shapes.Build("Block", v, t);
        mesh.SetUVs(new Vector2[mesh.VertexCount]);
        return mesh;
    }

    private sealed record Result(int Exit, Shot? Shot, RenderStatistics Stats, Camera Cam, Vector3[] Tops, Vector3 Moved, Vector3 Left);

    private static Result Draw(bool isStatic, bool moveOne)
    {
        Camera? cam = null;
        GameObject? mover = null;
        var frame = 0;
        RenderStatistics stats = default;
        Vector3[] tops = [];
        Vector3 moved = default, left = default;
        var material = Shapes.Lit("#D19A5E");
        var (exit, shot) = RenderRun.Run(isStatic ? "static-batch" : "static-plain", () =>
        {
            cam = Shapes.Camera(new Vector3(Blocks / 2f, 9, -14), new Vector3(Blocks / 2f, 0, 1), 50f);
            RenderRun.Add(cam.GameObject);
            var mesh = Block();
            for (var i = 0; i < Blocks; i++)
            {
                var go = Shapes.Object($"Block{i}", mesh, material, new Vector3(i, 0, 0));
                go.GetComponent<MeshRenderer>()!.IsStatic = isStatic;
                RenderRun.Add(go);
                if (i == 0)
                    mover = go;
            }
        }, new RenderSettings
        {
            Frames = 6,
            // One by one means one call per block: identical blocks would otherwise be drawn instanced.
            Instancing = isStatic,
            OnFrame = (host, _) =>
            {
                if (++frame == 3 && moveOne)
                    mover!.Transform.Position = new Vector3(Blocks / 2f - 0.5f, 0, 3);
                stats = host.Statistics;
                // Projected while the run's runtime (and its screen) is alive.
                tops = Enumerable.Range(1, Blocks - 1).Select(i => cam!.WorldToScreenPoint(new Vector3(i + 0.5f, 1, 0.5f))).ToArray();
                moved = cam!.WorldToScreenPoint(new Vector3(Blocks / 2f, 1, 3.5f));
                left = cam!.WorldToScreenPoint(new Vector3(0.5f, 1, 0.5f));
            },
        });
        return new Result(exit, shot, stats, cam!, tops, moved, left);
    }

    [DisplayFact]
    public void Static_blocks_drawn_in_one_batch_look_as_drawn_one_by_one_in_far_fewer_calls_and_follow_a_move()
    {
        var plain = Draw(isStatic: false, moveOne: true);
        var batched = Draw(isStatic: true, moveOne: true);
        Assert.Equal(0, plain.Exit);
        Assert.Equal(0, batched.Exit);
        Assert.True(batched.Stats.DrawCalls * 3 <= plain.Stats.DrawCalls,
            $"{batched.Stats.DrawCalls} draw calls batched against {plain.Stats.DrawCalls} one by one");
        foreach (var p in batched.Tops.Append(batched.Moved).Append(batched.Left))
        {
            var a = plain.Shot!.At(p.X, p.Y);
            var b = batched.Shot!.At(p.X, p.Y);
            Assert.True(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 6, $"at {p}: {a} one by one, {b} batched");
        }
        // The moved block stands at its new place (the batch was rebuilt); its old place matches the unbatched picture above.
        Assert.False(Shot.Near(batched.Shot!.At(batched.Moved.X, batched.Moved.Y), "#5CBDF0", 30), "the moved block is missing at its new place");
        // Walls two neighbours turn to each other are dropped: the batch has fewer triangles than the blocks.
        Assert.True(batched.Stats.Triangles < plain.Stats.Triangles, $"{batched.Stats.Triangles} triangles batched, {plain.Stats.Triangles} one by one");
    }

    public enum Change { MeshEmptied, MeshSwappedOut, MaterialSwapped, LayerHidden, RendererDisabled, MadeNotStatic }

    /// <summary>
    /// Frames in which nothing changes keep the batches without looking at their members; each kind of change to one
    /// block after such frames still shows in the next picture: the block goes, or turns red.
    /// </summary>
    [DisplayTheory]
    [InlineData(Change.MeshEmptied, false)]
    [InlineData(Change.MeshSwappedOut, false)]
    [InlineData(Change.MaterialSwapped, true)]
    [InlineData(Change.LayerHidden, false)]
    [InlineData(Change.RendererDisabled, false)]
    [InlineData(Change.MadeNotStatic, true)]
    public void A_change_to_one_static_block_after_still_frames_shows(Change change, bool red)
    {
        const int changed = Blocks / 2;
        const int hiddenLayer = 5;
        Camera? cam = null;
        GameObject? target = null;
        Mesh? own = null;
        var red1 = Shapes.Lit("#FF0000");
        Vector3 top = default, neighbour = default;
        var frame = 0;
        var (exit, shot) = RenderRun.Run($"static-change-{change}", () =>
        {
            cam = Shapes.Camera(new Vector3(Blocks / 2f, 9, -14), new Vector3(Blocks / 2f, 0, 1), 50f);
            cam.CullingMask = ~(1 << hiddenLayer);
            RenderRun.Add(cam.GameObject);
            var shared = Block();
            var material = Shapes.Lit("#D19A5E");
            for (var i = 0; i < Blocks; i++)
            {
                var mesh = i == changed ? own = Block() : shared;
                var go = Shapes.Object($"Block{i}", mesh, material, new Vector3(i, 0, 0));
                go.GetComponent<MeshRenderer>()!.IsStatic = true;
                RenderRun.Add(go);
                if (i == changed)
                    target = go;
            }
        }, new RenderSettings
        {
            Frames = 7,
            OnFrame = (_, _) =>
            {
                if (++frame == 4)
                {
                    var r = target!.GetComponent<MeshRenderer>()!;
                    switch (change)
                    {
                        case Change.MeshEmptied:
                            own!.Clear();
                            break;
                        case Change.MeshSwappedOut:
                            target.GetComponent<MeshFilter>()!.Mesh = null;
                            break;
                        case Change.MaterialSwapped:
                            r.SharedMaterial = red1;
                            break;
                        case Change.LayerHidden:
                            target.Layer = hiddenLayer;
                            break;
                        case Change.RendererDisabled:
                            r.Enabled = false;
                            break;
                        case Change.MadeNotStatic:
                            r.IsStatic = false;
                            r.SharedMaterial = red1;
                            break;
                    }
                }
                top = cam!.WorldToScreenPoint(new Vector3(changed + 0.5f, 1, 0.5f));
                neighbour = cam!.WorldToScreenPoint(new Vector3(changed + 1.5f, 1, 0.5f));
            },
        });
        Assert.Equal(0, exit);
        var p = shot!.At(top.X, top.Y);
        if (red)
            Assert.True(p.R > 150 && p.G < 90 && p.B < 90, $"the block's top is {p}, not red");
        else
            Assert.True(p.B > p.R + 60, $"the block's top is {p}, not the sky behind it: it is still drawn");
        var n = shot.At(neighbour.X, neighbour.Y);
        Assert.True(n.R > n.B + 40, $"the neighbour's top is {n}, not earth: it went missing");
    }
}
