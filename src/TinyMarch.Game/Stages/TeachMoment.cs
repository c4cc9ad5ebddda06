namespace TinyMarch.Game.Stages;

/// <summary>When a teaching line of a stage shows: the first time that moment comes on the stage.</summary>
public enum TeachMoment
{
    /// <summary>When the stage begins.</summary>
    Start,

    /// <summary>When the player's next stroke ends after the line before it showed (the default after the first line).</summary>
    Next,

    /// <summary>When the army first sets off.</summary>
    March,

    /// <summary>When the army first reaches an enemy camp.</summary>
    Fight,

    /// <summary>When the army first reaches a camp of its own side.</summary>
    Join,

    /// <summary>When the army first takes a camp that is not the goal.</summary>
    Taken,

    /// <summary>When the army first stands waiting for a stroke again after a march.</summary>
    Wait,
}
