namespace TinyMarch.Engine.Scenes;

/// <summary>Registered scene builders; loads take effect at the end of the current frame, in call order.</summary>
public static class SceneManager
{
    /// <summary>Registers (or replaces) the builder of a scene: it fills the new scene with its objects.</summary>
    public static void Register(string name, Action<Scene> builder) => SceneRegistry.Current.Register(name, builder);

    /// <summary>Queues a load for the end of this frame. Single destroys every open scene's objects first.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        SceneRegistry.Current.Queue(name, mode);

    /// <summary>The scene new objects go to: the last one loaded singly.</summary>
    public static Scene ActiveScene => SceneRegistry.Current.ActiveScene;

    public static IReadOnlyList<Scene> OpenScenes => SceneRegistry.Current.OpenScenes;

    /// <summary>The open scene of that name, or null.</summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in SceneRegistry.Current.OpenScenes)
            if (s.Name == name)
                return s;
        return null;
    }
}
