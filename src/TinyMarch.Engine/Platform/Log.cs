/*
 * Keeps one process-wide log in static fields: Info, Warning and Error all pass through Write,
 * which stores the entry, prints it, writes it to the file and then raises Logged. Contains and
 * Count search only the entries still in memory. Reset clears that state and picks the outputs for
 * the lines that follow; until it is called, lines go to memory and standard error, with no file.
 */
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Platform;

/// <summary>
/// Errors, warnings and information, with the object they concern. Lines go to standard error and,
/// when set, a log file; the runtime also keeps them in memory so tests and tools can read them.
/// </summary>
public static class Log
{
    private const int MaxKept = 20000;
    private static readonly List<LogEntry> entries = new();
    private static bool toStderr = true;
    private static StreamWriter? file;

    /// <summary>The lines logged since the runtime began (the latest 20000).</summary>
    public static IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>Called for every line as it is logged.</summary>
    public static event Action<LogEntry>? Logged;

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public static bool Contains(string text, LogLevel? level = null)
    {
        foreach (var e in entries)
            if ((level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal))
                return true;
        return false;
    }

    public static int Count(LogLevel level)
    {
        var n = 0;
        foreach (var e in entries)
            if (e.Level == level)
                n++;
        return n;
    }

    private static void Write(LogLevel level, string message, EngineObject? context)
    {
        var entry = new LogEntry(level, message, context?.Name);
        // At 20000 entries the oldest 5000 are dropped in one go, so 15001 remain after the add
        // and the list is not shifted for every new line.
        if (entries.Count >= MaxKept)
            entries.RemoveRange(0, MaxKept / 4);
        entries.Add(entry);
        var line = entry.ToString();
        if (toStderr)
            Console.Error.WriteLine(line);
        try
        {
            file?.WriteLine(line);
        }
        catch (IOException)
        {
            // After a failed write the file is given up, and later lines still reach the other
            // outputs.
            file = null;
        }
        Logged?.Invoke(entry);
    }

    internal static void Reset(bool stderr, string? path)
    {
        Flush();
        file?.Dispose();
        file = null;
        entries.Clear();
        // Subscribers are dropped too, so they must subscribe again after a reset.
        Logged = null;
        toStderr = stderr;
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
            // The file field is still null here, so this warning goes to memory and, if chosen,
            // standard error.
            Warning($"the log file '{path}' cannot be opened: {e.Message}");
        }
    }

    internal static void Flush()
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
