using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Input;

/// <summary>
/// Hears the window's mouse-button events in the order the window system delivered them. Raylib keeps only the
/// button's state, so a press and a release that arrive between two frames leave no trace; this hook stands in
/// front of Raylib's own button handler (and calls it, so Raylib's state stays right) and queues each event with
/// the cursor position at that moment. Installed where the window library's entry point can be found and checked
/// (Linux), and on Windows in front of the window's message procedure, which the window library reads its buttons
/// from (see ButtonEventHook.Windows.cs); elsewhere <see cref="Installed"/> stays false and the pointer falls back to
/// the state.
/// </summary>
internal sealed unsafe partial class ButtonEventHook
{
    /// <summary>The hook of this process's one window: the window library's callback is a plain function, so it finds it here.</summary>
    private static ButtonEventHook? active;

    private readonly List<(bool Down, Vector2 TopLeft)> events = new();
    private delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    public bool Installed { get; private set; }

    /// <summary>Why the hook is not installed, for the log.</summary>
    public string Why { get; private set; } = "";

    public static ButtonEventHook Install()
    {
        var hook = new ButtonEventHook();
        try
        {
            hook.TryInstall();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            hook.Why = e.Message;
        }
        return hook;
    }

    private void TryInstall()
    {
        if (OperatingSystem.IsWindows())
        {
            TryInstallOnWindows();
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            Why = "the event hook is only made on Linux and Windows";
            return;
        }
        const string anchor = "GetWindowHandle", setter = "glfwSetMouseButtonCallback";
        // The library file the window was opened with, wherever it was loaded from (a release keeps it in lib/).
        var file = NativeSymbols.MappedFile("libraylib.so") ?? NativeSymbols.MappedFile("libraylib.so.550");
        if (file is null)
        {
            Why = "the Raylib library file is not found";
            return;
        }
        var lib = NativeLibrary.Load(file);
        var anchorAddress = NativeLibrary.GetExport(lib, anchor);
        var offsets = NativeSymbols.Offsets(file, [anchor, setter]);
        if (!offsets.TryGetValue(anchor, out var anchorOffset) || !offsets.TryGetValue(setter, out var setterOffset))
        {
            Why = "the Raylib library carries no symbol table for its window functions";
            return;
        }
        var baseAddress = (ulong)anchorAddress - anchorOffset;
        // The base must be page-aligned, or the table belongs to another build than the one loaded.
        if ((baseAddress & 0xFFF) != 0)
        {
            Why = "the Raylib library's symbol table does not match the loaded library";
            return;
        }
        var window = (nint)RaylibApi.GetWindowHandle();
        if (window == 0)
        {
            Why = "no window";
            return;
        }
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(nint)(baseAddress + setterOffset);
        active = this;
        previous = set(window, &OnButton);
        Installed = true;
    }

    /// <summary>Moves the queued events since the last call into <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<(bool Down, Vector2 TopLeft)> into)
    {
        into.AddRange(events);
        events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        var hook = active;
        if (hook is null)
            return;
        // Raylib's handler first: it updates the cursor and button state that the rest of the frame reads.
        if (hook.previous is not null)
            hook.previous(window, button, action, mods);
        if (button != (int)MouseButton.Left || action is not (0 or 1))
            return;
        // Nothing may escape into the window library's frame: an exception there would end the process.
        try
        {
            if (hook.events.Count < 256)
                hook.events.Add((action == 1, RaylibApi.GetMousePosition()));
        }
        catch (Exception e) when (e is OutOfMemoryException or InvalidOperationException)
        {
            hook.Why = e.Message;
        }
    }
}
