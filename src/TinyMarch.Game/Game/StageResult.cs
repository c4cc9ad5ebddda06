using System.Globalization;

namespace TinyMarch.Game.Game;

/// <summary>
/// What a won stage earned: its stars (null for a stage without a par) for the ground painted against the stage's
/// par, and the words that say why and what would have earned more.
/// </summary>
public readonly record struct StageResult(int StageIndex, int? Stars, int Painted, int? Par)
{
    /// <summary>The most ground that still earns three stars against <paramref name="par"/>.</summary>
    public static int ThreeStarsUpTo(int par) => (int)(5L * Math.Max(par, 0) / 4);

    /// <summary>The most ground that still earns two stars against <paramref name="par"/>.</summary>
    public static int TwoStarsUpTo(int par) => 2 * Math.Max(par, 0);

    /// <summary>What the heading calls a stage that is not one of the game's own (its number means nothing then).</summary>
    public string? Title { get; init; }

    /// <summary>One more short line under the reason (the streak of the stage of the day), or null.</summary>
    public string? Note { get; init; }

    /// <summary>The heading of the results screen: "Level 3 complete!".</summary>
    public string Heading => Title is { } title
        ? $"{title} complete!"
        : string.Format(CultureInfo.InvariantCulture, "Level {0} complete!", StageIndex + 1);

    /// <summary>
    /// Two short lines: the ground painted against par, then what the stars were given for or what earns more; and the
    /// <see cref="Note"/> when there is one.
    /// </summary>
    public string Reason => Note is { } note ? Lines + "\n" + note : Lines;

    private string Lines
    {
        get
        {
            if (Par is not { } par || Stars is not { } stars)
                return string.Format(CultureInfo.InvariantCulture, "You painted {0} ground.\nThis stage has no par.", Painted);
            var first = string.Format(CultureInfo.InvariantCulture, "You painted {0} ground, par {1}.", Painted, par);
            var second = stars >= StarScore.Max
                ? "Three stars: close to par!"
                : stars == 2
                    ? string.Format(CultureInfo.InvariantCulture, "Three stars at {0} or less.", ThreeStarsUpTo(par))
                    : string.Format(CultureInfo.InvariantCulture, "Two stars at {0} or less.", TwoStarsUpTo(par));
            return first + "\n" + second;
        }
    }
}
