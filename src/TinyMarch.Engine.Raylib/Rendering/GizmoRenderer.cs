/*
 * Draws debug shapes in world space with Raylib's immediate-mode calls. Draw handles a list of
 * gizmo commands and DrawNavMesh the navigation polygons; both return early when there is nothing
 * to show, and otherwise bracket their drawing with Begin and End, which set and restore render
 * state around a WorldPass. Each pass that draws adds one to the draw call count, however many
 * shapes it holds.
 */
using System.Numerics;
using Raylib_cs;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Rendering;
using EngineCamera = TinyMarch.Engine.Rendering.Camera;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>The debug overlay's world drawings: the collected gizmo commands and the navigation polygons, over the scene and through walls.</summary>
internal static class GizmoRenderer
{
    /// <summary>How far above their ground the walkable polygons are drawn, so they do not sink into it.</summary>
    private const float NavLift = 0.02f;

    private static readonly Raylib_cs.Color NavFill = new(40, 230, 255, 60);
    private static readonly Raylib_cs.Color NavEdge = new(20, 200, 255, 200);
    /// <summary>
    /// Both lists are static and reused by each DrawNavMesh call, so calls must not overlap.
    /// navCounts holds the vertex count of each polygon, and navVertices holds their corners one
    /// polygon after another.
    /// </summary>
    private static readonly List<Vector3> navVertices = new();
    private static readonly List<int> navCounts = new();

    public static void Draw(EngineCamera camera, IReadOnlyList<GizmoCommand> commands, FrameCounters counters)
    {
        if (commands.Count == 0)
            return;
        Begin(camera);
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
        End();
        counters.DrawCalls++;
    }

    /// <summary>Every walkable polygon of the navigation mesh: a faint fill and its outline.</summary>
    public static void DrawNavMesh(EngineCamera camera, FrameCounters counters)
    {
        NavMesh.GetDebugPolygons(navVertices, navCounts);
        if (navCounts.Count == 0)
            return;
        Begin(camera);
        var lift = new Vector3(0, NavLift, 0);
        var first = 0;
        foreach (var n in navCounts)
        {
            // Must come before Rlgl.Begin, since it may flush a full batch. The fan needs 3 * (n -
            // 2) vertices, so 3 * n is enough.
            Rlgl.CheckRenderBatchLimit(3 * n);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.Color4ub(NavFill.R, NavFill.G, NavFill.B, NavFill.A);
            // Splits the polygon into a fan around its first corner, which fits convex shapes: n =
            // 5 gives corners 0-1-2, 0-2-3 and 0-3-4.
            for (var i = 1; i + 1 < n; i++)
            {
                Vertex(navVertices[first] + lift);
                Vertex(navVertices[first + i] + lift);
                Vertex(navVertices[first + i + 1] + lift);
            }
            Rlgl.End();
            // The modulo joins the last corner back to the first to close the outline.
            for (var i = 0; i < n; i++)
                RaylibApi.DrawLine3D(navVertices[first + i] + lift, navVertices[first + (i + 1) % n] + lift, NavEdge);
            first += n;
        }
        End();
        counters.DrawCalls++;
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static void Begin(EngineCamera camera)
    {
        WorldPass.Begin(camera.ViewMatrix, camera.ProjectionMatrix);
        // Set after WorldPass.Begin so that these settings apply to the drawing. Without culling,
        // polygons show from both sides, and blending lets the scene show through the faint fill.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    private static void End()
    {
        WorldPass.End();
        Rlgl.EnableBackfaceCulling();
    }
}
