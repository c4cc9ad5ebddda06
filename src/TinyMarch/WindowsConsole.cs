using System.Runtime.InteropServices;

namespace TinyMarch;

/// <summary>
/// The Windows release is a windowed program, so started from Explorer it opens no console beside the game (its log
/// goes to the log file). Started from a terminal it has no console of its own either; it takes the terminal's,
/// so that --version, --help, command-line errors and the log print there. Output the terminal already sends to
/// a file or a pipe is left as it is.
/// </summary>
internal static class WindowsConsole
{
    private const int StdOutput = -11; // STD_OUTPUT_HANDLE
    private const int StdError = -12; // STD_ERROR_HANDLE
    private const uint AttachParentProcess = 0xFFFFFFFF; // ATTACH_PARENT_PROCESS
    private const uint GenericWrite = 0x40000000;
    private const uint ShareWrite = 0x2;
    private const uint OpenExisting = 3;

    /// <summary>Before anything is written: takes the parent's console for the output streams that lead nowhere.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
            return;
        var output = Leads(StdOutput);
        var error = Leads(StdError);
        if ((output && error) || !AttachConsole(AttachParentProcess))
            return;
        // Attaching fills the standard handles that were empty on most systems; where it did not, the console is opened by name.
        foreach (var (which, led) in new[] { (StdOutput, output), (StdError, error) })
            if (!led && !Leads(which))
            {
                var console = CreateFileW("CONOUT$", GenericWrite, ShareWrite, 0, OpenExisting, 0, 0);
                if (console != 0 && console != -1)
                    SetStdHandle(which, console);
            }
    }

    /// <summary>The standard handle leads somewhere: a console, a file or a pipe.</summary>
    private static bool Leads(int which)
    {
        var handle = GetStdHandle(which);
        return handle != 0 && handle != -1 && GetFileType(handle) != 0;
    }

    [DllImport("kernel32", SetLastError = true)]
    private static extern bool AttachConsole(uint processId);

    [DllImport("kernel32", SetLastError = true)]
    private static extern nint GetStdHandle(int which);

    [DllImport("kernel32", SetLastError = true)]
    private static extern bool SetStdHandle(int which, nint handle);

    [DllImport("kernel32", SetLastError = true)]
    private static extern uint GetFileType(nint handle);

    [DllImport("kernel32", SetLastError = true, CharSet = CharSet.Unicode)]
    private static extern nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
