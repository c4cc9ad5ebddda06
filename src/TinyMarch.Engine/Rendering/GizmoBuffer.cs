using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Rendering;

/// <summary>One runtime's debug drawing: the commands of the last collection and the colour of the next ones.</summary>
public sealed class GizmoBuffer
{
    /// <summary>The gizmo buffer of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static GizmoBuffer? current;

    internal static GizmoBuffer Current => current ?? throw RuntimeMissing.Error();

    private readonly List<GizmoCommand> commands = new();
    private readonly List<Behaviour> scratch = new();

    /// <summary>The colour of the next commands.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The commands of the last collection.</summary>
    public IReadOnlyList<GizmoCommand> Commands => commands;

    public void Add(GizmoKind kind, Vector3 from, Vector3 to, float radius) => commands.Add(new GizmoCommand(kind, from, to, radius, Color));

    /// <summary>Clears the commands and runs OnDrawGizmos of every active, enabled behaviour of the open scenes.</summary>
    public void Collect()
    {
        commands.Clear();
        scratch.Clear();
        GameObject.FindObjectsOfType(scratch);
        foreach (var b in scratch)
        {
            if (!b.IsActiveAndEnabled)
                continue;
            Color = Color.White;
            Lifecycle.Guard(b, static x => ((Behaviour)x).RunOnDrawGizmos());
        }
        scratch.Clear();
    }

    /// <summary>Forgets every command (the overlay switched off).</summary>
    public void Clear() => commands.Clear();
}
