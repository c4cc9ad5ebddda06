
namespace TinyMarch.Game.Util;

/// <summary>
/// Preferences stored twice (key + "00" and key + "01") and trusted only when both copies agree. The two copies of a
/// value are saved in one write, so no interrupted save leaves them different.
/// </summary>
public static class MyPlayerPrefs
{
    private const string First = "00";
    private const string Second = "01";

    public static void SetInt(string key, int value)
    {
        using var both = Preferences.Batch();
        Preferences.SetInt(key + First, value);
        Preferences.SetInt(key + Second, value);
    }

    /// <summary>The stored value when both copies exist and agree; otherwise <paramref name="defValue"/>.</summary>
    public static int GetInt(string key, int defValue)
    {
        var a = Preferences.HasKey(key + First) ? Preferences.GetInt(key + First, defValue) : defValue;
        var b = Preferences.HasKey(key + Second) ? Preferences.GetInt(key + Second, defValue) : defValue;
        return a == b ? a : defValue;
    }

    public static void SetString(string key, string value)
    {
        using var both = Preferences.Batch();
        Preferences.SetString(key + First, value);
        Preferences.SetString(key + Second, value);
    }

    /// <summary>As <see cref="GetInt"/>; the copies are compared ordinally.</summary>
    public static string GetString(string key, string defValue)
    {
        var a = Preferences.HasKey(key + First) ? Preferences.GetString(key + First, defValue) : defValue;
        var b = Preferences.HasKey(key + Second) ? Preferences.GetString(key + Second, defValue) : defValue;
        return string.Equals(a, b, StringComparison.Ordinal) ? a : defValue;
    }

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool GetBool(string key, bool defValue) => GetInt(key, defValue ? 1 : 0) == 1;
}
