/*
 * Renders small scenes in a window through RenderRun.Run and checks the colour of chosen pixels in
 * the picture it returns. A first callback builds the scene with FrontCamera and Square, and
 * OnFrame then projects world points or changes meshes while frames run. The two callbacks and the
 * assertions share captured locals, so the camera has to be assigned during scene building before
 * OnFrame reads it. Pixel positions have y running up, with (270, 480) as the middle of the view.
 */
using System.Numerics;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Render.Tests;

/// <summary>The 3D pass: handedness and winding, mesh uploads and frees, the faction sweep and camera stacks.</summary>
public class MeshRenderTests
{
    /// <summary>
    /// FrontCamera sets no background, so this has to match the colour its camera clears to. The
    /// mesh-change test looks for it where a square used to be.
    /// </summary>
    private const string Background = "#5CBDF0";

    /// <summary>A main camera at z = −10 looking along +z at the origin, 60° high: x right, y up on screen.</summary>
    private static Camera FrontCamera()
    {
        // At z = 0 this view shows 480 / tan 30° / 10 ≈ 83 pixels per unit. Centres at x = ±3
        // therefore land near pixels 21 and 519, just inside the 540 pixel width; larger offsets
        // would leave the picture.
        var cam = Shapes.Camera(new Vector3(0, 0, -10), Vector3.Zero, 60f);
        RenderRun.Add(cam.GameObject);
        return cam;
    }

    /// <summary>A square facing the camera at z = 0, centred at (x, y), wound clockwise or counter-clockwise as the camera sees it.</summary>
    private static GameObject Square(string name, float x, float y, float half, bool clockwise, Material material)
    {
        // The position goes into the vertices and the transform is left alone, so a test that
        // later sets LocalPosition shifts the square from (x, y, 0) rather than replacing x and y.
        var v = new List<Vector3>();
        var t = new List<int>();
        Vector3 tl = new(x - half, y + half, 0), tr = new(x + half, y + half, 0), br = new(x + half, y - half, 0), bl = new(x - half, y - half, 0);
        // Both branches cover the same four corners and differ only in their order: tl, tr, br, bl
        // runs clockwise for a viewer looking along +z, and tl, bl, br, tr runs the other way.
        if (clockwise)
            Shapes.AddQuad(v, t, tl, tr, br, bl);
        else
            Shapes.AddQuad(v, t, tl, bl, br, tr);
        var go = Shapes.Object(name, Shapes.Build(name, v, t), material);
        RenderRun.Add(go);
        return go;
    }

    [DisplayFact]
    public void Triangles_running_clockwise_on_screen_are_the_visible_ones_and_points_land_where_the_camera_projects_them()
    {
        Camera? cam = null;
        Vector3 left = default, right = default, top = default;
        var (exit, shot) = RenderRun.Run("winding", () =>
        {
            cam = FrontCamera();
            Square("CwLeft", -3, 0, 1, clockwise: true, Shapes.Unlit("#FF0000"));
            Square("CcwRight", 3, 0, 1, clockwise: false, Shapes.Unlit("#00FF00"));
            Square("CwTop", 0, 3, 1, clockwise: true, Shapes.Unlit("#0000FF"));
        }, new RenderSettings
        {
            OnFrame = (_, _) =>
            {
                // Projected while the run is live, and kept in outer locals because the pixels are
                // only compared after Run has returned.
                left = cam!.WorldToScreenPoint(new Vector3(-3, 0, 0));
                right = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
                top = cam.WorldToScreenPoint(new Vector3(0, 3, 0));
            },
        });

        // Checked before the picture is touched, so a failed run is reported by its exit code and
        // not as a null shot.
        Assert.Equal(0, exit);
        Assert.True(left.X < 270 && right.X > 270 && top.Y > 480, "x runs right and y up on screen");
        Assert.True(Shot.Near(shot!.At(left.X, left.Y), "#FF0000"), $"clockwise square missing at {left}: {shot.At(left.X, left.Y)}");
        Assert.True(Shot.Near(shot.At(top.X, top.Y), "#0000FF"), $"clockwise square missing at {top}: {shot.At(top.X, top.Y)}");
        // Only the winding differs from the red square mirrored at x = −3, so green here would
        // mean that back faces are drawn.
        Assert.False(Shot.Near(shot.At(right.X, right.Y), "#00FF00", 80), $"counter-clockwise square drawn at {right}");
    }

    [DisplayFact]
    public void A_mesh_is_drawn_anew_when_it_changes_and_its_buffers_are_freed_when_it_dies()
    {
        Mesh? moving = null;
        Mesh? doomed = null;
        var meshesBefore = -1;
        var meshesAfter = -1;
        var (exit, shot) = RenderRun.Run("mesh-versions", () =>
        {
            FrontCamera();
            // The meshes are kept, not their objects: one is edited in place later, the other
            // destroyed while its GameObject stays in the scene.
            moving = Square("Moving", -3, 0, 1, clockwise: true, Shapes.Unlit("#FF0000")).GetComponent<MeshFilter>()!.Mesh;
            doomed = Square("Doomed", 0, -3, 1, clockwise: true, Shapes.Unlit("#FFFF00")).GetComponent<MeshFilter>()!.Mesh;
        }, new RenderSettings
        {
            Frames = 8,
            OnFrame = (host, _) =>
            {
                switch (host.FramesRun)
                {
                    case 3:
                        // Read before the edit and the destruction below, so it counts both
                        // squares' meshes as uploaded: 2.
                        meshesBefore = host.Statistics.GpuMeshes;
                        var v = moving!.Vertices.ToArray();
                        // Moves the vertices and not the transform, because only a changed mesh
                        // forces a new upload. The centre goes from x = −3 to x = 3.
                        for (var i = 0; i < v.Length; i++)
                            v[i] += new Vector3(6, 0, 0);
                        moving.SetVertices(v);
                        GameObject.DestroyImmediate(doomed!);
                        break;
                    case 7:
                        // Four frames after the change, which leaves time for the freed buffers to
                        // leave the count. The moved mesh must still count once, so replacing its
                        // buffers may not add a second entry.
                        meshesAfter = host.Statistics.GpuMeshes;
                        break;
                }
            },
        });

        Assert.Equal(0, exit);
        Assert.Equal(2, meshesBefore);
        Assert.Equal(1, meshesAfter);
        var cx = 270f;
        var cy = 480f;
        // Pixels per world unit at z = 0: half the height over tan 30°, over the distance 10,
        // about 83. The moved square is thus sought near x = 519 and its old place near x = 21.
        var unit = 480f / MathF.Tan(MathF.PI / 6) / 10f;
        Assert.True(Shot.Near(shot!.At(cx + 3 * unit, cy), "#FF0000"), "the moved square shows at its new place");
        Assert.True(Shot.Near(shot.At(cx - 3 * unit, cy), Background, 40), "and no longer at its old one");
    }

    [DisplayTheory]
    [InlineData(1f, "#FF0000", "#FF0000")]
    [InlineData(-1.5f, "#0000FF", "#FF0000")]
    [InlineData(-4f, "#0000FF", "#0000FF")]
    public void The_faction_sweep_paints_ColorA_above_its_line_and_ColorB_below_as_YOffset_falls(float yOffset, string head, string feet)
    {
        Camera? cam = null;
        Vector3 headPixel = default, feetPixel = default;
        var (_, shot) = RenderRun.Run("sweep" + yOffset, () =>
        {
            // Level with the middle of the 0.45 high face, so head and feet lie equally far above
            // and below the centre of the view.
            cam = Shapes.Camera(new Vector3(0, 0.225f, -1.2f), new Vector3(0, 0.225f, 0), 40f);
            RenderRun.Add(cam.GameObject);
            var v = new List<Vector3>();
            var t = new List<int>();
            // A front face 0.45 high, like a tiny standing on y = 0.
            Shapes.AddQuad(v, t, new(-0.15f, 0.45f, 0), new(0.15f, 0.45f, 0), new(0.15f, 0, 0), new(-0.15f, 0, 0));
            var sweep = new Material("FactionSweep");
            sweep.SetColor("ColorA", Color.Hex("#0000FF"));
            sweep.SetColor("ColorB", Color.Hex("#FF0000"));
            sweep.SetFloat("YOffset", yOffset);
            RenderRun.Add(Shapes.Object("Tiny", Shapes.Build("tiny", v, t), sweep));
        }, new RenderSettings
        {
            OnFrame = (_, _) =>
            {
                // Both points lie 0.05 inside the face's edges, at heights 0.40 and 0.05. With
                // YOffset −1.5 the line between the colours has to fall between them.
                headPixel = cam!.WorldToScreenPoint(new Vector3(0, 0.40f, 0));
                feetPixel = cam.WorldToScreenPoint(new Vector3(0, 0.05f, 0));
            },
        });

        // Dominant asks for a lead of 60 over both other channels instead of an exact colour, so
        // (200, 90, 80) counts as red and (200, 150, 80) does not.
        Assert.True(Dominant(shot!.At(headPixel.X, headPixel.Y), head), $"head {shot.At(headPixel.X, headPixel.Y)} should be {head}");
        Assert.True(Dominant(shot.At(feetPixel.X, feetPixel.Y), feet), $"feet {shot.At(feetPixel.X, feetPixel.Y)} should be {feet}");
    }

    /// <summary>The pixel's strongest channel is the one of the pure colour given.</summary>
    private static bool Dominant((int R, int G, int B) p, string pure) => pure switch
    {
        "#FF0000" => p.R > p.B + 60 && p.R > p.G + 60,
        "#0000FF" => p.B > p.R + 60 && p.B > p.G + 60,
        _ => p.G > p.R + 60 && p.G > p.B + 60,
    };

    [DisplayFact]
    public void An_overlay_camera_clears_depth_only_so_it_draws_over_nearer_geometry_and_keeps_the_base_picture()
    {
        var (_, shot) = RenderRun.Run("overlay", () =>
        {
            var baseCam = FrontCamera();
            // The masks split the scene: bit 0 for the base camera, bit 5 for the overlay. Without
            // the split the base camera would also see the far square.
            baseCam.CullingMask = 1 << 0;
            var overlayGo = new GameObject("OverlayCamera");
            overlayGo.Transform.LocalPosition = new Vector3(0, 0, -10);
            var overlay = overlayGo.AddComponent<Camera>();
            overlay.RenderType = CameraRenderType.Overlay;
            overlay.CullingMask = 1 << 5;
            baseCam.Stack.Add(overlay);
            RenderRun.Add(overlayGo);
            // A near green wall over the whole view in the base camera, a far red square in the overlay's.
            var wall = Square("Wall", 0, 0, 20, clockwise: true, Shapes.Unlit("#00FF00"));
            // Five units from the cameras, against fifteen for the red square. If the overlay kept
            // the base's depth, the wall would hide the square.
            wall.Transform.LocalPosition = new Vector3(0, 0, -5);
            var far = Square("Far", 0, 0, 1, clockwise: true, Shapes.Unlit("#FF0000"));
            far.Layer = 5;
            far.Transform.LocalPosition = new Vector3(0, 0, 5);
        });

        Assert.True(Shot.Near(shot!.At(270, 480), "#FF0000"), $"the overlay's far square shows over the base's near wall: {shot.At(270, 480)}");
        // A corner well away from the small red square. It would lose its green if the overlay
        // camera cleared colour as well as depth.
        Assert.True(Shot.Near(shot.At(40, 40), "#00FF00"), $"the base camera's picture stays around it: {shot.At(40, 40)}");
    }

    /// <summary>
    /// A renderer with a coarse form shows it only where its bounds look narrower than its threshold: a square whose
    /// coarse form is the square's lower-left half shows its upper-right corner near the camera and not far away.
    /// </summary>
    [DisplayTheory]
    [InlineData(4f, true)]
    [InlineData(24f, false)]
    public void A_coarse_mesh_is_drawn_only_where_the_object_looks_small(float distance, bool cornerShows)
    {
        Camera? cam = null;
        Vector3 corner = default, centre = default;
        var (exit, shot) = RenderRun.Run($"coarse-at-{distance}", () =>
        {
            cam = FrontCamera();
            var go = Square("Fine", 0, 0, 1, clockwise: true, Shapes.Unlit("#FF0000"));
            // The camera stands at z = −10, so this puts the square exactly the given distance in
            // front of it: z = −6 for 4, z = 14 for 24.
            go.Transform.LocalPosition = new Vector3(0, 0, distance - 10);
            // Top-left, bottom-right, bottom-left: clockwise like the full square, so the half is
            // not culled. Its long edge is the line x + y = 0.
            var v = new List<Vector3> { new(-1, 1, 0), new(1, -1, 0), new(-1, -1, 0) };
            var r = go.GetComponent<MeshRenderer>()!;
            r.CoarseMesh = Shapes.Build("Coarse", v, [0, 1, 2]);
            // About 300 pixels across at 4 units, 50 at 24.
            r.CoarseBelowPixels = 150;
        }, new RenderSettings
        {
            OnFrame = (_, _) =>
            {
                // (0.6, 0.6) lies above the line x + y = 0, where only the full square reaches;
                // (−0.6, −0.6) lies below it, inside both forms.
                corner = cam!.WorldToScreenPoint(new Vector3(0.6f, 0.6f, distance - 10));
                centre = cam!.WorldToScreenPoint(new Vector3(-0.6f, -0.6f, distance - 10));
            },
        });
        Assert.Equal(0, exit);
        var c = shot!.At(corner.X, corner.Y);
        Assert.Equal(cornerShows, Shot.Near(c, "#FF0000", 40));
        Assert.True(Shot.Near(shot.At(centre.X, centre.Y), "#FF0000", 40), "the lower-left half is drawn either way");
    }
}
