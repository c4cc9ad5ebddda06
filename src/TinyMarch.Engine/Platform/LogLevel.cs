/*
 * Sorts logged lines by severity; LogEntry prefixes warnings and errors.
 */
namespace TinyMarch.Engine.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
