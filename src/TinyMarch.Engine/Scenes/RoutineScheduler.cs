using System.Collections;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Scenes;

/// <summary>Every live routine, resumed in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    /// <summary>The routine scheduler of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static RoutineScheduler? current;

    internal static RoutineScheduler Current => current ?? throw RuntimeMissing.Error();

    private readonly List<Routine> routines = new();

    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsAlive() || owner.GameObject.Scene is null || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"a routine cannot start on inactive '{owner.Name}'", owner);
            r.Stop();
            return r;
        }
        routines.Add(r);
        r.Advance(Time.FrameCount, Time.NowPrecise);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner)
                r.Stop();
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var r in routines)
            if (r.Owner.GameObject == go)
                r.Stop();
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    public void Resume(long frame, double now)
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsDone)
                continue;
            if (!r.Owner.IsAlive() || !r.Owner.GameObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            if (r.Ready(frame, now))
                r.Advance(frame, now);
        }
        routines.RemoveAll(static r => r.IsDone);
    }
}
