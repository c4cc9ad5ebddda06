namespace TinyMarch.Engine.Platform;

/// <summary>Something with a name that a log line can concern: the line names it (every engine object is one).</summary>
public interface INamed
{
    string Name { get; }
}
