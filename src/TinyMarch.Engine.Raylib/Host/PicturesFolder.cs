using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Raylib.Host;

/// <summary>The user's pictures folder: XDG_PICTURES_DIR from user-dirs.dirs, else ~/Pictures (the system's own on Windows and macOS).</summary>
internal static class PicturesFolder
{
    public static string Resolve()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrEmpty(pictures) ? Path.Combine(home, "Pictures") : pictures;
        }
        var configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome))
            configHome = Path.Combine(home, ".config");
        var fromDirs = ReadUserDirs(Path.Combine(configHome, "user-dirs.dirs"), home);
        return fromDirs ?? Path.Combine(home, "Pictures");
    }

    /// <summary>The XDG_PICTURES_DIR line of a user-dirs.dirs file ("$HOME/…" or an absolute path), or null.</summary>
    internal static string? ReadUserDirs(string file, string home)
    {
        try
        {
            if (!SafeFile.Exists(file))
                return null;
            // Only a regular file of text (never a FIFO, which would hold the screenshot up for ever).
            foreach (var raw in SafeFile.ReadAllText(file, 1 << 16).Split('\n'))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                    continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal))
                    value = home + value["$HOME".Length..];
                // A value equal to $HOME means "no pictures folder"; keep screenshots out of the home root.
                if (!Path.IsPathRooted(value) || Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home))
                    return null;
                return value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>A new file name for a screenshot taken now, in <paramref name="folder"/>.</summary>
    public static string NewScreenshotPath(string folder)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"TinyMarch-{stamp}.png");
        for (var i = 2; File.Exists(path); i++)
            path = Path.Combine(folder, $"TinyMarch-{stamp}-{i}.png");
        return path;
    }
}
