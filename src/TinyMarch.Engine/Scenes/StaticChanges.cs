namespace TinyMarch.Engine.Scenes;

/// <summary>
/// One runtime's count of changes to what static batches are built from: touched when a transform or an object
/// that a batch was built from changes (those are marked <c>staticWatched</c> by the backend's batching), and by the
/// render registry for meshes, mesh filters and static renderers. The backend rebuilds its batches when it moves.
/// </summary>
internal sealed class StaticChanges
{
    /// <summary>The count of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static StaticChanges? current;

    public int Count { get; private set; }

    public void Touch() => Count++;

    /// <summary>Touches the count of the runtime on this thread, if there is one.</summary>
    public static void TouchCurrent() => current?.Touch();
}
