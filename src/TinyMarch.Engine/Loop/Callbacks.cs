using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Loop;

/// <summary>
/// The one error policy for code the engine calls back (lifecycle calls, routines, tweens and their handlers, click
/// listeners, scene and prefab builders, physics events and the physics step): an exception is logged with its object
/// and the frame goes on. A runtime made with <see cref="RuntimeOptions.RethrowExceptions"/> lets it escape instead.
/// </summary>
public static class Callbacks
{
    /// <summary>Runs <paramref name="call"/> on <paramref name="state"/>; false when it threw and was logged as <paramref name="describe"/> says.</summary>
    public static bool Run<T>(T state, Action<T> call, EngineObject? context, Func<T, string> describe)
    {
        try
        {
            call(state);
            return true;
        }
        catch (Exception e) when (!Runtime.Rethrows)
        {
            Report(e, describe(state), context);
            return false;
        }
    }

    /// <summary>Runs <paramref name="call"/>; false when it threw and was logged as "<paramref name="what"/> threw".</summary>
    public static bool Run(Action call, string what, EngineObject? context = null)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (!Runtime.Rethrows)
        {
            Report(e, what, context);
            return false;
        }
    }

    /// <summary>Logs a contained exception: what threw, and the exception with its stack.</summary>
    public static void Report(Exception e, string what, EngineObject? context) => Log.Error($"{what} threw: {e}", context);
}
