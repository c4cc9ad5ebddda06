namespace TinyMarch.Game.Army;

/// <summary>
/// The stage a camp or a cage stands in, as they see it. What they show beyond their own objects goes through it: a
/// camp's number label, "Joins!" over a taken camp, the help bubble over the cage; and the fight smoke leans towards
/// its camera. The stage at their root provides it; a camp or a cage outside a stage shows none of these.
/// </summary>
public interface IArmyStage
{
    /// <summary>The stage's camera, or null before it has one.</summary>
    Camera? cam { get; }

    /// <summary>Gives <paramref name="camp"/> its number label.</summary>
    void CreateCampLabel(Camp camp);

    /// <summary>Floats a praise word over a world point.</summary>
    void ShowGoodWord(Vector3 worldPos, string text);

    /// <summary>Hangs the help bubble at a world point.</summary>
    void SetHelpPos(Vector3 worldPos);

    /// <summary>Hides the help bubble.</summary>
    void HideHelp();
}
