namespace TinyMarch.Engine.Platform;

/// <summary>
/// One runtime's log: lines go to standard error and, when set, a log file, and are kept in memory so tests
/// and tools can read them. <see cref="Log"/> writes to the current runtime's logger. Each run writes a log file
/// of its own: the one an earlier run left is kept as NAME.1 (and that one as NAME.2, up to <see cref="KeptRuns"/>),
/// so a second game never cuts short the first one's log. In the file each line starts with the seconds since the
/// log began; standard error carries the lines alone, as tools read them. A file that stops taking lines (a full
/// disk) is said once, and the log goes on on standard error.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>The log of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static Logger? current;

    /// <summary>How many logs of earlier runs are kept beside the latest one.</summary>
    public const int KeptRuns = 4;

    private const int MaxKept = 20000;
    private readonly List<LogEntry> entries = new();
    private readonly bool toStderr;
    private readonly bool keep;
    private readonly object gate = new();
    private readonly Func<double>? seconds;
    private readonly string? path;
    private StreamWriter? file;

    /// <summary>
    /// A log to standard error (when <paramref name="toStderr"/>) and to a new file at <paramref name="path"/> (when
    /// given); <paramref name="seconds"/> answers the seconds since the start for the file's lines (none: 0).
    /// </summary>
    public Logger(bool toStderr, string? path, Func<double>? seconds = null)
        : this(toStderr, path, keep: true, seconds)
    {
    }

    private Logger(bool toStderr, string? path, bool keep, Func<double>? seconds)
    {
        this.toStderr = toStderr;
        this.keep = keep;
        this.seconds = seconds;
        this.path = path;
        if (path is null)
            return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // One game at a time moves the earlier logs along and makes its own.
            using (SafeFile.TryLock(SafeFile.TempPrefix(path) + "lock", out _))
            {
                Rotate(path);
                file = new StreamWriter(SafeFile.OpenWrite(path, replace: false)) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"the log file '{path}' cannot be opened: {e.Message}", null);
        }
    }

    /// <summary>NAME.3 becomes NAME.4 (the oldest kept), ..., NAME becomes NAME.1; only regular files are moved, and only over regular files.</summary>
    private static void Rotate(string path)
    {
        for (var i = KeptRuns; i >= 1; i--)
        {
            var from = i == 1 ? path : $"{path}.{i - 1}";
            var to = $"{path}.{i}";
            if (!SafeFile.IsRegularFile(from) || (SafeFile.Exists(to) && !SafeFile.IsRegularFile(to)))
                continue;
            File.Move(from, to, overwrite: true);
        }
    }

    /// <summary>The log used when no runtime is current (tools between games): standard error only, nothing kept.</summary>
    public static Logger Standalone { get; } = new(toStderr: true, path: null, keep: false, seconds: null);

    /// <summary>The lines logged since the runtime began (the latest 20000).</summary>
    public IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>Called for every line as it is logged.</summary>
    public event Action<LogEntry>? Logged;

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
        {
            foreach (var e in entries)
                if ((level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal))
                    return true;
        }
        return false;
    }

    public int Count(LogLevel level)
    {
        var n = 0;
        lock (gate)
        {
            foreach (var e in entries)
                if (e.Level == level)
                    n++;
        }
        return n;
    }

    public void Write(LogLevel level, string message, INamed? context)
    {
        var entry = new LogEntry(level, message, context?.Name);
        var line = entry.ToString();
        lock (gate)
        {
            if (keep)
            {
                if (entries.Count >= MaxKept)
                    entries.RemoveRange(0, MaxKept / 4);
                entries.Add(entry);
            }
            if (toStderr)
                Console.Error.WriteLine(line);
            if (file is not null)
                ToFile(line);
        }
        Logged?.Invoke(entry);
    }

    private void ToFile(string line)
    {
        try
        {
            var t = seconds?.Invoke() ?? 0;
            file!.WriteLine(t.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture).PadLeft(9) + " " + line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException)
        {
            // Said once, where it can still be read (a file over the size the system allows is an ArgumentException); the lines that follow go to standard error and memory only.
            var w = file;
            file = null;
            try
            {
                w?.Dispose();
            }
            catch (Exception closing) when (closing is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException)
            {
                // What could not be written is lost already; the warning says so.
            }
            var warning = new LogEntry(LogLevel.Warning, $"the log file '{path}' cannot be written ({SafeFile.WriteFailure(e)}); the log goes on on standard error only", null);
            if (keep)
                entries.Add(warning);
            if (toStderr)
                Console.Error.WriteLine(warning.ToString());
        }
    }

    public void Flush()
    {
        lock (gate)
        {
            try
            {
                file?.Flush();
            }
            catch (IOException)
            {
            }
        }
    }

    public void Dispose()
    {
        Flush();
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
