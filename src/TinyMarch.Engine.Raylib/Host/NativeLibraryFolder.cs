using System.Runtime.InteropServices;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Host;

/// <summary>
/// Lets a release keep Raylib's native library in a folder of its own (lib/ beside the executable), so that the top
/// of the release folder shows only what a player opens. The library is looked for there first; when it is not
/// there (a development build, a macOS bundle) .NET looks where it always does.
/// </summary>
public static class NativeLibraryFolder
{
    private static int installed;

    /// <summary>Looks for Raylib's native library in <paramref name="folder"/> first; once a process, before the first Raylib call.</summary>
    public static void Use(string folder)
    {
        if (Interlocked.Exchange(ref installed, 1) != 0)
            return;
        NativeLibrary.SetDllImportResolver(typeof(RaylibApi).Assembly, (name, _, _) => Load(folder, name));
    }

    /// <summary>The library <paramref name="name"/> loaded from <paramref name="folder"/>, or 0 when it is not there.</summary>
    internal static nint Load(string folder, string name)
    {
        foreach (var file in FileNames(name))
        {
            var path = Path.Combine(folder, file);
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle))
                return handle;
        }
        return 0;
    }

    /// <summary>The file names a native library of that import name has on this system ("raylib": libraylib.so, raylib.dll, libraylib.dylib).</summary>
    internal static IEnumerable<string> FileNames(string name)
    {
        if (Path.HasExtension(name))
            yield return name;
        if (OperatingSystem.IsWindows())
            yield return name + ".dll";
        else if (OperatingSystem.IsMacOS())
            yield return "lib" + name + ".dylib";
        else
            yield return "lib" + name + ".so";
    }
}
