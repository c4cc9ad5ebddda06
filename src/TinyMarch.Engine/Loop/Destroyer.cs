using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Loop;

/// <summary>Objects waiting for end-of-frame (or delayed) destruction.</summary>
internal sealed class Destroyer
{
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
            if (due <= now + Runtime.TimeEpsilon && !obj.IsDestroyed)
                EngineObject.DestroyImmediate(obj);
        }
        pending.RemoveAll(static p => p.Obj.IsDestroyed);
    }
}
