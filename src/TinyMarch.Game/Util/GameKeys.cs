namespace TinyMarch.Game.Util;

/// <summary>
/// The keys the game and its host give a meaning, by the host's names: PageUp and PageDown step the stages, M mutes,
/// Z or Backspace undoes, F fast-forwards a march, H shows a hint, F1 the debug overlay, F11 fullscreen, F12 a
/// screenshot, Escape opens the pause menu (on a phone: quits); in the menus the arrows and Tab move, Enter or Space
/// picks, Escape goes back; on the results screen Enter goes on and R plays the stage again. A replay may name any of
/// them. The keys of the game's actions are their defaults: the player may change them (<see cref="KeyBindings"/>).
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

    /// <summary>Takes back the last stroke.</summary>
    public static readonly Key Undo = new("Z");

    /// <summary>Undo's second key, which stays whatever key Undo is given.</summary>
    public static readonly Key UndoAlt = new("Backspace");

    /// <summary>Cycles the game's speed while the army marches.</summary>
    public static readonly Key FastForward = new("F");

    /// <summary>On the results screen: the stage again.</summary>
    public static readonly Key Replay = new("R");

    /// <summary>
    /// The keys the stage editor reads beyond those above (its tools and actions, and the letters and digits a name is
    /// typed with): they mean something only while the editor is open.
    /// </summary>
    public static readonly IReadOnlyList<Key> Editor =
        [.. "ABCDEGIJKLNOPQSTUVWXY".Select(c => new Key(c.ToString())), new("Backspace"), new("Zero"), new("One"), new("Two"), new("Three"),
         new("Four"), new("Five"), new("Six"), new("Seven"), new("Eight"), new("Nine"), new("LeftBracket"), new("RightBracket"), new("Comma"), new("Period"),
         new("Minus"), new("Equal")];

    /// <summary>Every key a replay may name (R also stands in replays of earlier builds).</summary>
    public static readonly IReadOnlyList<Key> Known =
        [PrevStage, NextStage, Mute, DebugOverlay, Fullscreen, Screenshot, Escape, Up, Down, Left, Right, Tab, LeftShift, RightShift, Enter, Space, Hint,
         Replay, Undo, UndoAlt, FastForward, .. Editor];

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
