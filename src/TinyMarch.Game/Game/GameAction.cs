namespace TinyMarch.Game.Game;

/// <summary>What a key the player may change does in play.</summary>
public enum GameAction
{
    Undo,
    FastForward,
    Hint,
    Mute,
    PreviousStage,
    NextStage,
}
