namespace TinyMarch.Game.Util;

/// <summary>
/// The keys the game and its host give a meaning, by the host's names: PageUp and PageDown step the stages, M mutes,
/// F1 the debug overlay, F11 fullscreen, F12 a screenshot, Escape opens the pause menu (on a phone: quits); in the
/// menus the arrows and Tab move, Enter or Space picks, Escape goes back. A replay may name any of them.
/// </summary>
public static class GameKeys
{
    public static readonly Key PrevStage = new("PageUp");
    public static readonly Key NextStage = new("PageDown");
    public static readonly Key Mute = new("M");
    public static readonly Key DebugOverlay = new("F1");
    public static readonly Key Fullscreen = new("F11");
    public static readonly Key Screenshot = new("F12");
    public static readonly Key Escape = new("Escape");
    public static readonly Key Up = new("Up");
    public static readonly Key Down = new("Down");
    public static readonly Key Left = new("Left");
    public static readonly Key Right = new("Right");
    public static readonly Key Tab = new("Tab");
    public static readonly Key LeftShift = new("LeftShift");
    public static readonly Key RightShift = new("RightShift");
    public static readonly Key Enter = new("Enter");
    public static readonly Key Space = new("Space");

    /// <summary>Shows the next stroke of a solution.</summary>
    public static readonly Key Hint = new("H");

    /// <summary>Every key a replay may name (with R, which replays of earlier builds hold).</summary>
    public static readonly IReadOnlyList<Key> Known =
        [PrevStage, NextStage, Mute, DebugOverlay, Fullscreen, Screenshot, Escape, Up, Down, Left, Right, Tab, LeftShift, RightShift, Enter, Space, Hint, new("R")];

    /// <summary>The known key of that name (any case), as the game spells it.</summary>
    public static bool TryParse(string name, out Key key)
    {
        foreach (var k in Known)
        {
            if (string.Equals(k.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                key = k;
                return true;
            }
        }
        key = default;
        return false;
    }
}
