namespace TinyMarch.Engine.Platform;

/// <summary>Preferences that live as long as the store object.</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    private Dictionary<string, object> saved = new();

    public Dictionary<string, object> Load() => new(saved);

    public void Save(IReadOnlyDictionary<string, object> values) => saved = new Dictionary<string, object>(values);
}
