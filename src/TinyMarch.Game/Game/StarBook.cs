using System.Globalization;
using System.Text.Json;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Game;

/// <summary>
/// The best stars won on stages outside the game's own, by a key: the date of a stage of the day, or the name of one of
/// the player's own stages. Kept in the mirrored preferences under its own key as <c>{"stars": {key: 0 to 3}}</c> (0: won
/// without a par to earn stars against). A key is there once its stage has been won.
/// </summary>
public sealed class StarBook
{
    /// <summary>The preference of the stages of the day, by date.</summary>
    public const string DailyKey = "daily";

    /// <summary>The preference of the player's own stages, by name.</summary>
    public const string MineKey = "myStages";

    /// <summary>The most keys kept: beyond them the oldest entries (the smallest keys, for dates) are let go.</summary>
    public const int MaxEntries = 4000;

    private readonly string preference;
    private readonly SortedDictionary<string, int> best = new(StringComparer.Ordinal);

    private StarBook(string preference) => this.preference = preference;

    /// <summary>Every key won, with its best stars, in key order.</summary>
    public IReadOnlyDictionary<string, int> Entries => best;

    public bool IsWon(string key) => best.ContainsKey(key);

    /// <summary>The best stars a win earned, 0 before any win.</summary>
    public int Best(string key) => best.TryGetValue(key, out var s) ? s : 0;

    /// <summary>Keeps a win with <paramref name="stars"/> (0 to 3) when it beats what was kept, and saves at once.</summary>
    public void Record(string key, int stars)
    {
        stars = Math.Clamp(stars, 0, StarScore.Max);
        if (best.TryGetValue(key, out var had) && had >= stars)
            return;
        best[key] = stars;
        while (best.Count > MaxEntries)
            best.Remove(best.Keys.First());
        MyPlayerPrefs.SetString(preference, "{\"stars\":" + JsonSerializer.Serialize(best) + "}");
    }

    /// <summary>A book with nothing won, saved nowhere until the first win.</summary>
    public static StarBook Fresh(string preference) => new(preference);

    /// <summary>Reads the book kept under <paramref name="preference"/>; nothing kept is an empty book, a damaged one an empty book with one warning.</summary>
    public static StarBook Load(string preference)
    {
        var book = new StarBook(preference);
        const string none = "\u0000";
        var text = MyPlayerPrefs.GetString(preference, none);
        if (text == none)
        {
            if (Preferences.HasKey(preference + "00") || Preferences.HasKey(preference + "01"))
                Log.Warning($"the saved '{preference}' stars are damaged (their two copies differ or one is missing); they start afresh");
            return book;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("stars", out var stars)
                && stars.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in stars.EnumerateObject())
                    if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var n) && n is >= 0 and <= StarScore.Max)
                        book.best[entry.Name] = n;
                return book;
            }
        }
        catch (JsonException)
        {
            // Said below.
        }
        Log.Warning($"the saved '{preference}' stars cannot be read; they start afresh");
        return book;
    }

    /// <summary>
    /// Days in a row won, up to <paramref name="today"/>: counted back from today when today's stage is won, else
    /// from yesterday (a streak lasts until a whole day goes by unwon).
    /// </summary>
    public int Streak(DateOnly today)
    {
        var day = IsWon(DateKey(today)) ? today : today.AddDays(-1);
        var n = 0;
        while (IsWon(DateKey(day)) && n < MaxEntries)
        {
            n++;
            day = day.AddDays(-1);
        }
        return n;
    }

    /// <summary>How a date is kept: yyyy-mm-dd.</summary>
    public static string DateKey(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
