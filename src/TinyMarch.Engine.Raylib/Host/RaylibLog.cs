using System.Runtime.InteropServices;
using Raylib_cs;
using TinyMarch.Engine.Platform;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Host;

/// <summary>
/// Routes Raylib's own messages (warnings and errors only: a shader's compile errors, a file it cannot load)
/// into the engine log. While the window is being opened they are held back, so that a failure ends with
/// one message instead of a screenful.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly List<string> held = new();
    private static bool holding;
    private static bool installed;

    /// <summary>Installs the callback and keeps Raylib quiet below warnings.</summary>
    public static void Install()
    {
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        if (installed)
            return;
        RaylibApi.SetTraceLogCallback(&OnMessage);
        installed = true;
    }

    /// <summary>Holds messages back until <see cref="Release"/>.</summary>
    public static void Hold()
    {
        held.Clear();
        holding = true;
    }

    /// <summary>Stops holding and returns what was held; with <paramref name="forward"/> the held lines go to the log.</summary>
    public static IReadOnlyList<string> Release(bool forward)
    {
        holding = false;
        var lines = held.ToArray();
        held.Clear();
        if (forward)
            foreach (var line in lines)
                Log.Warning("raylib: " + line);
        return lines;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
            if (Rendering.RaylibMessages.TryKeep(message))
                return;
            if (holding)
            {
                held.Add(message);
                return;
            }
            if (level >= (int)TraceLogLevel.Error)
                Log.Error("raylib: " + message);
            else if (level >= (int)TraceLogLevel.Warning)
                Log.Warning("raylib: " + message);
        }
        catch (Exception)
        {
            // An exception must never cross back into native code; a lost Raylib message is the lesser harm.
        }
    }
}
