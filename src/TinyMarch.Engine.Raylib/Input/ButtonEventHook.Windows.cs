using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Input;

/// <summary>
/// The press queue on Windows. The Raylib library there exports none of its window library's functions and carries
/// no symbol table, so the hook stands in front of the window's message procedure instead: the window library
/// turns the same left-button messages into its button events, so the order and the positions are the ones it sees.
/// The window library's procedure runs first, so Raylib's own button state stays right.
/// </summary>
internal sealed unsafe partial class ButtonEventHook
{
    private const int WindowProcedureIndex = -4; // GWLP_WNDPROC
    private const uint LeftButtonDown = 0x0201; // WM_LBUTTONDOWN
    private const uint LeftButtonUp = 0x0202; // WM_LBUTTONUP

    private nint previousProcedure;

    private void TryInstallOnWindows()
    {
        // On Windows the window handle Raylib gives is the window's own (HWND).
        var window = (nint)RaylibApi.GetWindowHandle();
        if (window == 0)
        {
            Why = "no window";
            return;
        }
        active = this;
        delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint> procedure = &OnMessage;
        previousProcedure = SetWindowLongPtrW(window, WindowProcedureIndex, (nint)procedure);
        if (previousProcedure == 0)
        {
            active = null;
            Why = $"the window's messages cannot be heard (error {Marshal.GetLastPInvokeError()})";
            return;
        }
        Installed = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint OnMessage(nint window, uint message, nuint wParam, nint lParam)
    {
        var hook = active;
        if (hook is null || hook.previousProcedure == 0)
            return DefWindowProcW(window, message, wParam, lParam);
        var result = CallWindowProcW(hook.previousProcedure, window, message, wParam, lParam);
        if (message is not (LeftButtonDown or LeftButtonUp))
            return result;
        // Nothing may escape into the window library's message loop: an exception there would end the process.
        try
        {
            // The cursor in the window's client area, as the window library reports it: x in the low word, y in the next.
            var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
            if (hook.events.Count < 256)
                hook.events.Add((message == LeftButtonDown, at));
        }
        catch (Exception e) when (e is OutOfMemoryException or InvalidOperationException)
        {
            hook.Why = e.Message;
        }
        return result;
    }

    [DllImport("user32", SetLastError = true)]
    private static extern nint SetWindowLongPtrW(nint window, int index, nint value);

    [DllImport("user32")]
    private static extern nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);

    [DllImport("user32")]
    private static extern nint DefWindowProcW(nint window, uint message, nuint wParam, nint lParam);
}
