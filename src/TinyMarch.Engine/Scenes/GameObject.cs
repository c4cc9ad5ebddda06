namespace TinyMarch.Engine.Scenes;

/// <summary>
/// A node of the scene: a name, a tag, a physics layer, an active switch, a transform and components.
/// A new object is detached and inert; attaching it to a scene runs Awake and OnEnable of its tree.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);

    /// <summary>A detached object with a plain transform (or a rectangle transform for interface objects).</summary>
    public GameObject(string name = "GameObject", bool rect = false)
    {
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.GameObject = this;
        components.Add(Transform);
    }

    /// <summary>A detached object made a child of <paramref name="parent"/> (attached at once if the parent is).</summary>
    public GameObject(string name, Transform parent, bool rect = false) : this(name, rect)
    {
        Transform.SetParent(parent, false);
    }

    public Transform Transform { get; }

    /// <summary>The transform as a rectangle, or null for a non-interface object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics layer number (see LayerMask.NameToLayer).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value)
                return;
            layer = value;
            if (staticWatched)
                StaticChanges.TouchCurrent();
        }
    }

    private int layer;

    /// <summary>A static batch was built with this object's renderer: a change of layer tells the render registry.</summary>
    internal bool staticWatched;

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    /// <summary>The scene the object is attached to, or null while detached.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The prefab that built this object, used to copy it.</summary>
    public Prefab? SourcePrefab { get; internal set; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (ActiveSelf == value || IsDestroyed)
            return;
        ActiveSelf = value;
        Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentCore(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return AddComponentCore((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentCore(Component c)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (c is Transform)
            throw new InvalidOperationException("an object has exactly one transform");
        c.GameObject = this;
        components.Add(c);
        if (Scene is not null && ActiveInHierarchy && Lifecycle.Runs(c))
            Lifecycle.AwakeAndEnable(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every live component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
    }

    /// <summary>The first T on this object or its descendants, depth-first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants in depth-first pre-order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in Transform.children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Every live component of type T on active objects of all open scenes, in scene and pre-order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    public static void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var scene in SceneRegistry.Current.OpenScenes)
            foreach (var root in scene.roots)
                if (!root.IsDestroyed)
                    root.GetComponentsInChildren(results);
    }

    /// <summary>The first live T on an active object of any open scene, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in SceneRegistry.Current.OpenScenes)
            foreach (var root in scene.roots)
            {
                if (root.IsDestroyed)
                    continue;
                var c = root.GetComponentInChildren<T>();
                if (c is not null)
                    return c;
            }
        return null;
    }

    /// <summary>Keeps a root object alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => SceneRegistry.Current.MakePersistent(go);

    internal override void DestroyNow() => Lifecycle.DestroyObject(this);
}
