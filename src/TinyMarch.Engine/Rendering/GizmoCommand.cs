using System.Numerics;

namespace TinyMarch.Engine.Rendering;

/// <summary>One debug drawing command.</summary>
public readonly record struct GizmoCommand(GizmoKind Kind, Vector3 A, Vector3 B, float Radius, Color Color);
