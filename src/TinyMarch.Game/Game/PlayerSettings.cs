
namespace TinyMarch.Game.Game;

/// <summary>
/// The player's choices kept in the preferences that belong to no engine service: the start hint switch, and
/// the fullscreen choice as the window host keeps it. The sound volume and mute live with the engine's audio.
/// </summary>
public static class PlayerSettings
{
    public const string ShowHintsKey = "showHints";

    /// <summary>Show the hint at the start of a stage (on unless the player turned it off).</summary>
    public static bool ShowHints
    {
        get => Preferences.GetInt(ShowHintsKey, 1) != 0;
        set => Preferences.SetInt(ShowHintsKey, value ? 1 : 0);
    }

    /// <summary>The window fills the display; the window host applies it after the frame and keeps it for the next launch.</summary>
    public static bool FullScreen
    {
        get => Screen.FullScreen;
        set => Screen.FullScreen = value;
    }
}
