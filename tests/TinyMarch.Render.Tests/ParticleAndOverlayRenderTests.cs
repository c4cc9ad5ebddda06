/*
 * Renders particle systems and the debug overlay through RenderRun.Run and judges the picture by
 * single pixels and by counts of coloured pixels. Puff supplies the still particles whose overlaps
 * reveal the drawing order, and Marker supplies a gizmo line at a known height. Scenes are built
 * in the first callback, and the assertions run on the finished picture, whose y runs up from the
 * bottom. The cameras clear to black so that whatever is bright was drawn by the scene or the
 * overlay.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Particles;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Render.Tests;

/// <summary>Particles as camera-facing quads sorted back to front, and the debug overlay's gizmos and panel.</summary>
public class ParticleAndOverlayRenderTests
{
    /// <summary>A system holding one still, long-lived particle of the given size at its own position.</summary>
    private static ParticleSystem Puff(string name, Vector3 at, float size, Color start, Material material)
    {
        // Playing on awake and the shape are both off, so the single Emit call is the only source
        // of particles and the particle starts at the object's own position. That position is set
        // first because a particle simulated in world space does not follow its emitter
        // afterwards.
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Main.StartSpeed = 0;
        ps.Main.StartLifetime = 100;
        ps.Main.StartSize = size;
        ps.Main.StartColor = start;
        ps.Main.PlayOnAwake = false;
        ps.Shape.Enabled = false;
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        RenderRun.Add(go);
        ps.Emit(1);
        return ps;
    }

    [DisplayFact]
    public void Particles_of_all_systems_are_drawn_back_to_front_in_their_material_colour()
    {
        var (_, shot) = RenderRun.Run("particles", () =>
        {
            var cam = Shapes.Camera(new Vector3(0, 0, -10), Vector3.Zero, 60f);
            cam.BackgroundColor = Color.Black;
            RenderRun.Add(cam.GameObject);
            // Made first, drawn last: the near green one must cover the far red one wherever they overlap.
            Puff("Near", new Vector3(0, 0, -2), 1.5f, Color.White, new Material("Unlit") { Color = new Color(0, 1, 0) });
            // Seen from 13 units, size 8 spans about 512 pixels; the near one, 8 units away with
            // size 1.5, spans about 156. One gets its colour from the particle and the other from
            // its material.
            Puff("Far", new Vector3(0, 0, 3), 8f, new Color(1, 0, 0), new Material("Unlit"));
            // A camera-facing quad of a tilted emitter still faces the camera.
            var tilted = Puff("Side", new Vector3(2.5f, 0, 0), 1.2f, new Color(0, 0, 1), new Material("Unlit"));
            tilted.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0.7f, 0);
        });

        var centre = shot!.At(270, 480);
        Assert.True(centre.G > 200 && centre.R < 60, $"near particle in front: {centre}");
        // 150 pixels above the centre is outside the near particle's half width of about 78 and
        // inside the far one's 256.
        var ring = shot.At(270, 480 + 150);
        Assert.True(ring.R > 200 && ring.G < 60, $"far particle around it: {ring}");
        var unit = 480f / MathF.Tan(MathF.PI / 6) / 10f;
        // About x = 478, which the far red particle also covers. Low red therefore shows that the
        // blue one, nearer at z = 0, was drawn over it.
        var side = shot.At(270 + 2.5f * unit, 480);
        Assert.True(side.B > 150 && side.R < 60, $"the tilted system's particle faces the camera: {side}");
    }

    /// <summary>Draws a magenta line across the view while the overlay collects gizmos.</summary>
    private sealed class Marker : Behaviour
    {
        protected override void OnDrawGizmos()
        {
            Gizmos.Color = new Color(1, 0, 1);
            // Runs through (0, −2, 0), the point the test projects to find the line's row; change
            // both together.
            Gizmos.DrawLine(new Vector3(-10, -2, 0), new Vector3(10, -2, 0));
        }
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_debug_overlay_draws_the_behaviours_gizmos_and_its_panel_only_while_it_is_on(bool on)
    {
        Camera? cam = null;
        var lineAt = Vector3.Zero;
        var (_, shot) = RenderRun.Run("overlay-" + on, () =>
        {
            cam = Shapes.Camera(new Vector3(0, 0, -10), Vector3.Zero);
            cam.BackgroundColor = Color.Black;
            RenderRun.Add(cam.GameObject);
            var go = new GameObject("Marker");
            go.AddComponent<Marker>();
            RenderRun.Add(go);
        }, new RenderSettings
        {
            DebugOverlay = on,
            OnFrame = (_, _) => lineAt = cam!.WorldToScreenPoint(new Vector3(0, -2, 0)),
        });

        // A strip five rows high around the projected line, so rounding by a pixel or two does not
        // lose it. A line one pixel thick gives at most 540 matches, and 400 leaves room for gaps.
        var magenta = shot!.Count(new Rect(0, lineAt.Y - 2, 540, 5), p => p.R > 200 && p.B > 200 && p.G < 60);
        // With y running up, rows 880 to 960 are the top of the picture. Only near-white pixels
        // count, which leaves the magenta line out.
        var panelText = shot.Count(new Rect(0, 880, 300, 80), p => p.R > 200 && p.G > 200 && p.B > 200);
        if (on)
        {
            Assert.True(magenta > 400, $"{magenta} magenta pixels along the gizmo line");
            Assert.True(panelText > 50, "the panel's text in the top-left corner");
        }
        else
        {
            Assert.Equal(0, magenta);
            Assert.Equal(0, panelText);
        }
    }
}
