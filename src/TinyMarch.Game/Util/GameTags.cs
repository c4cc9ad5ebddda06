namespace TinyMarch.Game.Util;

/// <summary>The tags the game gives its objects and looks them up by.</summary>
public static class GameTags
{
    /// <summary>The stage's camera, on which its camera handler stands; the game's reset finds it by this tag.</summary>
    public const string MainCamera = "MainCamera";
}
