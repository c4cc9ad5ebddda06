namespace TinyMarch.Game.Game;

/// <summary>
/// The desktop's stage editor as the game sees it, registered as <see cref="G.editor"/>: open over its own stage (the
/// game's keys and menus wait), or play-testing that stage (the game plays it; Esc goes back to the editor).
/// </summary>
public interface IStageEditor
{
    /// <summary>The editor's screen is up: the live stage is the one being made, and only the editor answers keys.</summary>
    bool IsEditing { get; }

    /// <summary>The stage being made is being played; Esc and its end go back to the editor.</summary>
    bool IsTesting { get; }

    /// <summary>Opens the editor on a new stage, or on one of the player's own (<paramref name="mine"/>).</summary>
    void Open(StageOrigin? mine = null);

    /// <summary>Ends the play-test and goes back to the editor where it was.</summary>
    void EndTest();
}
