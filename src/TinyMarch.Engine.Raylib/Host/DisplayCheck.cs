namespace TinyMarch.Engine.Raylib.Host;

/// <summary>Whether a desktop session is there to open a window in, asked before any native call.</summary>
public static class DisplayCheck
{
    /// <summary>True when a window can be tried; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        reason = "no display (neither DISPLAY nor WAYLAND_DISPLAY is set); run it in a desktop session, under xvfb-run, or with --headless";
        return false;
    }
}
