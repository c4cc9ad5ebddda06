using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TinyMarch.Engine.Platform;

/// <summary>
/// Opens the files the game reads and writes on the player's behalf so that a path cannot make it hang or write
/// somewhere else: only regular files are opened (a FIFO, a device or a folder is refused before it can block), a
/// file is never written through a symbolic link (a link to a regular file may be read), and an existing file is
/// replaced only when the caller says so. Failures are <see cref="IOException"/>s whose message says what is wrong.
/// </summary>
public static partial class SafeFile
{
    /// <summary>Reads a regular file whole (through a link to one); refuses anything else, and files over <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path);
        if (stream.Length > maxBytes)
            throw new IOException($"it is {stream.Length} bytes long, more than the {maxBytes} allowed");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Reads a regular file as UTF-8 text (see <see cref="ReadAllBytes"/>; a leading byte order mark dropped); bytes
    /// that are not UTF-8 throw an <see cref="UndecodableTextException"/> (an <see cref="IOException"/>) saying where.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes) => TextCheck.DecodeUtf8(ReadAllBytes(path, maxBytes));

    /// <summary>Opens a regular file, or a link to one, for reading; a FIFO, device or folder is refused without waiting.</summary>
    public static FileStream OpenRead(string path)
    {
        CheckPath(path);
        if (Native)
        {
            // Reading through a link is harmless (a settings file linked from elsewhere is common); what it names must be a file.
            var before = Stat(path, followLinks: true) ?? throw new FileNotFoundException($"'{path}' does not exist", path);
            Refuse(before, path);
            var fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
            if (fd < 0)
                throw Error(path, "cannot be opened");
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                // The name may have been swapped for a link or a FIFO between the look and the open.
                var after = StatFd(fd) ?? throw Error(path, "cannot be examined");
                if (after.Type != FileType.Regular || after.Device != before.Device || after.Inode != before.Inode)
                    throw new IOException($"'{path}' changed while it was being opened");
                return new FileStream(handle, FileAccess.Read);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        if (!File.Exists(path))
            throw new FileNotFoundException($"'{path}' does not exist", path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>
    /// Opens a regular file for writing from its start. A missing file is created; an existing one is refused unless
    /// <paramref name="replace"/>, and then emptied only once it is known to be a regular file. Links are refused.
    /// </summary>
    public static FileStream OpenWrite(string path, bool replace)
    {
        CheckPath(path);
        if (Native)
        {
            var existing = Stat(path, followLinks: false);
            if (existing is { } e)
            {
                Refuse(e, path);
                if (!replace)
                    throw new IOException($"'{path}' already exists and is not replaced");
            }
            var fd = existing is null
                ? open(path, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC | O_NONBLOCK, 420 /* 0644 */)
                : open(path, O_WRONLY | O_CLOEXEC | O_NONBLOCK, 0);
            if (fd < 0)
                throw Error(path, "cannot be opened for writing");
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                var after = StatFd(fd) ?? throw Error(path, "cannot be examined");
                if (after.Type != FileType.Regular || existing is { } was && (was.Device != after.Device || was.Inode != after.Inode))
                    throw new IOException($"'{path}' changed while it was being opened");
                var stream = new FileStream(handle, FileAccess.Write);
                stream.SetLength(0);
                return stream;
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            throw new IOException($"'{path}' is a symbolic link, which is not followed");
        if (info.Exists && !replace)
            throw new IOException($"'{path}' already exists and is not replaced");
        // Others may read it, and move it aside (a second game keeping this one's log as NAME.1) while it is written.
        return new FileStream(path, replace ? FileMode.Create : FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
    }

    /// <summary>True when <paramref name="path"/> names a regular file; with <paramref name="throughLinks"/> a link to one counts.</summary>
    public static bool IsRegularFile(string path, bool throughLinks = false)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            return false;
        if (Native)
            return Stat(path, followLinks: throughLinks) is { Type: FileType.Regular };
        var info = new FileInfo(path);
        return info.Exists && (throughLinks || info.LinkTarget is null);
    }

    /// <summary>True when something (a file, a link, a FIFO…) has that name.</summary>
    public static bool Exists(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            return false;
        if (Native)
            return Stat(path, followLinks: false) is not null;
        return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
    }

    /// <summary>
    /// The folder for what the game keeps about its runs, such as its log: <c>$XDG_STATE_HOME/APP</c>, else
    /// <c>~/.local/state/APP</c> (a relative XDG_STATE_HOME is ignored, as the XDG rules say); elsewhere than on
    /// Linux the local application data folder. <paramref name="environment"/> answers for the process environment.
    /// </summary>
    public static string StateFolder(string appName, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(string.IsNullOrEmpty(local) ? Path.GetTempPath() : local, appName);
        }
        var state = environment("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(state) && Path.IsPathRooted(state))
            return Path.Combine(state, appName);
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(home)
            ? Path.Combine(Path.GetTempPath(), appName)
            : Path.Combine(home, ".local", "state", appName);
    }

    /// <summary>
    /// The folder of the data a player makes with <paramref name="appName"/> (their own stages): on Linux
    /// $XDG_DATA_HOME/appName when that is an absolute path, else ~/.local/share/appName; elsewhere the user's local
    /// application data folder.
    /// </summary>
    public static string DataFolder(string appName, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return Path.Combine(string.IsNullOrEmpty(local) ? Path.GetTempPath() : local, appName);
        }
        var data = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(data) && Path.IsPathRooted(data))
            return Path.Combine(data, appName);
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(home)
            ? Path.Combine(Path.GetTempPath(), appName)
            : Path.Combine(home, ".local", "share", appName);
    }

    private static void CheckPath(string path)
    {
        if (string.IsNullOrEmpty(path))
            throw new IOException("the file name is empty");
        if (path.Contains('\0'))
            throw new IOException("the file name holds a NUL character");
    }

    private static void Refuse(Status s, string path)
    {
        switch (s.Type)
        {
            case FileType.Regular:
                return;
            case FileType.Link:
                throw new IOException($"'{path}' is a symbolic link, which is not followed");
            case FileType.Directory:
                throw new IOException($"'{path}' is a folder, not a file");
            default:
                throw new IOException($"'{path}' is not a regular file (a FIFO, socket or device), so it is not opened");
        }
    }

    private static IOException Error(string path, string what)
    {
        var errno = Marshal.GetLastPInvokeError();
        return new IOException($"'{path}' {what}: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    /// <summary>The C library answers statx (Linux with glibc 2.28 or later, or musl 1.2.5); elsewhere the checks are .NET's own.</summary>
    private static bool Native => NativeWorks.Value;

    private static readonly Lazy<bool> NativeWorks = new(() =>
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return statx(AT_FDCWD, "/", 0, STATX_TYPE, new byte[256]) == 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    });

    private enum FileType
    {
        Regular,
        Directory,
        Link,
        Other,
    }

    private readonly record struct Status(FileType Type, ulong Device, ulong Inode);

    // statx has one layout on every Linux architecture, unlike stat.
    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_INO = 0x100;
    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

    private static Status? Stat(string path, bool followLinks) =>
        StatAt(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW);

    private static Status? StatFd(int fd) => StatAt(fd, "", AT_EMPTY_PATH);

    private static Status? StatAt(int dirFd, string path, int flags)
    {
        var buffer = new byte[256];
        if (statx(dirFd, path, flags, STATX_TYPE | STATX_INO, buffer) != 0)
            return null;
        // struct statx: stx_mode (u16) at 28, stx_ino (u64) at 32, stx_dev_major/minor (u32) at 136 and 140.
        var mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        var inode = BitConverter.ToUInt64(buffer, 32);
        var device = ((ulong)BitConverter.ToUInt32(buffer, 136) << 32) | BitConverter.ToUInt32(buffer, 140);
        var type = mode switch
        {
            0x8000 => FileType.Regular,
            0x4000 => FileType.Directory,
            0xA000 => FileType.Link,
            _ => FileType.Other,
        };
        return new Status(type, device, inode);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, [Out] byte[] statxbuf);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, int mode);
}
