namespace TinyMarch.Engine.Platform;

/// <summary>
/// Integers and strings kept between launches under string keys (the current runtime's store). Every change is saved
/// at once (see <see cref="PreferenceValues"/>); changes inside a <see cref="Batch"/> are saved in one write.
/// </summary>
public static class Preferences
{
    private static PreferenceValues P => PreferenceValues.Current;

    public static bool HasKey(string key) => P.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);

    /// <summary>The integer under <paramref name="key"/>, or the default (with one warning) when it lies outside <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static int GetInt(string key, int defaultValue, int min, int max) => P.GetInt(key, defaultValue, min, max);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);

    /// <summary>Changes until the answer is disposed are saved together, in one write.</summary>
    public static IDisposable Batch() => P.Batch();

    /// <summary>A change made from what is stored now (see <see cref="PreferenceValues.Change"/>).</summary>
    public static bool Change(Func<IReadOnlyDictionary<string, object>, IReadOnlyDictionary<string, object?>> change) => P.Change(change);

    /// <summary>Keeps a copy of the stored preferences beside them; where it went, or null.</summary>
    public static string? KeepCopy() => P.KeepCopy();
}
