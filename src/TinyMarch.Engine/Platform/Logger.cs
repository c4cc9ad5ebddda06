namespace TinyMarch.Engine.Platform;

/// <summary>
/// One runtime's log: lines go to standard error and, when set, a log file, and are kept in memory so tests
/// and tools can read them. <see cref="Log"/> writes to the current runtime's logger.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>The log of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static Logger? current;

    private const int MaxKept = 20000;
    private readonly List<LogEntry> entries = new();
    private readonly bool toStderr;
    private readonly bool keep;
    private readonly object gate = new();
    private StreamWriter? file;

    public Logger(bool toStderr, string? path)
        : this(toStderr, path, keep: true)
    {
    }

    private Logger(bool toStderr, string? path, bool keep)
    {
        this.toStderr = toStderr;
        this.keep = keep;
        if (path is null)
            return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            file = new StreamWriter(SafeFile.OpenWrite(path, replace: true)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"the log file '{path}' cannot be opened: {e.Message}", null);
        }
    }

    /// <summary>The log used when no runtime is current (tools between games): standard error only, nothing kept.</summary>
    public static Logger Standalone { get; } = new(toStderr: true, path: null, keep: false);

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
            try
            {
                file?.WriteLine(line);
            }
            catch (IOException)
            {
                file = null;
            }
        }
        Logged?.Invoke(entry);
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
