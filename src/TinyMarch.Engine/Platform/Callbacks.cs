namespace TinyMarch.Engine.Platform;

/// <summary>
/// The one error policy for code the engine calls back (lifecycle calls, routines, tweens and their handlers, click
/// listeners, scene and prefab builders, physics events and the physics step, the window host's hooks): an exception
/// is contained, logged with its object and its stack trace, and the frame goes on. A runtime made with
/// RethrowExceptions (tests) lets it escape instead, and so does a thread without a runtime, which has no log to keep it.
/// </summary>
public static class Callbacks
{
    /// <summary>Whether the runtime current on this thread contains exceptions; set by the runtime.</summary>
    [ThreadStatic]
    internal static bool contain;

    /// <summary>
    /// Runs <paramref name="call"/> on <paramref name="state"/>. When it throws and exceptions are contained, logs an
    /// error with <paramref name="context"/>: the line <paramref name="describe"/> gives (what threw, such as
    /// "Camp on 'C1' threw"), the exception's message after it, then the exception with its stack trace; and returns
    /// false. <paramref name="describe"/> runs only then; it may give null to log nothing, for a failure that repeats
    /// every frame and has been logged already.
    /// </summary>
    public static bool Run<T>(T state, Action<T> call, INamed? context, Func<T, string?> describe)
    {
        try
        {
            call(state);
            return true;
        }
        catch (Exception e) when (contain)
        {
            if (describe(state) is { } what)
                Log.Error($"{what}: {e.Message}{Environment.NewLine}{e}", context);
            return false;
        }
    }
}
