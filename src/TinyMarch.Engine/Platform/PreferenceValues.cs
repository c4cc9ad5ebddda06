namespace TinyMarch.Engine.Platform;

/// <summary>One runtime's preferences: integers and strings under string keys, every change saved to its store at once.</summary>
public sealed class PreferenceValues
{
    /// <summary>The preferences of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static PreferenceValues? current;

    internal static PreferenceValues Current => current ?? throw RuntimeMissing.Error();

    private readonly IPreferencesStore store;
    private readonly Dictionary<string, object> values;

    public PreferenceValues(IPreferencesStore store)
    {
        this.store = store;
        values = store.Load();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is long l ? (int)l : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        values[key] = (long)value;
        store.Save(values);
    }

    public void SetString(string key, string value)
    {
        values[key] = value;
        store.Save(values);
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
            store.Save(values);
    }
}
