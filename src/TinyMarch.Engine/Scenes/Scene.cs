namespace TinyMarch.Engine.Scenes;

/// <summary>An open scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>False once the scene has been unloaded by a single load.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Attaches a detached root object (and its tree) to this scene: Awake and OnEnable run in pre-order.</summary>
    public void Add(GameObject go)
    {
        if (go.IsDestroyed)
            throw new InvalidOperationException($"'{go.Name}' has been destroyed");
        if (go.Scene is not null)
            throw new InvalidOperationException($"'{go.Name}' is already in scene '{go.Scene.Name}'");
        if (go.Transform.Parent is not null)
            throw new InvalidOperationException($"'{go.Name}' is not a root object");
        roots.Add(go);
        Lifecycle.SetSceneRecursive(go, this);
        Lifecycle.RefreshActive(go, attaching: true);
    }

    public override string ToString() => $"Scene '{Name}'";
}
