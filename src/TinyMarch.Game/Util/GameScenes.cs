namespace TinyMarch.Game.Util;

/// <summary>The names of the game's scenes.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string Main = "Main";
    public const string UI = "UIScene";
}
