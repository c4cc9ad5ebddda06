namespace TinyMarch.Engine.Platform;

/// <summary>One runtime's platform, play or authoring mode, frame-rate goal, pause and quit request.</summary>
public sealed class ApplicationState
{
    /// <summary>The application state of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static ApplicationState? current;

    internal static ApplicationState Current => current ?? throw RuntimeMissing.Error();

    public ApplicationState(RuntimePlatform platform, bool playing)
    {
        Platform = platform;
        IsPlaying = playing;
    }

    public RuntimePlatform Platform { get; }

    /// <summary>False while authoring tools run the scene without playing it.</summary>
    public bool IsPlaying { get; }

    /// <summary>The frame rate the window host aims for; the headless host ignores it.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool IsPaused { get; internal set; }

    /// <summary>The window has the keyboard focus (always true without a window).</summary>
    public bool IsFocused { get; internal set; } = true;

    /// <summary>Set when the game asks to quit; the host ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
