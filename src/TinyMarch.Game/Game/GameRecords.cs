using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Game;

/// <summary>
/// What a game keeps and knows beyond its own stages' progress: the stars of the stages of the day and of the player's
/// own stages, the player's date, and how to make a day's stage (which the game's layers cannot make themselves).
/// </summary>
public sealed record GameRecords
{
    /// <summary>Where each of the run's stages comes from (none: all are the game's own).</summary>
    public IReadOnlyList<StageOrigin>? Origins { get; init; }

    public StarBook? Daily { get; init; }
    public StarBook? Mine { get; init; }

    /// <summary>The player's date today (null: not known, so there is no stage of the day).</summary>
    public DateOnly? Today { get; init; }

    /// <summary>The player's own stages, each with its file (null: this game keeps none).</summary>
    public List<StageOrigin>? MyStages { get; init; }

    /// <summary>Builds more of the interface under its canvas (the desktop's stage editor); null: none.</summary>
    public Action<GameObject>? BuildInterface { get; init; }

    /// <summary>Makes the stage of a date, proven; null when none can be made. Runs off the game's thread.</summary>
    public Func<DateOnly, CancellationToken, StageData?>? MakeDaily { get; init; }
}
