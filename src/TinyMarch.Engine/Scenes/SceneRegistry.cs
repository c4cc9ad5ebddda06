/*
 * Holds one runtime's scene builders, prefabs, open scenes and queued loads. Queue only records a
 * request; ApplyPending later drains the queue and hands each entry to LoadNow, which opens the
 * scene and runs its builder. MakePersistent moves root objects into a scene that single loads
 * pass over. Current is per thread and throws until the runtime has set it.
 */
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Scenes;

/// <summary>The runtime's scene state behind <see cref="SceneManager"/>.</summary>
internal sealed class SceneRegistry
{
    /// <summary>The scene state of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static SceneRegistry? current;

    internal static SceneRegistry Current => current ?? throw RuntimeMissing.Error();

    private readonly Dictionary<string, Action<Scene>> builders = new();
    private readonly List<(string Name, LoadSceneMode Mode)> pending = new();
    private readonly List<Scene> open = new();
    private Scene? persistent;

    public SceneRegistry()
    {
        ActiveScene = new Scene("Untitled");
        open.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>The prefabs <see cref="Resources"/> finds by name.</summary>
    public Dictionary<string, Prefab> Prefabs { get; } = new();
    public IReadOnlyList<Scene> OpenScenes => open;
    public bool HasPending => pending.Count > 0;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public void Queue(string name, LoadSceneMode mode) => pending.Add((name, mode));

    public void MakePersistent(GameObject go)
    {
        if (go.Transform.Parent is not null)
        {
            Log.Warning($"only root objects can outlive scene loads; '{go.Name}' is a child", go);
            return;
        }
        if (persistent is null)
        {
            persistent = new Scene("DontDestroyOnLoad");
            open.Add(persistent);
        }
        if (go.Scene == persistent)
            return;
        // The root lists are edited directly because Scene.Add throws for an object that already
        // has a scene.
        go.Scene?.roots.Remove(go);
        persistent.roots.Add(go);
        Lifecycle.SetSceneRecursive(go, persistent);
    }

    /// <summary>Applies the loads queued so far, in order. Loads queued by a builder wait for the next frame.</summary>
    public void ApplyPending()
    {
        if (pending.Count == 0)
            return;
        // Copied and cleared before any builder runs, so a load queued by a builder lands in the
        // emptied list, not in this batch.
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (name, mode) in batch)
            LoadNow(name, mode);
    }

    public void LoadNow(string name, LoadSceneMode mode)
    {
        // Checked before the teardown, so an unknown name leaves the open scenes untouched even in
        // Single mode.
        if (!builders.TryGetValue(name, out var builder))
        {
            Log.Error($"scene '{name}' is not registered; the load is skipped");
            return;
        }
        if (mode == LoadSceneMode.Single)
        {
            // Walks a copy because open shrinks inside the loop, and changing a List while
            // enumerating it throws.
            foreach (var s in open.ToArray())
            {
                if (s == persistent)
                    continue;
                foreach (var root in s.roots.ToArray())
                    EngineObject.DestroyImmediate(root);
                s.IsLoaded = false;
                open.Remove(s);
            }
        }
        var scene = new Scene(name);
        open.Add(scene);
        // Set before the builder runs, so a builder that reads ActiveScene gets the new scene. If
        // the builder throws, the scene stays open with what was added so far.
        if (mode == LoadSceneMode.Single)
            ActiveScene = scene;
        Callbacks.Run(scene, builder, null, static s => $"the builder of scene '{s.Name}' threw");
    }
}
