namespace TinyMarch.Game.UI.Menus;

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
}
