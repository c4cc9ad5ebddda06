using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Scenes;

/// <summary>Objects waiting for end-of-frame (or delayed) destruction.</summary>
internal sealed class Destroyer
{
    /// <summary>The destroyer of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static Destroyer? current;

    internal static Destroyer Current => current ?? throw RuntimeMissing.Error();

    private readonly List<(EngineObject Obj, double Due)> pending = new();

    public void Schedule(EngineObject obj, float delay) =>
        pending.Add((obj, Time.NowPrecise + Math.Max(0, delay)));

    /// <summary>Destroys every object that is due, in the order Destroy was called.</summary>
    public void Flush(double now)
    {
        if (pending.Count == 0)
            return;
        for (var i = 0; i < pending.Count; i++)
        {
            var (obj, due) = pending[i];
            if (due <= now + Clock.TimeEpsilon && !obj.IsDestroyed)
                EngineObject.DestroyImmediate(obj);
        }
        pending.RemoveAll(static p => p.Obj.IsDestroyed);
    }
}
