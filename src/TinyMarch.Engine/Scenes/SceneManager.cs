using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Scenes;

/// <summary>Registered scene builders; loads take effect at the end of the current frame, in call order.</summary>
public static class SceneManager
{
    /// <summary>Registers (or replaces) the builder of a scene: it fills the new scene with its objects.</summary>
    public static void Register(string name, Action<Scene> builder) => Runtime.Current.Scenes.Register(name, builder);

    /// <summary>Queues a load for the end of this frame. Single destroys every open scene's objects first.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Runtime.Current.Scenes.Queue(name, mode);

    /// <summary>The scene new objects go to: the last one loaded singly.</summary>
    public static Scene ActiveScene => Runtime.Current.Scenes.ActiveScene;

    public static IReadOnlyList<Scene> OpenScenes => Runtime.Current.Scenes.OpenScenes;

    /// <summary>The open scene of that name, or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in Runtime.Current.Scenes.OpenScenes)
            if (s.Name == name)
                return s;
        return null;
    }
}

/// <summary>The runtime's scene state behind <see cref="SceneManager"/>.</summary>
internal sealed class SceneRegistry
{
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
        go.Scene?.roots.Remove(go);
        persistent.roots.Add(go);
        Lifecycle.SetSceneRecursive(go, persistent);
    }

    /// <summary>Applies the loads queued so far, in order. Loads queued by a builder wait for the next frame.</summary>
    public void ApplyPending()
    {
        if (pending.Count == 0)
            return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (name, mode) in batch)
            LoadNow(name, mode);
    }

    public void LoadNow(string name, LoadSceneMode mode)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            Log.Error($"scene '{name}' is not registered; the load is skipped");
            return;
        }
        if (mode == LoadSceneMode.Single)
        {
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
        if (mode == LoadSceneMode.Single)
            ActiveScene = scene;
        Callbacks.Run(scene, builder, null, static s => $"the builder of scene '{s.Name}'");
    }
}
