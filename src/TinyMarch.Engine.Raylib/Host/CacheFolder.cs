namespace TinyMarch.Engine.Raylib.Host;

/// <summary>
/// The folder for what the game keeps only to start faster and may lose at any time (the renderer the last window
/// drew with): <c>$XDG_CACHE_HOME/APP</c>, else <c>~/.cache/APP</c> on Linux (a relative XDG_CACHE_HOME is ignored,
/// as the XDG rules say); <c>~/Library/Caches/APP</c> on macOS; the local application data folder on Windows.
/// Without a home the temporary folder stands in.
/// </summary>
public static class CacheFolder
{
    /// <summary>The cache folder of <paramref name="appName"/>; <paramref name="environment"/> answers for the process environment.</summary>
    public static string Resolve(string appName, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(string.IsNullOrEmpty(local) ? Path.GetTempPath() : local, appName);
        }
        if (!OperatingSystem.IsMacOS())
        {
            var cache = environment("XDG_CACHE_HOME");
            if (!string.IsNullOrEmpty(cache) && Path.IsPathRooted(cache))
                return Path.Combine(cache, appName);
        }
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            return Path.Combine(Path.GetTempPath(), appName);
        return OperatingSystem.IsMacOS()
            ? Path.Combine(home, "Library", "Caches", appName)
            : Path.Combine(home, ".cache", appName);
    }
}
