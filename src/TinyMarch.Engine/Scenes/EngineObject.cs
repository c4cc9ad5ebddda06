using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Scenes;

/// <summary>
/// Base of everything the runtime can destroy: objects, components, meshes, materials.
/// A destroyed object is dead for good; test it with <see cref="ObjectExtensions.IsAlive"/>, never with == null.
/// </summary>
public abstract class EngineObject : INamed
{
    private static long nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    /// <summary>Creation order across the process; ties in update order are broken by it.</summary>
    public long InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>Set once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys the object at the end of the frame, or <paramref name="delay"/> seconds of game time later.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        Destroyer.Current.Schedule(obj, delay);
    }

    /// <summary>Destroys the object now; later steps of this frame no longer see it.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        obj.DestroyNow();
    }

    /// <summary>Builds a fresh copy of the prefab and attaches it to the active scene.</summary>
    public static GameObject Instantiate(Prefab prefab) => Instantiate(prefab, null);

    /// <summary>Builds a fresh copy of the prefab under <paramref name="parent"/> (or in the active scene) and attaches it.</summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent)
    {
        var go = prefab.Build();
        if (parent is not null && parent.GameObject.IsAlive() && parent.GameObject.Scene is not null)
            go.Transform.SetParent(parent, false);
        else
            SceneRegistry.Current.ActiveScene.Add(go);
        return go;
    }

    /// <summary>Copies a scene object. Objects are data built by prefabs, so the copy is built by the prefab that built the original.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        if (original.SourcePrefab is null)
            throw new InvalidOperationException($"'{original.Name}' was not built by a prefab and cannot be copied");
        var go = original.SourcePrefab.Build();
        go.Name = original.Name;
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        else if (original.Scene is not null)
            original.Scene.Add(go);
        else
            SceneRegistry.Current.ActiveScene.Add(go);
        return go;
    }

    /// <summary>Instantiates a prefab and returns the component of type T on its root.</summary>
    public static T Instantiate<T>(Prefab prefab, Transform? parent = null) where T : Component =>
        Instantiate(prefab, parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"prefab '{prefab.Name}' has no {typeof(T).Name} on its root");

    internal abstract void DestroyNow();

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
