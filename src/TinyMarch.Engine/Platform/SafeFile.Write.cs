using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TinyMarch.Engine.Platform;

/// <summary>Writing whole files so that a kill or a full disk at any moment leaves either the old file or the new one.</summary>
public static partial class SafeFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> whole: into a temporary file of its own beside it
    /// (a name no other writer uses), flushed to the disk, then renamed into place, and the folder flushed so the
    /// rename itself survives a power cut. Until the rename the old file (or none) is all there is; after it, the new
    /// one. A name held by a folder, a FIFO, a device or a socket is refused, and so is a link unless
    /// <paramref name="replaceLink"/> (then the link itself is replaced, never what it points at); an existing file is
    /// replaced only with <paramref name="replace"/>. On failure nothing is left behind and an
    /// <see cref="IOException"/> says what is wrong. The folder must exist.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, bool replace, bool replaceLink = false)
    {
        CheckPath(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        if (!Directory.Exists(folder))
            throw new IOException($"the folder of '{path}' does not exist");
        CheckTarget(full, path, replace, replaceLink);
        var temp = CreateTemp(full, out var stream);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // The name may have been taken since the first look; the move itself never writes into what holds it.
            CheckTarget(full, path, replace, replaceLink);
            File.Move(temp, full, overwrite: replace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A full disk is an IOException; a file over the size the system allows for this process, an ArgumentException.
            TryRemove(temp);
            if (e is IOException && !replace && Exists(full))
                throw new IOException($"'{path}' already exists and is not replaced");
            throw e as IOException ?? new IOException($"'{path}' cannot be written: {WriteFailure(e)}", e);
        }
        FlushFolder(folder);
    }

    /// <summary>What a failed write says: a file past the size the process may write is an ArgumentException, said plainly.</summary>
    public static string WriteFailure(Exception e) =>
        e is ArgumentOutOfRangeException ? "the file would grow past the largest size this process may write" : e.Message;

    /// <summary>The temporary names <see cref="WriteAtomic"/> uses for <paramref name="path"/> start so, and end in ".tmp".</summary>
    public static string TempPrefix(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", "." + Path.GetFileName(path) + ".");

    /// <summary>
    /// Removes the temporary files a writer of <paramref name="path"/> left when it was killed mid-write (regular files
    /// only). Only for callers that write <paramref name="path"/> under a lock, so that no live writer owns one.
    /// </summary>
    public static void RemoveLeftoverTemps(string path)
    {
        var prefix = TempPrefix(path);
        var folder = Path.GetDirectoryName(prefix)!;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, Path.GetFileName(prefix) + "*.tmp"))
                if (IsRegularFile(f))
                    TryRemove(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers only take room; the next write tries again.
        }
    }

    /// <summary>Flushes a folder's entries (a rename into it) to the disk; a file system that cannot is left as it is.</summary>
    public static void FlushFolder(string folder)
    {
        if (!Native)
            return;
        var fd = open(folder, O_RDONLY | O_CLOEXEC | O_NONBLOCK, 0);
        if (fd < 0)
            return;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (StatFd(fd) is { Type: FileType.Directory })
            _ = fsync(fd);
    }

    /// <summary>
    /// Takes the lock file <paramref name="path"/> (made when missing) for this process alone, waiting while another
    /// process holds it (a writer holds it for the moment of one write). Null, with <paramref name="problem"/>, when it
    /// cannot be taken. The lock ends when the answer is disposed, or when the process ends however it ends.
    /// </summary>
    public static IDisposable? TryLock(string path, out string? problem)
    {
        problem = null;
        try
        {
            CheckPath(path);
            if (!Native)
                return LockPortably(path);
            var existing = Stat(path, followLinks: false);
            if (existing is { } e)
                Refuse(e, path);
            var fd = open(path, O_RDWR | O_CREAT | O_CLOEXEC | O_NONBLOCK, 420 /* 0644 */);
            if (fd < 0)
                throw Error(path, "cannot be opened");
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                if (StatFd(fd) is not { Type: FileType.Regular } after || existing is { } was && (was.Device != after.Device || was.Inode != after.Inode))
                    throw new IOException($"'{path}' changed while it was being opened");
                int result;
                while ((result = flock(fd, LOCK_EX)) != 0 && Marshal.GetLastPInvokeError() == EINTR)
                {
                }
                if (result != 0)
                    throw Error(path, "cannot be locked");
                return handle;
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Where the C library's calls are not used: a file opened for this process alone, tried a while.</summary>
    private static FileStream LockPortably(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 100_000 && File.Exists(path))
            {
                Thread.Yield();
            }
        }
    }

    /// <summary>Refuses what <see cref="WriteAtomic"/> must not replace at <paramref name="full"/>.</summary>
    private static void CheckTarget(string full, string shown, bool replace, bool replaceLink)
    {
        if (Native)
        {
            if (Stat(full, followLinks: false) is not { } s)
                return;
            if (!(s.Type == FileType.Link && replaceLink))
                Refuse(s, shown);
        }
        else
        {
            var info = new FileInfo(full);
            if (Directory.Exists(full))
                throw new IOException($"'{shown}' is a folder, not a file");
            if (info.LinkTarget is not null && !replaceLink)
                throw new IOException($"'{shown}' is a symbolic link, which is not followed");
            if (!info.Exists && info.LinkTarget is null)
                return;
        }
        if (!replace)
            throw new IOException($"'{shown}' already exists and is not replaced");
    }

    /// <summary>Makes a new, empty temporary file beside <paramref name="full"/>: the process id in its name, and a number after it when that name is held.</summary>
    private static string CreateTemp(string full, out FileStream stream)
    {
        var prefix = TempPrefix(full) + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var n = 0; ; n++)
        {
            var temp = n == 0 ? prefix + ".tmp" : $"{prefix}.{n}.tmp";
            try
            {
                stream = CreateNew(temp);
                return temp;
            }
            catch (IOException) when (n < 100 && Exists(temp))
            {
                // Left by a process of the same id, or something else holds the name: the next one.
            }
        }
    }

    /// <summary>Creates a file that did not exist (never through a link: with O_EXCL a link is an existing name).</summary>
    private static FileStream CreateNew(string path)
    {
        if (!Native)
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        var fd = open(path, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, 420 /* 0644 */);
        if (fd < 0)
            throw Error(path, "cannot be created");
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write);
    }

    private static void TryRemove(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the file's name says whose it was.
        }
    }

    private const int O_RDWR = 2;
    private const int LOCK_EX = 2;
    private const int EINTR = 4;

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
