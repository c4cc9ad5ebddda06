using System.Runtime.InteropServices;

namespace TinyMarch.Engine.Raylib.Host;

/// <summary>The name of the OpenGL renderer of the current context, for the benchmark's report.</summary>
internal static unsafe class GlInfo
{
    private const int GlRenderer = 0x1F01;
    private const int GlVersion = 0x1F02;

    /// <summary>"renderer (version)", or "" where it cannot be asked (only Linux's libGL is asked).</summary>
    public static string Renderer()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl) ||
            !NativeLibrary.TryGetExport(gl, "glGetString", out var export))
            return "";
        var getString = (delegate* unmanaged<int, byte*>)export;
        var renderer = Marshal.PtrToStringUTF8((nint)getString(GlRenderer)) ?? "";
        var version = Marshal.PtrToStringUTF8((nint)getString(GlVersion)) ?? "";
        return version.Length > 0 ? $"{renderer} (OpenGL {version})" : renderer;
    }
}
