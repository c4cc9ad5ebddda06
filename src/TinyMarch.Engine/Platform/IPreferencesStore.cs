namespace TinyMarch.Engine.Platform;

/// <summary>Where preferences live: a JSON file for the game, memory for tests.</summary>
public interface IPreferencesStore
{
    /// <summary>Every stored value (ints as long, strings as string).</summary>
    Dictionary<string, object> Load();

    /// <summary>Stores every value; a failure is logged, never thrown.</summary>
    void Save(IReadOnlyDictionary<string, object> values);
}
