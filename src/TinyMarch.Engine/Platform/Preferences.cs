namespace TinyMarch.Engine.Platform;

/// <summary>Integers and strings kept between launches under string keys. Every change is saved at once.</summary>
public static class Preferences
{
    private static IPreferencesStore store = new MemoryPreferencesStore();
    private static Dictionary<string, object> values = new();

    internal static void Reset(IPreferencesStore newStore)
    {
        store = newStore;
        values = store.Load();
    }

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is long l ? (int)l : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value)
    {
        values[key] = (long)value;
        store.Save(values);
    }

    public static void SetString(string key, string value)
    {
        values[key] = value;
        store.Save(values);
    }

    public static void DeleteKey(string key)
    {
        if (values.Remove(key))
            store.Save(values);
    }
}
