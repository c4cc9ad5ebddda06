using System.Globalization;
using TinyMarch.Game.Game;
using TinyMarch.Game.Solver;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Generator;

/// <summary>
/// The stage of the day: the generator seeded by the date, so every player gets the same stage on the same day, and
/// proven by the solver before it is shown. Everything it does is bounded by counts, never by a clock, so it comes
/// out the same on every machine.
/// </summary>
public static class DailyStage
{
    /// <summary>Designs tried for one date; the first the solver wins and loses is the day's (every day of 2027 took one of the first three).</summary>
    public const int Attempts = 8;

    /// <summary>
    /// Lines the solver plays per design. The daily's designs are small (two or three bands), which the search wins
    /// within this on nine days of ten; it bounds the time a design it cannot settle costs before the next is tried.
    /// </summary>
    public const int MaxPlays = 20;

    /// <summary>The ideas a daily design may be built around: not the long stages, which take the solver longest.</summary>
    public static readonly string[] Ideas = ["friends", "trap", "cliffs", "heavy", "landing"];

    /// <summary>The seed of a date: its digits, 20270115 for the 15th of January 2027.</summary>
    public static int Seed(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>How a date is written on the command line and in the preferences.</summary>
    public static string Key(DateOnly date) => StarBook.DateKey(date);

    /// <summary>Reads a date written yyyy-mm-dd.</summary>
    public static bool TryParse(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>What making one date's stage came to.</summary>
    public sealed record Made(StageData Stage, int Design);

    /// <summary>
    /// The date's stage: the first of <see cref="Attempts"/> designs drawn from its seed that the solver wins and
    /// loses. Null only when none of them is (<paramref name="why"/> says what the last one lacked).
    /// </summary>
    public static Made? Make(DateOnly date, out string why, CancellationToken cancel = default) => Make(date, MaxPlays, out why, cancel);

    /// <summary>As <see cref="Make(DateOnly, out string, CancellationToken)"/> with another bound on the solver's plays (the bench tries others).</summary>
    public static Made? Make(DateOnly date, int maxPlays, out string why, CancellationToken cancel = default)
    {
        var seed = Seed(date);
        var dice = new StageGenerator.Dice((ulong)seed);
        why = "";
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            cancel.ThrowIfCancellationRequested();
            // The day's dice pick its ideas, the trap less often than the generator itself would: every trap the search
            // must try and lose doubles its work.
            var ideas = Ideas.Where(i => dice.Chance(i == "trap" ? 60 : 35)).ToList();
            var design = StageGenerator.Design(seed, attempt, ideas);
            var stage = StageMaker.Make(design, new SolveOptions { MaxPlays = maxPlays }, out why, $"the daily stage of {Key(date)}");
            if (stage is not null)
                return new Made(stage with { Name = $"Daily {Key(date)}: {stage.Name}" }, attempt + 1);
        }
        return null;
    }
}
