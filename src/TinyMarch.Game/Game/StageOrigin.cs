using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Game;

/// <summary>Where a stage of the stage manager comes from, and so where its stars are kept and what follows a win.</summary>
public enum StageKind
{
    /// <summary>One of the game's own stages, kept in the progress.</summary>
    Campaign,

    /// <summary>The stage of the day; its key is the date (yyyy-mm-dd), its stars are kept per date.</summary>
    Daily,

    /// <summary>A stage from a share code; nothing is kept.</summary>
    Code,

    /// <summary>One of the player's own stages; its key is its name, its stars are kept by name.</summary>
    Mine,

    /// <summary>A stage the editor is testing; a win goes back to the editor.</summary>
    Test,
}

/// <summary>A stage beyond the game's own: its kind, its key (a date or a name) and the stage it was made from.</summary>
public sealed record StageOrigin(StageKind Kind, string Key, StageData? Data = null)
{
    /// <summary>The file a stage of the player's is kept in.</summary>
    public string? File { get; init; }

    public static readonly StageOrigin Campaign = new(StageKind.Campaign, "");
}
