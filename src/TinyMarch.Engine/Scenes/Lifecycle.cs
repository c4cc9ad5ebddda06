/*
 * Moves components through awake, enabled, disabled and destroyed, using the awoken, enabledCalled
 * and IsDestroyed flags to keep each step from repeating. Changes to an object's active state
 * enter through RefreshActive and walk down the tree, a behaviour's own switch enters through
 * RefreshEnabled, and destruction enters through DestroyComponent or DestroyObject. Callbacks can
 * re-enter these methods, so flags are set before the awake, enable and disable calls and state is
 * checked again after them. An object without a scene gets its active flag updated but no enable
 * or disable calls.
 */
using System.Collections.Concurrent;
using System.Reflection;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Scenes;

/// <summary>Drives Awake, OnEnable, OnDisable and OnDestroy as objects attach, change state and die.</summary>
internal static class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, bool> executeAlways = new();

    /// <summary>Whether the component's lifecycle runs now: always while playing, in authoring mode only for [ExecuteAlways] behaviours.</summary>
    public static bool Runs(Component c)
    {
        if (Application.IsPlaying || c is not Behaviour)
            return true;
        return executeAlways.GetOrAdd(c.GetType(), static t => t.GetCustomAttribute<ExecuteAlwaysAttribute>() is not null);
    }

    /// <summary>
    /// Only stores the scene and runs no callbacks; Refresh needs it set beforehand to enable
    /// anything.
    /// </summary>
    public static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var child in go.Transform.children)
            SetSceneRecursive(child.GameObject, scene);
    }

    /// <summary>Recomputes ActiveInHierarchy below <paramref name="go"/> and runs the lifecycle for every change.</summary>
    public static void RefreshActive(GameObject go, bool attaching = false)
    {
        // An object without a parent is treated as if its parent were active.
        var parentActive = go.Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        Refresh(go, parentActive, attaching);
    }

    private static void Refresh(GameObject go, bool parentActive, bool attaching)
    {
        if (go.IsDestroyed)
            return;
        var now = parentActive && go.ActiveSelf;
        var was = go.ActiveInHierarchy;
        go.ActiveInHierarchy = now;
        if (go.Scene is not null)
        {
            // A new object already has ActiveInHierarchy true, so on attaching was equals now and
            // no change would show; the attaching flag forces the enable. It also suppresses the
            // disable, as nothing was enabled yet.
            if (now && (!was || attaching))
                EnableComponents(go);
            else if (!now && was && !attaching)
                DisableComponents(go);
        }
        // Children are walked by index: an OnEnable may add children, which then attach themselves.
        var children = go.Transform.children;
        for (var i = 0; i < children.Count; i++)
            Refresh(children[i].GameObject, now, attaching);
    }

    private static void EnableComponents(GameObject go)
    {
        var list = go.components;
        // Indexed because a callback may add components, which would invalidate an enumerator. One
        // added that way has already been enabled, and the flags make the second visit do nothing.
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !go.ActiveInHierarchy || go.IsDestroyed || !Runs(c))
                continue;
            AwakeAndEnable(c);
        }
    }

    private static void DisableComponents(GameObject go)
    {
        var list = go.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed)
                Disable(c);
        }
        // Routines stop after the OnDisable calls, which also catches any started there. Switching
        // off a single behaviour does not come through here and leaves its routines running.
        RoutineScheduler.Current.StopAllOn(go);
    }

    public static void AwakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            // Set first, so that re-entry from Awake, or an exception in it, cannot cause a second
            // Awake.
            c.awoken = true;
            Guard(c, static x => x.EngineAwake());
            if (c is Behaviour b)
            {
                BehaviourRegistry.Current.Register(b);
                Guard(b, static x => ((Behaviour)x).RunAwake());
            }
        }
        // Awake may have destroyed, deactivated or switched off the component. If it set Enabled
        // to false and back to true, the nested call has already enabled it, and enabledCalled
        // prevents a second OnEnable.
        if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy && c.EnabledSelf && !c.enabledCalled)
            Enable(c);
    }

    private static void Enable(Component c)
    {
        c.enabledCalled = true;
        // The engine hook precedes OnEnable here and follows OnDisable in Disable, so user code
        // runs between the two hooks.
        Guard(c, static x => x.EngineEnable());
        if (c is Behaviour b)
        {
            BehaviourRegistry.Current.MarkStartPending(b);
            Guard(b, static x => ((Behaviour)x).RunOnEnable());
        }
    }

    private static void Disable(Component c)
    {
        if (!c.enabledCalled)
            return;
        c.enabledCalled = false;
        if (c is Behaviour b)
            Guard(b, static x => ((Behaviour)x).RunOnDisable());
        Guard(c, static x => x.EngineDisable());
    }

    /// <summary>A behaviour's switch changed.</summary>
    public static void RefreshEnabled(Behaviour b)
    {
        var go = b.GameObject;
        // The object is null while a component is being constructed; the switch is then merely
        // stored and read later by AwakeAndEnable.
        if (go is null || go.Scene is null || !go.ActiveInHierarchy || b.IsDestroyed || !Runs(b))
            return;
        if (b.Enabled)
            AwakeAndEnable(b);
        else
            Disable(b);
    }

    public static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Transform)
        {
            Log.Error($"the transform of '{c.Name}' cannot be destroyed; destroy the object instead", c);
            return;
        }
        // Gives OnDisable before OnDestroy, and does nothing if the component was not enabled.
        Disable(c);
        if (c.awoken)
        {
            if (c is Behaviour b)
                Guard(b, static x => ((Behaviour)x).RunOnDestroy());
            Guard(c, static x => x.EngineDestroy());
        }
        // Set after the callbacks, so OnDestroy still sees a live component.
        c.IsDestroyed = true;
        // Reads the nullable field rather than Current, which would throw on a thread without a
        // runtime.
        if (c is Behaviour beh && RoutineScheduler.current is { } routines)
            routines.StopAll(beh);
        c.GameObject.components.Remove(c);
    }

    public static void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        // Disable the whole tree first, then destroy it bottom-up from the root's view.
        if (go.Scene is not null && go.ActiveInHierarchy)
            DisableTree(go);
        DestroyTree(go);
        go.Transform.DetachFromParent();
    }

    private static void DisableTree(GameObject go)
    {
        if (!go.ActiveInHierarchy)
            return;
        // OnDisable reaches a parent before its children; inactive branches are skipped, having
        // been disabled earlier.
        DisableComponents(go);
        var children = go.Transform.children;
        for (var i = 0; i < children.Count; i++)
            DisableTree(children[i].GameObject);
    }

    private static void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        var list = go.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A component that never awoke gets no OnDestroy, but is still marked destroyed below.
            if (c.IsDestroyed || !c.awoken)
                continue;
            if (c is Behaviour b)
                Guard(b, static x => ((Behaviour)x).RunOnDestroy());
            Guard(c, static x => x.EngineDestroy());
        }
        // The object and its components are marked together after the loop, so during OnDestroy a
        // component can still find its siblings. The children follow afterwards and see a
        // destroyed parent.
        go.IsDestroyed = true;
        foreach (var c in list)
            c.IsDestroyed = true;
        if (RoutineScheduler.current is { } routines)
            routines.StopAllOn(go);
        var children = go.Transform.children;
        for (var i = 0; i < children.Count; i++)
            DestroyTree(children[i].GameObject);
    }

    /// <summary>Runs one lifecycle call; an exception is logged with its object and the frame goes on.</summary>
    public static void Guard(Component c, Action<Component> call) =>
        Callbacks.Run(c, call, c, static x => $"{x.GetType().Name} on '{x.Name}' threw");
}
