namespace TinyMarch.Game.Menus;

/// <summary>Which menu is open over the stage.</summary>
public enum MenuScreen
{
    /// <summary>None: the stage is played.</summary>
    None,

    /// <summary>The title with the stage select.</summary>
    Title,
    Pause,
    Settings,

    /// <summary>The celebration after the last stage.</summary>
    Ending,

    /// <summary>After a win: the stars and why, Next, Replay and Stages.</summary>
    Results,

    /// <summary>The rules in short, and the live stage's teaching lines.</summary>
    HowToPlay,

    /// <summary>Every key and mouse action; the keys of the game's actions can be changed here.</summary>
    Controls,
}
