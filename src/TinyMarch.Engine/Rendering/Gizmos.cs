using System.Numerics;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Rendering;

/// <summary>
/// Debug drawing, collected from OnDrawGizmos of every active behaviour while the debug overlay is on.
/// Commands are world-space lines and wire spheres in the current <see cref="Color"/>.
/// </summary>
public static class Gizmos
{
    private static readonly List<GizmoCommand> commands = new();
    private static readonly List<Behaviour> scratch = new();

    /// <summary>The colour of the next commands.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>The commands of the last collection.</summary>
    public static IReadOnlyList<GizmoCommand> Commands => commands;

    public static void DrawLine(Vector3 from, Vector3 to) => commands.Add(new GizmoCommand(GizmoKind.Line, from, to, 0, Color));

    public static void DrawWireSphere(Vector3 center, float radius) =>
        commands.Add(new GizmoCommand(GizmoKind.WireSphere, center, center, radius, Color));

    public static void DrawSphere(Vector3 center, float radius) =>
        commands.Add(new GizmoCommand(GizmoKind.Sphere, center, center, radius, Color));

    /// <summary>Clears the commands and runs OnDrawGizmos of every active, enabled behaviour of the open scenes.</summary>
    public static void Collect()
    {
        commands.Clear();
        scratch.Clear();
        GameObject.FindObjectsOfType(scratch);
        foreach (var b in scratch)
        {
            if (!b.IsActiveAndEnabled)
                continue;
            Color = Color.White;
            Lifecycle.Guard(b, static x => ((Behaviour)x).OnDrawGizmos());
        }
        scratch.Clear();
    }

    /// <summary>Forgets every command (a new runtime, or the overlay switched off).</summary>
    public static void Clear() => commands.Clear();
}
