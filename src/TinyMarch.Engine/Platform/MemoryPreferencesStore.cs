/*
 * Holds preferences in one locked dictionary; Load hands out a copy, so callers change the store
 * only through Update.
 */
namespace TinyMarch.Engine.Platform;

/// <summary>Preferences that live as long as the store object.</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, object> saved = new();

    public Dictionary<string, object> Load()
    {
        lock (saved)
            return new(saved);
    }

    public bool Update(Action<Dictionary<string, object>> edit)
    {
        lock (saved)
        {
            // The edit works on a copy, so one that throws leaves the saved values as they were.
            var copy = new Dictionary<string, object>(saved);
            edit(copy);
            saved.Clear();
            foreach (var (k, v) in copy)
                saved[k] = v;
        }
        return true;
    }

    public string? KeepCopy() => null;
}
