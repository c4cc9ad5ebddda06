using TinyMarch.Game.Util;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.Game;

/// <summary>
/// The keys of the game's actions, which the player may change in the settings: kept in the preferences under
/// "key." and the action's name, by the host's name of the key; the defaults come back with one call. A key serves one
/// action only, and the keys the menus, the window and Undo's second key (Backspace) use are never given to one.
/// </summary>
public static class KeyBindings
{
    public const string PreferencePrefix = "key.";

    /// <summary>Every action whose key can be changed, in the order the settings list them.</summary>
    public static readonly IReadOnlyList<GameAction> Actions = Enum.GetValues<GameAction>();

    /// <summary>The keys that keep their own meaning: the menus', the window's and Undo's second key.</summary>
    public static readonly IReadOnlyList<Key> Fixed =
    [
        GameKeys.Escape, GameKeys.Enter, GameKeys.Space, GameKeys.Tab, GameKeys.Up, GameKeys.Down, GameKeys.Left, GameKeys.Right,
        GameKeys.LeftShift, GameKeys.RightShift, GameKeys.DebugOverlay, GameKeys.Fullscreen, GameKeys.Screenshot, GameKeys.UndoAlt,
        new("KpEnter"),
    ];

    /// <summary>The key an action has when the player has changed nothing.</summary>
    public static Key Default(GameAction action) => action switch
    {
        GameAction.Undo => GameKeys.Undo,
        GameAction.FastForward => GameKeys.FastForward,
        GameAction.Hint => GameKeys.Hint,
        GameAction.Mute => GameKeys.Mute,
        GameAction.PreviousStage => GameKeys.PrevStage,
        _ => GameKeys.NextStage,
    };

    /// <summary>The action's name as the controls page and the settings show it.</summary>
    public static string Title(GameAction action) => action switch
    {
        GameAction.Undo => "Undo",
        GameAction.FastForward => "Fast-forward",
        GameAction.Hint => "Hint",
        GameAction.Mute => "Mute",
        GameAction.PreviousStage => "Previous stage",
        _ => "Next stage",
    };

    /// <summary>The key the action has now: the player's choice, or its default when none (or one that is no key name) is kept.</summary>
    public static Key KeyFor(GameAction action)
    {
        var name = Preferences.GetString(PreferencePrefix + action, "");
        return IsKeyName(name) ? new Key(name) : Default(action);
    }

    /// <summary>The action's key went down this frame (for Undo, its second key too).</summary>
    public static bool IsDown(GameAction action) =>
        EngineInput.GetKeyDown(KeyFor(action)) || (action == GameAction.Undo && EngineInput.GetKeyDown(GameKeys.UndoAlt));

    /// <summary>The action the key does now, if any.</summary>
    public static GameAction? ActionOf(Key key)
    {
        foreach (var action in Actions)
            if (KeyFor(action) == key)
                return action;
        return key == GameKeys.UndoAlt ? GameAction.Undo : null;
    }

    /// <summary>
    /// Gives <paramref name="action"/> the key <paramref name="key"/> and keeps it; a key another action has, or one the
    /// game keeps for itself, is refused: the answer is then the word to show, else null.
    /// </summary>
    public static string? TrySet(GameAction action, Key key)
    {
        if (!IsKeyName(key.Name))
            return $"{key.Name} cannot be used";
        foreach (var f in Fixed)
            if (f == key)
                return $"{ShownName(key)} is kept for {FixedUse(key)}";
        foreach (var other in Actions)
            if (other != action && KeyFor(other) == key)
                return $"{ShownName(key)} is already {Title(other)}";
        if (key == Default(action))
            Preferences.DeleteKey(PreferencePrefix + action);
        else
            Preferences.SetString(PreferencePrefix + action, key.Name);
        return null;
    }

    /// <summary>Every action gets its default key back.</summary>
    public static void RestoreDefaults()
    {
        foreach (var action in Actions)
            Preferences.DeleteKey(PreferencePrefix + action);
    }

    /// <summary>Every action has its default key.</summary>
    public static bool AreDefaults()
    {
        foreach (var action in Actions)
            if (KeyFor(action) != Default(action))
                return false;
        return true;
    }

    /// <summary>How a key's name reads for a player ("Page Up" rather than "PageUp").</summary>
    public static string ShownName(Key key) => key.Name switch
    {
        "PageUp" => "Page Up",
        "PageDown" => "Page Down",
        "Escape" => "Esc",
        "LeftShift" or "RightShift" => "Shift",
        "KpEnter" => "Enter",
        _ => key.Name.Length > 2 && key.Name.StartsWith("Kp", StringComparison.Ordinal) ? "Keypad " + key.Name[2..] : key.Name,
    };

    private static string FixedUse(Key key) =>
        key == GameKeys.DebugOverlay ? "the debug view"
        : key == GameKeys.Fullscreen ? "fullscreen"
        : key == GameKeys.Screenshot ? "screenshots"
        : key == GameKeys.UndoAlt ? "Undo"
        : "the menus";

    /// <summary>A host's key name: letters and digits, as the window names its keys.</summary>
    private static bool IsKeyName(string name)
    {
        if (name.Length is 0 or > 24)
            return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c))
                return false;
        return true;
    }
}
