namespace TinyMarch.Engine.Platform;

/// <summary>Where preferences live: a JSON file for the game, memory for tests.</summary>
public interface IPreferencesStore
{
    /// <summary>Every stored value (ints as long, strings as string).</summary>
    Dictionary<string, object> Load();

    /// <summary>
    /// Changes what is stored: <paramref name="edit"/> gets the values stored now (another game on the same store may
    /// have changed them since they were loaded) and changes them in place; the result is stored whole, so that a
    /// reader finds the values before the change or after it, never half of it. Another writer of the same store
    /// waits meanwhile. A failure is logged (once for each kind), never thrown; false then.
    /// </summary>
    bool Update(Action<Dictionary<string, object>> edit);

    /// <summary>Keeps a copy of what is stored now beside it (a value in it was found damaged); says where, or null when nothing was kept.</summary>
    string? KeepCopy();

}

/// <summary>What every preferences store can do through its three operations.</summary>
public static class PreferencesStoreExtensions
{
    /// <summary>Replaces everything stored with <paramref name="values"/>.</summary>
    public static bool Save(this IPreferencesStore store, IReadOnlyDictionary<string, object> values) => store.Update(stored =>
    {
        stored.Clear();
        foreach (var (k, v) in values)
            stored[k] = v;
    });
}
