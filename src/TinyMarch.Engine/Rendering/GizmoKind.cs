/*
 * Tells how a gizmo command's points and radius are used.
 */
namespace TinyMarch.Engine.Rendering;

public enum GizmoKind
{
    Line,
    /// <summary>
    /// Gizmos stores the centre in both points.
    /// </summary>
    WireSphere,
    Sphere,
}
