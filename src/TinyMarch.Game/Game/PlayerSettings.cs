
namespace TinyMarch.Game.Game;

/// <summary>
/// The player's choices kept in the preferences that belong to no engine service: the hints switch, the text size,
/// the army's road while painting, and the fullscreen choice as the window host keeps it. The sound volume and mute
/// live with the engine's audio; the keys with <see cref="KeyBindings"/>.
/// </summary>
public static class PlayerSettings
{
    public const string ShowHintsKey = "showHints";
    public const string TextSizeKey = "textSize";
    public const string ShowArmyPathKey = "showArmyPath";

    /// <summary>The text sizes offered, in percent of the interface's own.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>The hints: the ring that shows where the first stroke starts and the hint button with its key (on unless the player turned them off).</summary>
    public static bool ShowHints
    {
        get => Preferences.GetInt(ShowHintsKey, 1, 0, 1) != 0;
        set => Preferences.SetInt(ShowHintsKey, value ? 1 : 0);
    }

    /// <summary>The interface's text size in percent: 100, 125 or 150 (anything else kept reads as 100).</summary>
    public static int TextSize
    {
        get
        {
            var v = Preferences.GetInt(TextSizeKey, 100, TextSizes[0], TextSizes[^1]);
            return Array.IndexOf(TextSizes, v) >= 0 ? v : 100;
        }
        set => Preferences.SetInt(TextSizeKey, Array.IndexOf(TextSizes, value) >= 0 ? value : 100);
    }

    /// <summary>The next text size (<paramref name="step"/> 1) or the one before (-1), round the three.</summary>
    public static void StepTextSize(int step)
    {
        var i = Array.IndexOf(TextSizes, TextSize);
        TextSize = TextSizes[((i + step) % TextSizes.Length + TextSizes.Length) % TextSizes.Length];
    }

    /// <summary>While painting, a dotted line shows where the army would march if the stroke ended now (off unless turned on).</summary>
    public static bool ShowArmyPath
    {
        get => Preferences.GetInt(ShowArmyPathKey, 0, 0, 1) != 0;
        set => Preferences.SetInt(ShowArmyPathKey, value ? 1 : 0);
    }

    /// <summary>The window fills the display; the window host applies it after the frame and keeps it for the next launch.</summary>
    public static bool FullScreen
    {
        get => Screen.FullScreen;
        set => Screen.FullScreen = value;
    }
}
