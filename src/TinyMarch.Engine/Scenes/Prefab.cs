namespace TinyMarch.Engine.Scenes;

/// <summary>A named template: a builder that returns a fresh, detached object tree each time.</summary>
public sealed class Prefab(string name, Func<GameObject> builder)
{
    public string Name { get; } = name;

    /// <summary>Builds a detached copy; no lifecycle code runs until it is attached.</summary>
    public GameObject Build()
    {
        var go = builder();
        go.SourcePrefab = this;
        return go;
    }

    public override string ToString() => $"Prefab '{Name}'";
}
