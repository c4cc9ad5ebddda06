using System.Globalization;

namespace TinyMarch.Engine.Platform;

/// <summary>
/// One runtime's preferences: integers and strings under string keys. Every change is saved at once, as a change
/// of its keys only: another game on the same store keeps the keys it changed (the last change of a key wins).
/// Changes made inside a <see cref="Batch"/> are saved together, in one write.
/// </summary>
public sealed class PreferenceValues
{
    /// <summary>The preferences of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static PreferenceValues? current;

    internal static PreferenceValues Current => current ?? throw RuntimeMissing.Error();

    private readonly IPreferencesStore store;
    private readonly Dictionary<string, object> values;
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> refused = new(StringComparer.Ordinal);
    private int batchDepth;

    public PreferenceValues(IPreferencesStore store)
    {
        this.store = store;
        values = store.Load();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>; a value that is no integer of the game's size gives the default, with one warning.</summary>
    public int GetInt(string key, int defaultValue = 0) => GetInt(key, defaultValue, int.MinValue, int.MaxValue);

    /// <summary>
    /// The integer under <paramref name="key"/> when it lies in <paramref name="min"/> to <paramref name="max"/>; a
    /// value outside (or not a whole number) is refused: the default is used and one warning says so.
    /// </summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        if (!values.TryGetValue(key, out var v))
            return defaultValue;
        if (v is long l && l >= min && l <= max)
            return (int)l;
        Refuse(key, v switch
        {
            long n => $"holds {n.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}",
            double d => $"holds {d.ToString("R", CultureInfo.InvariantCulture)}, not a whole number",
            _ => "holds text where a number belongs",
        }, defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <summary>The text under <paramref name="key"/>; a number there gives the default (the caller knows what the text means and says what is wrong).</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    private void Refuse(string key, string why, string fallback)
    {
        if (refused.Add(key))
            Log.Warning($"preference '{key}' {why}; the default {fallback} is used");
    }

    public void SetInt(string key, int value)
    {
        values[key] = (long)value;
        Changed(key);
    }

    public void SetString(string key, string value)
    {
        values[key] = value;
        Changed(key);
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
            Changed(key);
    }

    /// <summary>Until the answer is disposed, changes wait, and are then saved together in one write.</summary>
    public IDisposable Batch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>
    /// A change made from what is stored now: <paramref name="change"/> gets the stored values (with another game's
    /// changes since this one loaded) and answers the keys to set (a null value removes the key). The keys set are
    /// this runtime's values from then on. False when the change could not be saved (it is kept for this run).
    /// </summary>
    public bool Change(Func<IReadOnlyDictionary<string, object>, IReadOnlyDictionary<string, object?>> change)
    {
        var keys = TakePending();
        return store.Update(stored =>
        {
            Apply(keys, stored);
            foreach (var (k, v) in change(stored))
            {
                if (v is null)
                {
                    stored.Remove(k);
                    values.Remove(k);
                }
                else
                {
                    stored[k] = v;
                    values[k] = v;
                }
            }
        });
    }

    /// <summary>Keeps a copy of what is stored beside it, for a value found damaged; where it went, or null.</summary>
    public string? KeepCopy() => store.KeepCopy();

    private void Changed(string key)
    {
        pending.Add(key);
        if (batchDepth == 0)
            Save();
    }

    private void Save()
    {
        var keys = TakePending();
        if (keys.Length > 0)
            store.Update(stored => Apply(keys, stored));
    }

    private string[] TakePending()
    {
        var keys = pending.ToArray();
        pending.Clear();
        return keys;
    }

    /// <summary>This runtime's values of <paramref name="keys"/> into <paramref name="stored"/> (a key it removed is removed).</summary>
    private void Apply(string[] keys, Dictionary<string, object> stored)
    {
        foreach (var k in keys)
            if (values.TryGetValue(k, out var v))
                stored[k] = v;
            else
                stored.Remove(k);
    }

    private sealed class BatchScope(PreferenceValues owner) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done)
                return;
            done = true;
            if (--owner.batchDepth == 0)
                owner.Save();
        }
    }
}
