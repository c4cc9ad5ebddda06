namespace TinyMarch.Engine.Platform;

/// <summary>
/// Errors, warnings and information, with the object they concern, written to the current runtime's
/// <see cref="Logger"/> (or to standard error when no runtime is current).
/// </summary>
public static class Log
{
    private static Logger L => Logger.current ?? Logger.Standalone;

    /// <summary>The lines logged since the runtime began (the latest 20000).</summary>
    public static IReadOnlyList<LogEntry> Entries => L.Entries;

    /// <summary>Called for every line as it is logged.</summary>
    public static event Action<LogEntry>? Logged
    {
        add => L.Logged += value;
        remove => L.Logged -= value;
    }

    public static void Info(string message, INamed? context = null) => L.Write(LogLevel.Info, message, context);
    public static void Warning(string message, INamed? context = null) => L.Write(LogLevel.Warning, message, context);
    public static void Error(string message, INamed? context = null) => L.Write(LogLevel.Error, message, context);

    public static bool Contains(string text, LogLevel? level = null) => L.Contains(text, level);

    public static int Count(LogLevel level) => L.Count(level);
}
