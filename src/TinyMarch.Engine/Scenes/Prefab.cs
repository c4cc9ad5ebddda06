using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Scenes;

/// <summary>A named template: a builder that returns a fresh, detached object tree each time.</summary>
public sealed class Prefab(string name, Func<GameObject> builder)
{
    private readonly Func<GameObject> builder = builder;

    public string Name { get; } = name;

    /// <summary>Builds a detached copy; no lifecycle code runs until it is attached. A builder that throws is logged and gives an empty object of the prefab's name.</summary>
    public GameObject Build()
    {
        GameObject? go = null;
        if (!Callbacks.Run(this, p => go = p.builder(), null, static p => $"the builder of prefab '{p.Name}' threw"))
            go = new GameObject(Name);
        go!.SourcePrefab = this;
        return go;
    }

    public override string ToString() => $"Prefab '{Name}'";
}
