using TinyMarch.Engine.Rendering;
using EngineCamera = TinyMarch.Engine.Rendering.Camera;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>Draws the collected gizmo commands over the scene through a camera, visible through walls.</summary>
internal static class GizmoRenderer
{
    public static void Draw(EngineCamera camera, IReadOnlyList<GizmoCommand> commands, FrameCounters counters)
    {
        if (commands.Count == 0)
            return;
        WorldPass.Begin(camera.ViewMatrix, camera.ProjectionMatrix);
        Raylib_cs.Rlgl.DisableDepthTest();
        Raylib_cs.Rlgl.DisableBackfaceCulling();
        foreach (var c in commands)
        {
            var color = c.Color.ToRl();
            switch (c.Kind)
            {
                case GizmoKind.Line:
                    RaylibApi.DrawLine3D(c.A, c.B, color);
                    break;
                case GizmoKind.WireSphere:
                    RaylibApi.DrawSphereWires(c.A, c.Radius, 6, 12, color);
                    break;
                case GizmoKind.Sphere:
                    RaylibApi.DrawSphereEx(c.A, c.Radius, 6, 12, color);
                    break;
            }
        }
        WorldPass.End();
        Raylib_cs.Rlgl.EnableBackfaceCulling();
        counters.DrawCalls++;
    }
}
