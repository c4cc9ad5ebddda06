using System.Runtime.InteropServices;

namespace TinyMarch.Engine.Raylib.Host;

/// <summary>
/// Whether a desktop session is there to open a window in, asked before any call into Raylib: Raylib goes on
/// after a failed platform start and crashes the process on its first OpenGL call, so a missing or dead display
/// has to be caught here. On X11 the display is actually connected to and asked for OpenGL (GLX).
/// </summary>
public static unsafe class DisplayCheck
{
    private static readonly Lock gate = new();
    private static readonly Dictionary<string, (bool Ok, string Reason)> x11Answers = new(StringComparer.Ordinal);
    private static nint heldConnection;

    /// <summary>A connection to the X server is held open (see <see cref="IsAvailable"/>).</summary>
    internal static bool HoldsConnection => heldConnection != 0;

    /// <summary>The held X connection (an Xlib Display*), or 0.</summary>
    internal static nint Connection => heldConnection;

    /// <summary>True when a window can be tried; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            // Xlib is not thread-safe unless asked to be, and test runners ask from several threads: one at a time,
            // and once per display for the life of the process.
            lock (gate)
            {
                if (!x11Answers.TryGetValue(display, out var answer))
                {
                    answer.Ok = X11Answers(display, out answer.Reason);
                    x11Answers[display] = answer;
                }
                reason = answer.Reason;
                return answer.Ok;
            }
        }
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland))
            return WaylandAnswers(wayland, out reason);
        reason = "no display (neither DISPLAY nor WAYLAND_DISPLAY is set); run it in a desktop session, under xvfb-run, or with --headless";
        return false;
    }

    private static bool X11Answers(string display, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* n = name)
                connection = open(n);
            if (connection == 0)
            {
                reason = $"no X server answers on DISPLAY={display}";
                return false;
            }
            if (!HasGlx(connection, display, out reason))
            {
                close(connection);
                return false;
            }
            // The connection stays open for the life of the process: an X server resets when its last client
            // leaves (Xvfb does, under xvfb-run), and a window opened during that reset fails to find the display.
            // Held open, it keeps one window closing and the next opening from ever leaving the server alone.
            heldConnection = connection;
            return true;
        }
        catch (EntryPointNotFoundException e)
        {
            reason = $"the X11 client library is unusable ({e.Message})";
            return false;
        }
    }

    private static bool HasGlx(nint connection, string display, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl))
        {
            reason = "no OpenGL library (libGL.so.1) is installed";
            return false;
        }
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
        {
            reason = "the OpenGL library has no GLX entry points";
            return false;
        }
        int error, eventBase;
        var ok = ((delegate* unmanaged<nint, int*, int*, int>)query)(connection, &error, &eventBase);
        if (ok == 0)
        {
            reason = $"the X server on DISPLAY={display} offers no OpenGL (GLX)";
            return false;
        }
        return true;
    }

    private static bool WaylandAnswers(string wayland, out string reason)
    {
        reason = "";
        var socket = Path.IsPathRooted(wayland)
            ? wayland
            : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "", wayland);
        // File.Exists is true for any entry that is not a folder, sockets included.
        if (File.Exists(socket))
            return true;
        reason = $"no Wayland compositor listens on WAYLAND_DISPLAY={wayland}";
        return false;
    }
}
