/*
 * Schedules Start, Update and LateUpdate for the behaviours of one runtime. Lifecycle calls
 * Register when a behaviour awakes and MarkStartPending when it is enabled; RunStarts, RunUpdates
 * and RunLateUpdates then make the calls. Each pass walks a snapshot in one shared scratch list,
 * so a callback can register or destroy behaviours without breaking the loop. Destroyed behaviours
 * are skipped and stay in the sorted lists until Compact.
 */
using System.Collections.Concurrent;
using System.Reflection;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Scenes;

/// <summary>The behaviours that override Update or LateUpdate, kept sorted by execution order then creation.</summary>
internal sealed class BehaviourRegistry
{
    /// <summary>The behaviour registry of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static BehaviourRegistry? current;

    internal static BehaviourRegistry Current => current ?? throw RuntimeMissing.Error();

    /// <summary>
    /// Reflection runs on a type's first use and is cached; the cache is static and so shared by
    /// threads, hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeInfo> types = new();

    private readonly List<Behaviour> updates = new();
    private readonly List<Behaviour> lateUpdates = new();
    private readonly List<Behaviour> startPending = new();
    /// <summary>
    /// Shared by RunStarts and Run, so these passes must not be nested inside one another's
    /// callbacks.
    /// </summary>
    private readonly List<Behaviour> scratch = new();
    private bool needsCompaction;

    private sealed record TypeInfo(int Order, bool HasUpdate, bool HasLateUpdate, bool HasStart);

    private static TypeInfo Info(Type t) => types.GetOrAdd(t, static type =>
    {
        var order = type.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0;
        return new TypeInfo(order, Overrides(type, "Update"), Overrides(type, "LateUpdate"), Overrides(type, "Start"));
    });

    private static bool Overrides(Type type, string name)
    {
        // The lookup returns the most derived parameterless method; if Behaviour itself declares
        // it, nothing overrides it and the per-frame call can be saved.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    public static int OrderOf(Behaviour b) => Info(b.GetType()).Order;

    public void Register(Behaviour b)
    {
        if (b.registered)
            return;
        b.registered = true;
        var info = Info(b.GetType());
        if (info.HasUpdate)
            Insert(updates, b, info.Order);
        if (info.HasLateUpdate)
            Insert(lateUpdates, b, info.Order);
    }

    private static void Insert(List<Behaviour> list, Behaviour b, int order)
    {
        // Creation order breaks ties; most new behaviours go at the end of their order group.
        var lo = 0;
        var hi = list.Count;
        while (lo < hi)
        {
            // With (order, id) entries (0,1), (0,5), (10,2), inserting (0,7) probes index 1 and
            // moves lo to 2, then probes index 2 and stops there, giving position 2.
            var mid = (lo + hi) >> 1;
            var m = list[mid];
            var mo = Info(m.GetType()).Order;
            if (mo < order || (mo == order && m.InstanceId < b.InstanceId))
                lo = mid + 1;
            else
                hi = mid;
        }
        list.Insert(lo, b);
    }

    public void MarkStartPending(Behaviour b)
    {
        // A behaviour without its own Start counts as started at once, because Run skips whatever
        // has not started.
        if (!b.started && Info(b.GetType()).HasStart)
            startPending.Add(b);
        else
            b.started = true;
    }

    /// <summary>Runs Start for every behaviour that is active now and has not started.</summary>
    public void RunStarts()
    {
        if (startPending.Count == 0)
            return;
        scratch.Clear();
        scratch.AddRange(startPending);
        // Emptied before the callbacks, so a behaviour enabled during a Start waits for the next
        // RunStarts.
        startPending.Clear();
        foreach (var b in scratch)
        {
            // Enabling twice before the first Start queues a behaviour twice; the started flag
            // drops the second entry.
            if (b.started || !b.IsAlive())
                continue;
            if (!b.IsActiveAndEnabled)
            {
                // Disabled since it was queued: it stays pending until it is active again.
                startPending.Add(b);
                continue;
            }
            b.started = true;
            Lifecycle.Guard(b, static x => ((Behaviour)x).RunStart());
        }
        scratch.Clear();
    }

    public void RunUpdates() => Run(updates, late: false);

    public void RunLateUpdates() => Run(lateUpdates, late: true);

    private void Run(List<Behaviour> list, bool late)
    {
        scratch.Clear();
        scratch.AddRange(list);
        foreach (var b in scratch)
        {
            if (b.IsDestroyed)
            {
                needsCompaction = true;
                continue;
            }
            // Checked right before each call, since an earlier callback in this pass may have
            // disabled the behaviour or destroyed its object.
            if (!b.started || !b.IsActiveAndEnabled || b.GameObject.IsDestroyed)
                continue;
            if (late)
                Lifecycle.Guard(b, static x => ((Behaviour)x).RunLateUpdate());
            else
                Lifecycle.Guard(b, static x => ((Behaviour)x).RunUpdate());
        }
        scratch.Clear();
    }

    /// <summary>Drops destroyed behaviours from the lists once a frame.</summary>
    public void Compact()
    {
        if (!needsCompaction)
            return;
        needsCompaction = false;
        updates.RemoveAll(static b => b.IsDestroyed);
        lateUpdates.RemoveAll(static b => b.IsDestroyed);
    }

    public int UpdateCount => updates.Count;
}
