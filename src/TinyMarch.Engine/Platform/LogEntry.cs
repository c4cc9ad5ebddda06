namespace TinyMarch.Engine.Platform;

/// <summary>One logged line: its level, text and the name of the object it concerns (if any).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context)
{
    public override string ToString()
    {
        var prefix = Level switch
        {
            LogLevel.Error => "error: ",
            LogLevel.Warning => "warning: ",
            _ => "",
        };
        return Context is null ? prefix + Message : $"{prefix}{Message} [{Context}]";
    }
}
