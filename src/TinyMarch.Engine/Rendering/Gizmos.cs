using System.Numerics;

namespace TinyMarch.Engine.Rendering;

/// <summary>
/// Debug drawing into the current runtime's <see cref="GizmoBuffer"/>, collected from OnDrawGizmos of every active
/// behaviour while the debug overlay is on. Commands are world-space lines and wire spheres in the current <see cref="Color"/>.
/// </summary>
public static class Gizmos
{
    private static GizmoBuffer B => GizmoBuffer.Current;

    /// <summary>The colour of the next commands.</summary>
    public static Color Color { get => B.Color; set => B.Color = value; }

    /// <summary>The commands of the last collection.</summary>
    public static IReadOnlyList<GizmoCommand> Commands => B.Commands;

    public static void DrawLine(Vector3 from, Vector3 to) => B.Add(GizmoKind.Line, from, to, 0);

    public static void DrawWireSphere(Vector3 center, float radius) => B.Add(GizmoKind.WireSphere, center, center, radius);

    public static void DrawSphere(Vector3 center, float radius) => B.Add(GizmoKind.Sphere, center, center, radius);

    /// <summary>Clears the commands and runs OnDrawGizmos of every active, enabled behaviour of the open scenes.</summary>
    public static void Collect() => B.Collect();

    /// <summary>Forgets every command (the overlay switched off).</summary>
    public static void Clear() => B.Clear();
}
