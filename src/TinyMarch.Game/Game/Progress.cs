using System.Text.Json;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Game;

/// <summary>
/// The player's progress on the desktop: which stages are won and the best stars each earned, kept in the mirrored
/// preferences under <see cref="PreferenceKey"/> as a JSON object <c>{"won": [stage names], "stars": {name: 1 to 3}}</c>
/// ("stars" may be absent). Names rather than indices, so a
/// stage added or moved later keeps what was won. A stage is open when it is the first, when it is won, or when
/// the one before it is won; the hidden gesture opens every stage for the rest of the run (never saved).
/// </summary>
public sealed class Progress
{
    /// <summary>The mirrored preference (stored under this key + "00" and + "01").</summary>
    public const string PreferenceKey = "progress";

    private readonly string[] stageNames;
    private readonly bool[] won;

    /// <summary>Won names that match no stage of this run (a stage left out): written back, never dropped.</summary>
    private readonly List<string> otherNames = new();

    /// <summary>Names stages shipped under before, with the index of the stage that carries each now.</summary>
    private readonly Dictionary<string, int> renamed = new(StringComparer.Ordinal);

    /// <summary>The best stars earned, by stage name (those of stages this run lacks too).</summary>
    private readonly Dictionary<string, int> bestStars = new(StringComparer.Ordinal);

    private Progress(string[] stageNames, bool[] won)
    {
        this.stageNames = stageNames;
        this.won = won;
    }

    /// <summary>The number of stages the progress covers.</summary>
    public int StageCount => stageNames.Length;

    /// <summary>Every stage is open for this run (the hidden gesture); not saved.</summary>
    public bool AllUnlocked { get; private set; }

    /// <summary>How many stages are won.</summary>
    public int WonCount => won.Count(w => w);

    /// <summary>The first stage not yet won; 0 once every stage is won, so the game starts over.</summary>
    public int FirstUnwon
    {
        get
        {
            var i = Array.IndexOf(won, false);
            return i < 0 ? 0 : i;
        }
    }

    public bool IsWon(int stageIdx) => stageIdx >= 0 && stageIdx < won.Length && won[stageIdx];

    /// <summary>The stage may be played from the stage select.</summary>
    public bool IsUnlocked(int stageIdx) =>
        stageIdx >= 0 && stageIdx < won.Length && (AllUnlocked || stageIdx == 0 || won[stageIdx] || won[stageIdx - 1]);

    /// <summary>The most stars a win of the stage has earned, 0 before any win with a par.</summary>
    public int BestStars(int stageIdx) =>
        stageIdx >= 0 && stageIdx < stageNames.Length && bestStars.TryGetValue(stageNames[stageIdx], out var s) ? s : 0;

    /// <summary>The best stars of every stage of this run, added up.</summary>
    public int TotalStars
    {
        get
        {
            var sum = 0;
            for (var i = 0; i < stageNames.Length; i++)
                sum += BestStars(i);
            return sum;
        }
    }

    /// <summary>Keeps <paramref name="stars"/> for the stage when they beat its best so far, and saves at once.</summary>
    public void RecordStars(int stageIdx, int stars)
    {
        if (Better(stageIdx, stars))
            Save();
    }

    /// <summary>Takes <paramref name="stars"/> as the stage's best when they beat it; true when they did.</summary>
    private bool Better(int stageIdx, int? stars)
    {
        if (stageIdx < 0 || stageIdx >= stageNames.Length || stars is not { } s || s < 1 || s > StarScore.Max || s <= BestStars(stageIdx))
            return false;
        bestStars[stageNames[stageIdx]] = s;
        return true;
    }

    /// <summary>Opens every stage until the game ends.</summary>
    public void UnlockAll() => AllUnlocked = true;

    /// <summary>
    /// Marks a stage won, with the stars the win earned when it has a par, and saves at once: when this returns the win
    /// is on the disk (unless the disk refused it, which the log says). A stage won before keeps its win, and its
    /// stars unless these are better.
    /// </summary>
    public void MarkWon(int stageIdx, int? stars = null)
    {
        if (stageIdx < 0 || stageIdx >= won.Length)
            return;
        var changed = !won[stageIdx];
        won[stageIdx] = true;
        changed |= Better(stageIdx, stars);
        if (changed)
            Save();
    }

    /// <summary>A fresh start: nothing won.</summary>
    public static Progress Fresh(IReadOnlyList<string> stageNames) =>
        new([.. stageNames], new bool[stageNames.Count]);

    /// <summary>
    /// Reads the saved progress for stages named <paramref name="stageNames"/> in play order. Nothing saved is a
    /// fresh start; a damaged entry (copies that differ, one copy missing, text that is not the expected JSON) is
    /// a fresh start with one warning. A name a stage shipped under before, listed among its
    /// <paramref name="formerNames"/> (one list per stage, in the same order), counts for that stage: its win and
    /// its stars are the stage's, and the next save writes them under the stage's name. Other names of stages
    /// this run does not have count for nothing here but are kept and written back with the next win, so a run
    /// over fewer stages never loses what was won.
    /// </summary>
    public static Progress Load(IReadOnlyList<string> stageNames, IReadOnlyList<IReadOnlyList<string>>? formerNames = null)
    {
        var progress = Fresh(stageNames);
        if (formerNames is not null)
            for (var i = 0; i < formerNames.Count && i < stageNames.Count; i++)
                foreach (var old in formerNames[i])
                    if (Array.IndexOf(progress.stageNames, old) < 0)
                        progress.renamed.TryAdd(old, i);
        var first = Preferences.HasKey(PreferenceKey + "00");
        var second = Preferences.HasKey(PreferenceKey + "01");
        if (!first && !second)
        {
            Log.Info("no saved progress: starting at the first stage");
            return progress;
        }
        const string damaged = "\u0000";
        var text = MyPlayerPrefs.GetString(PreferenceKey, damaged);
        var error = text == damaged ? null : Parse(text, progress);
        if (text != damaged && error is null)
            return progress;
        Array.Clear(progress.won);
        progress.otherNames.Clear();
        progress.bestStars.Clear();
        // The damaged entry is kept beside the preferences, so the next win, which writes the progress anew, destroys no win.
        var kept = Preferences.KeepCopy() is { } copy ? $"; the preferences as they were are kept as '{StageRules.Escape(copy, 200)}'" : "";
        Log.Warning(text == damaged
            ? $"the saved progress is damaged (its two copies differ or one is missing); starting afresh at the first stage{kept}"
            : $"the saved progress cannot be read ({error}); starting afresh at the first stage{kept}");
        return progress;
    }

    /// <summary>The stage a saved name stands for: its own name, or one it shipped under before; -1 for none.</summary>
    private int IndexOf(string name)
    {
        var i = Array.IndexOf(stageNames, name);
        return i >= 0 ? i : renamed.TryGetValue(name, out var j) ? j : -1;
    }

    private static string? Parse(string text, Progress progress)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return $"not valid JSON at byte {(e.BytePositionInLine ?? 0) + 1}";
        }
        using (doc)
        {
            if (TextCheck.JsonProblem(text) is { } undecodable)
                return undecodable;
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"it holds {GameSettings.Describe(doc.RootElement.ValueKind)}, not an object";
            if (!doc.RootElement.TryGetProperty("won", out var list) || list.ValueKind != JsonValueKind.Array)
                return "\"won\" must be a list of stage names";
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.String)
                    return $"\"won\" holds {GameSettings.Describe(entry.ValueKind)} where a stage name belongs";
                var name = entry.GetString()!;
                var i = progress.IndexOf(name);
                if (i >= 0)
                    progress.won[i] = true;
                else if (!progress.otherNames.Contains(name))
                    progress.otherNames.Add(name);
            }
            if (doc.RootElement.TryGetProperty("stars", out var stars))
            {
                if (stars.ValueKind != JsonValueKind.Object)
                    return "\"stars\" must map stage names to 1, 2 or 3";
                foreach (var entry in stars.EnumerateObject())
                {
                    if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var n) || n < 1 || n > StarScore.Max)
                        return $"\"stars\" gives '{StageRules.Escape(entry.Name, 40)}' {GameSettings.Describe(entry.Value.ValueKind)}, not 1, 2 or 3";
                    var i = progress.IndexOf(entry.Name);
                    var key = i >= 0 ? progress.stageNames[i] : entry.Name;
                    if (!progress.bestStars.TryGetValue(key, out var had) || n > had)
                        progress.bestStars[key] = n;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Saves the progress, both copies in one write, united with what another game on the same preferences has saved
    /// since (its wins and best stars join this one's: a union never loses a win).
    /// </summary>
    private void Save()
    {
        string first = PreferenceKey + "00", second = PreferenceKey + "01";
        Preferences.Change(stored =>
        {
            if (stored.TryGetValue(first, out var a) && stored.TryGetValue(second, out var b) && a is string text && b is string copy
                && string.Equals(text, copy, StringComparison.Ordinal))
                Unite(text);
            var saved = Text();
            return new Dictionary<string, object?> { [first] = saved, [second] = saved };
        });
    }

    /// <summary>Adds the wins and better stars of a saved progress text to this one (a text that does not read adds nothing).</summary>
    private void Unite(string text)
    {
        var other = Fresh(stageNames);
        if (Parse(text, other) is not null)
            return;
        for (var i = 0; i < won.Length; i++)
            won[i] |= other.won[i];
        foreach (var name in other.otherNames)
            if (!otherNames.Contains(name))
                otherNames.Add(name);
        foreach (var (name, stars) in other.bestStars)
            if (!bestStars.TryGetValue(name, out var mine) || stars > mine)
                bestStars[name] = stars;
    }

    /// <summary>The saved form: <c>{"won": [names], "stars": {name: n}}</c>.</summary>
    private string Text()
    {
        var names = new List<string>();
        for (var i = 0; i < won.Length; i++)
            if (won[i])
                names.Add(stageNames[i]);
        names.AddRange(otherNames);
        var text = "{\"won\":" + JsonSerializer.Serialize(names);
        if (bestStars.Count > 0)
            text += ",\"stars\":" + JsonSerializer.Serialize(bestStars);
        return text + "}";
    }
}
