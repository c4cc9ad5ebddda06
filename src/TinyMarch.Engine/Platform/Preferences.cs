namespace TinyMarch.Engine.Platform;

/// <summary>Integers and strings kept between launches under string keys (the current runtime's store). Every change is saved at once.</summary>
public static class Preferences
{
    private static PreferenceValues P => PreferenceValues.Current;

    public static bool HasKey(string key) => P.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
}
