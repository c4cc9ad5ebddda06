namespace TinyMarch.Engine.Scenes;

/// <summary>Prefabs looked up by name, registered by the game's content at start-up.</summary>
public static class Resources
{
    public static void Register(Prefab prefab) => SceneRegistry.Current.Prefabs[prefab.Name] = prefab;

    /// <summary>The prefab of that name, or null when none is registered.</summary>
    public static Prefab? Load(string name) =>
        SceneRegistry.Current.Prefabs.TryGetValue(name, out var p) ? p : null;
}
