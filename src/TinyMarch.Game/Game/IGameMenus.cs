namespace TinyMarch.Game.Game;

/// <summary>The desktop menus as the game sees them: open or not, the stage select, the ending and a short notice.</summary>
public interface IGameMenus
{
    /// <summary>A menu is open over the stage; the stage keys wait.</summary>
    bool IsOpen { get; }

    /// <summary>Opens the stage select over the stage.</summary>
    void OpenTitle();

    /// <summary>Closes every menu and lets the game's time run again.</summary>
    void Resume();

    /// <summary>The celebration after the last stage: the count of stages won, then the stage select.</summary>
    void OpenEnding();

    /// <summary>Shows a short line low on the screen for a moment.</summary>
    void ShowNotice(string text);

    /// <summary>A menu holds the game's time still.</summary>
    bool IsGamePaused { get; }

    /// <summary>The controls page waits for the key the player gives an action: keys mean nothing else meanwhile.</summary>
    bool IsWaitingForKey { get; }

    /// <summary>The results after a win: its stars and why, with Next, Replay and Stages.</summary>
    void OpenResults(StageResult result);
}
