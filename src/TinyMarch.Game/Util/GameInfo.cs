using System.Reflection;

namespace TinyMarch.Game.Util;

/// <summary>What the game calls itself: its name, its version (the project's version property) and its window title.</summary>
public static class GameInfo
{
    public const string Name = "Tiny March";

    /// <summary>The version the release was built as ("0.1.0"), without any source revision suffix.</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(GameInfo).Assembly;
            var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString(3)
                ?? "0.0.0";
            var plus = text.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? text[..plus] : text;
        }
    }

    /// <summary>The window's title: the name and the version.</summary>
    public static string Title => $"{Name} {Version}";

    /// <summary>The line <c>--version</c> prints.</summary>
    public static string VersionLine => $"{Name} {Version}";
}
