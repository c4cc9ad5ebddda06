/*
 * Checks how tinys get their meshes from a TinyFigures set, keyed by pose, helmet and level of
 * detail. Some tests put real tinys in the scene and tick the runtime, after which each rig's
 * MeshFilter holds a shared figure from GameArt.Current.Figures. Others call a set of their own
 * through TryGet, Get and MakeRoom to test its limits. The runtime's frames matter there too: a
 * full set may refill a figure last asked for in an earlier frame, but not one of the current
 * frame.
 */
using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Army;
using TinyMarch.Game.Builders;
using TinyMarch.Game.Game;
using TinyMarch.Game.Models;

namespace TinyMarch.Game.Tests.Army;

/// <summary>Tinys share their posed figures: one mesh per pose, the right shape for the pose, a small set for an army.</summary>
public sealed class TinyFigureTests : IDisposable
{
    private readonly Runtime rt = new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    public TinyFigureTests() => GameSession.Begin();

    public void Dispose() => rt.Dispose();

    private static (Tiny Tiny, MeshFilter Figure) NewTiny(Faction faction, Vector3 at)
    {
        var go = GamePrefabs.Tiny(faction);
        go.Transform.Position = at;
        SceneManager.ActiveScene.Add(go);
        // The rig and the mesh filter sit on the same child object, so the filter is looked up
        // from the rig.
        var rig = go.GetComponentInChildren<TinyRig>()!;
        return (go.GetComponent<Tiny>()!, rig.GetComponent<MeshFilter>()!);
    }

    private static float Lowest(Mesh m, Func<Vector3, bool> where)
    {
        // Stays at float.MaxValue when no vertex passes the filter.
        var y = float.MaxValue;
        foreach (var v in m.Vertices)
            if (where(v))
                y = MathF.Min(y, v.Y);
        return y;
    }

    [Fact]
    public void Tinys_in_the_same_pose_show_one_mesh_and_a_helmet_makes_another()
    {
        var a = NewTiny(Faction.blue, Vector3.Zero);
        var b = NewTiny(Faction.blue, new Vector3(2, 0, 0));
        var red = NewTiny(Faction.red, new Vector3(4, 0, 0));
        // The figures are read after a first tick, when the rigs have chosen their meshes.
        rt.Tick(1 / 60f);
        Assert.NotNull(a.Figure.Mesh);
        Assert.Same(a.Figure.Mesh, b.Figure.Mesh);
        Assert.NotSame(a.Figure.Mesh, red.Figure.Mesh);
        // Different meshes alone would not prove a helmet; the extra triangles do.
        Assert.True(red.Figure.Mesh!.Triangles.Length > a.Figure.Mesh!.Triangles.Length, "the red tiny's figure has no helmet");
    }

    [Fact]
    public void A_running_army_shares_a_few_dozen_figures_and_each_shows_its_stride()
    {
        var army = new List<(Tiny Tiny, MeshFilter Figure)>();
        for (var i = 0; i < 60; i++)
            army.Add(NewTiny(Faction.blue, new Vector3(i * 0.5f, 0, 0)));
        rt.Tick(1 / 60f);
        foreach (var (tiny, _) in army)
        {
            // The path is set by hand, without a march. It is 100 units long, so a tiny would need
            // over 33 units a second to reach its end in the 180 ticks below.
            tiny.path = [tiny.Transform.Position, tiny.Transform.Position + new Vector3(0, 0, 100)];
            tiny.pathLen = 100;
        }
        var meshes = new HashSet<Mesh>();
        var strides = new HashSet<float>();
        // The first 60 frames start one tiny each; in the remaining 120 the whole army runs.
        for (var f = 0; f < 180; f++)
        {
            // Tinys set off a frame apart, so they are at every point of the stride.
            if (f < army.Count)
                army[f].Tiny.StartOff(0);
            rt.Tick(1 / 60f);
            foreach (var (_, figure) in army)
                meshes.Add(figure.Mesh!);
        }
        // Strides are taken from the last frame alone, so the variety comes from the staggered
        // starts and not from the passing of time.
        foreach (var (_, figure) in army)
        {
            var m = figure.Mesh!;
            // A swinging leg: its foot is ahead of or behind the hip, so the lowest point of the left leg is off z = 0.
            strides.Add(MathF.Round(Lowest(m, v => v.X < -0.02f && v.Y < 0.1f), 3));
        }
        // The first count is of figures the set made, the second of meshes seen on tinys. Fewer
        // than 8 would mean the run is hardly animated; more than 120, two per tiny, that sharing
        // has failed.
        Assert.InRange(GameArt.Current.Figures.Count, 8, 120);
        Assert.InRange(meshes.Count, 8, 120);
        Assert.True(strides.Count >= 4, $"the army's figures show {strides.Count} different strides; they do not follow the run");
    }

    [Theory]
    [InlineData(TinyRig.Run, 0.25f, 0f)]
    [InlineData(TinyRig.Lose, 0f, 1f)]
    [InlineData(TinyRig.InCage, 0.5f, 0f)]
    public void A_shared_figure_is_the_figure_of_its_pose(string state, float phase, float time)
    {
        var pose = TinyRig.Evaluate(state, phase, time);
        var figures = new TinyFigures();
        var mesh = figures.TryGet(pose, helmet: false)!;
        var rest = figures.TryGet(default, helmet: false)!;
        Assert.NotSame(rest, mesh);
        // Equal vertex counts let the loop below compare the two figures index by index.
        Assert.Equal(rest.Vertices.Length, mesh.Vertices.Length);
        // The body's first vertex sits on the body, which leans or drops with the pose, and the rest figure differs.
        var moved = 0;
        for (var i = 0; i < mesh.Vertices.Length; i++)
            if (Vector3.Distance(mesh.Vertices[i], rest.Vertices[i]) > 0.01f)
                moved++;
        // More than a tenth of the vertices must have moved by over 0.01, so a pose that barely
        // differs from rest fails.
        Assert.True(moved > mesh.Vertices.Length / 10, $"only {moved} vertices moved for the pose {state}");
        Assert.Same(mesh, figures.TryGet(pose, helmet: false));
        // One figure for the pose and one for rest: asking for the pose again made no third.
        Assert.Equal(2, figures.Count);
    }

    [Fact]
    public void A_full_set_falls_back_to_a_figure_it_has_and_makes_no_more()
    {
        var figures = new TinyFigures();
        Assert.Equal(TinyFigures.InitialFigures, figures.Room);
        // Asks for more than the limit to show that the room is capped.
        figures.MakeRoom(TinyFigures.MaxFigures + 10);
        Assert.Equal(TinyFigures.MaxFigures, figures.Room);
        // Runs on the set's count and not on i, so it goes on until the set is really full.
        for (var i = 0; figures.Count < TinyFigures.MaxFigures; i++)
            Assert.NotNull(figures.TryGet(new TinyPose { Lean = i }, helmet: false));
        var fallback = new TinyPose { Lean = 3 };
        // No tick has passed since the set was filled, so no figure may be refilled and the new
        // pose gets the fallback's mesh, which the loop has already made.
        var shown = figures.Get(new TinyPose { Lean = 5000 }, fallback, helmet: false);
        Assert.Same(figures.TryGet(fallback, helmet: false), shown);
        Assert.Equal(TinyFigures.MaxFigures, figures.Count);
    }

    [Fact]
    public void A_stage_makes_room_for_the_figures_of_its_army_as_it_is_built()
    {
        var stage = TestStages.Battle();
        var tinys = stage.Camps.Sum(c => c.Tinys.Count);
        Assert.Equal(TinyFigures.InitialFigures, GameArt.Current.Figures.Room);
        StageBuilder.Build(stage);
        // Two figures of room per tiny on top of the initial ones, up to the maximum: 10 tinys ask
        // for 20 more.
        Assert.Equal(Math.Min(TinyFigures.MaxFigures, TinyFigures.InitialFigures + 2 * tinys), GameArt.Current.Figures.Room);
    }

    [Fact]
    public void A_new_pose_refills_the_figure_shown_longest_ago_never_one_of_this_frame_and_allocates_nothing()
    {
        var figures = new TinyFigures();
        figures.MakeRoom(TinyFigures.MaxFigures);
        var pose = 0;
        // Gives a new pose on each call. Lean is taken before the increment and Head after it:
        // call 0 gives Lean 0, Head 0, and call 170 gives Lean 0, Head 1, so a repeated Lean comes
        // with another Head. The helmet alternates from call to call.
        Mesh Next(bool lowDetail = false) => figures.TryGet(new TinyPose { Lean = pose++ % 170, Head = pose / 170 }, helmet: pose % 2 == 0, lowDetail)!;
        // A frame shows one figure, the next frame fills all the others.
        var kept = Next();
        rt.Tick(1 / 60f);
        for (var i = 1; i < TinyFigures.MaxFigures; i++)
            Next(lowDetail: i % 3 == 0);
        Assert.Equal(TinyFigures.MaxFigures, figures.Count);
        // The set is full: the new pose takes the mesh asked for a frame earlier, the rest were asked for in this one.
        var seenBefore = kept.Vertices[0];
        var again = Next();
        Assert.Same(kept, again);
        Assert.NotEqual(seenBefore, again.Vertices[0]);
        Assert.Equal(TinyFigures.MaxFigures, figures.Count);
        // A march sees new poses frame after frame: a few rounds measured, the last must allocate nothing (a first
        // round may still hold the runtime's own first-use work).
        long allocated = -1;
        // Stops at the first round that allocates nothing and gives up after four; the -1 lets the
        // first round start.
        for (var round = 0; round < 4 && allocated != 0; round++)
        {
            // Counts this thread's allocations alone, so test classes running in parallel do not
            // disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 20; frame++)
            {
                // The tick ages the figures of the frame before, which makes them available for
                // refilling. One round asks for 20 × 30 = 600 new poses.
                rt.Tick(1 / 60f);
                for (var i = 0; i < 30; i++)
                    Assert.NotNull(Next(lowDetail: i % 4 == 0));
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_low_detail_figure_has_the_shape_of_the_full_one_in_far_fewer_triangles(bool helmet)
    {
        var figures = new TinyFigures();
        var pose = TinyRig.Evaluate(TinyRig.Run, 0.25f, 0);
        var full = figures.TryGet(pose, helmet)!;
        var low = figures.TryGet(pose, helmet, lowDetail: true)!;
        Assert.NotSame(full, low);
        // Triangles holds three indices per triangle, so comparing lengths compares triangle
        // counts: the low figure must have less than half.
        Assert.True(low.Triangles.Length * 2 < full.Triangles.Length, $"{low.Triangles.Length / 3} low against {full.Triangles.Length / 3} full triangles");
        Assert.True(Vector3.Distance(full.Bounds.Min, low.Bounds.Min) < 0.02f && Vector3.Distance(full.Bounds.Max, low.Bounds.Max) < 0.02f,
            $"bounds {low.Bounds.Min}..{low.Bounds.Max} against {full.Bounds.Min}..{full.Bounds.Max}");
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(9f, false)]
    [InlineData(30f, true)]
    public void A_tiny_far_from_the_main_camera_shows_the_low_detail_figure(float distance, bool lowDetail)
    {
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 60;
        cam.Transform.Position = new Vector3(0, 0.2f, -distance);
        SceneManager.ActiveScene.Add(cam);
        var (_, figure) = NewTiny(Faction.blue, Vector3.Zero);
        rt.Tick(1 / 60f);
        var rig = figure.GetComponent<TinyRig>()!;
        Assert.Equal(lowDetail, rig.ShowsLowDetail);
        // 0.45 units seen from the distance over a 60° view of the screen's height.
        var expected = 0.45f * Engine.Platform.Screen.Height / (2 * distance * MathF.Tan(MathF.PI / 6));
        // A 60° view is 2 · d · tan 30° units high at distance d. At 2 units that is about 2.31,
        // so the tiny fills some 19% of the screen's height; at 30 units it is about 34.6, or
        // 1.3%.
        Assert.Equal(expected, rig.PixelsTall(cam.GetComponent<Camera>()), 1);
        // Asking the set for the shown pose returns the mesh it already holds, which proves the
        // tiny shows the shared figure at the expected detail.
        Assert.Same(GameArt.Current.Figures.TryGet(rig.ShownPose, helmet: false, lowDetail), figure.Mesh);
    }
}
