namespace TinyMarch.Engine.Scenes;

/// <summary>Single replaces every open scene; Additive opens the scene beside them.</summary>
public enum LoadSceneMode
{
    Single,
    Additive,
}
