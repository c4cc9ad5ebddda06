using System.Runtime.InteropServices;

namespace TinyMarch.Engine.Raylib.Host;

/// <summary>What the OpenGL driver says about itself: the renderer of the current context, or (before any window) what Mesa reports.</summary>
internal static unsafe class GlInfo
{
    private const int GlRenderer = 0x1F01;
    private const int GlVersion = 0x1F02;
    private const int GlxRendererDeviceIdMesa = 0x8184;
    private const int GlxRendererAcceleratedMesa = 0x8186;

    /// <summary>The system's OpenGL library, which exports glGetString for the current context.</summary>
    private static string SystemLibrary =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    /// <summary>"renderer (version)" of the current context, or "" where it cannot be asked.</summary>
    public static string Renderer()
    {
        if (!NativeLibrary.TryLoad(SystemLibrary, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var export))
            return "";
        var getString = (delegate* unmanaged<int, byte*>)export;
        var renderer = Marshal.PtrToStringUTF8((nint)getString(GlRenderer)) ?? "";
        var version = Marshal.PtrToStringUTF8((nint)getString(GlVersion)) ?? "";
        return version.Length > 0 ? $"{renderer} (OpenGL {version})" : renderer;
    }

    /// <summary>
    /// Before any window is open: the renderer Mesa would draw with on the X display <paramref name="display"/> (an open
    /// Xlib connection), asked through GLX_MESA_query_renderer, which needs no OpenGL context. Null where the driver
    /// cannot say (not Mesa, not X11); otherwise whether it draws on a GPU, and its name.
    /// </summary>
    public static (bool Accelerated, string Name)? MesaRenderer(nint display)
    {
        if (display == 0 || !OperatingSystem.IsLinux() ||
            !NativeLibrary.TryLoad("libGL.so.1", out var gl) ||
            !NativeLibrary.TryLoad("libX11.so.6", out var x11) ||
            !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) ||
            !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions) ||
            !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc))
            return null;
        var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
        var list = Marshal.PtrToStringUTF8((nint)((delegate* unmanaged<nint, int, byte*>)extensions)(display, screen)) ?? "";
        if (!list.Split(' ').Contains("GLX_MESA_query_renderer"))
            return null;
        var queryInteger = Proc(getProc, "glXQueryRendererIntegerMESA");
        var queryString = Proc(getProc, "glXQueryRendererStringMESA");
        if (queryInteger == 0)
            return null;
        uint accelerated = 0;
        if (((delegate* unmanaged<nint, int, int, int, uint*, int>)queryInteger)(display, screen, 0, GlxRendererAcceleratedMesa, &accelerated) == 0)
            return null;
        var name = queryString == 0
            ? ""
            : Marshal.PtrToStringUTF8((nint)((delegate* unmanaged<nint, int, int, int, byte*>)queryString)(display, screen, 0, GlxRendererDeviceIdMesa)) ?? "";
        return (accelerated != 0, name);
    }

    private static nint Proc(nint getProc, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* n = bytes)
            return ((delegate* unmanaged<byte*, nint>)getProc)(n);
    }
}
