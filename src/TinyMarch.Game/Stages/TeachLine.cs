namespace TinyMarch.Game.Stages;

/// <summary>One teaching line of a stage: one or two short lines of text, shown at <see cref="At"/>.</summary>
public sealed record TeachLine(string Text, TeachMoment At)
{
    /// <summary>The longest line text, in characters (two short lines of a card).</summary>
    public const int MaxLength = 90;

    /// <summary>The most teaching lines one stage holds.</summary>
    public const int MaxLines = 12;

    /// <summary>How a moment is written in a stage file ("start", "next", "march", "fight", "join", "taken", "wait").</summary>
    public static string Word(TeachMoment moment) => moment.ToString().ToLowerInvariant();

    /// <summary>The moment a stage file names, if it names one.</summary>
    public static bool TryParse(string word, out TeachMoment moment)
    {
        foreach (var m in Enum.GetValues<TeachMoment>())
        {
            if (Word(m) == word)
            {
                moment = m;
                return true;
            }
        }
        moment = TeachMoment.Next;
        return false;
    }

    /// <summary>
    /// What the first stage of the campaign teaches when its file brings no lines of its own: where a stroke starts,
    /// where the army goes, how a fight ends, and what wins.
    /// </summary>
    public static readonly IReadOnlyList<TeachLine> Basics =
    [
        new("Drag from your army's ground\nto paint new ground.", TeachMoment.Start),
        new("Your army marches to the\nnearest camp it can reach.", TeachMoment.March),
        new("The bigger number wins.\nA tie captures too!", TeachMoment.Fight),
        new("Take the flag camp\nto free the caged tiny!", TeachMoment.Taken),
    ];
}
