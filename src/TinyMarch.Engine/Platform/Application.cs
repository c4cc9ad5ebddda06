namespace TinyMarch.Engine.Platform;

/// <summary>The platform the game believes it runs on, play or authoring mode, and the frame-rate goal.</summary>
public static class Application
{
    public static RuntimePlatform Platform { get; private set; } = RuntimePlatform.Desktop;

    /// <summary>Android or iOS: a phone build.</summary>
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>False while authoring tools run the scene without playing it.</summary>
    public static bool IsPlaying { get; private set; } = true;

    /// <summary>The frame rate the window host aims for; the headless host ignores it.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool IsPaused { get; internal set; }

    /// <summary>The window has the keyboard focus (always true without a window).</summary>
    public static bool IsFocused { get; internal set; } = true;

    /// <summary>Set when the game asks to quit; the host ends after the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void Reset(RuntimePlatform platform, bool playing)
    {
        Platform = platform;
        IsPlaying = playing;
        TargetFrameRate = -1;
        IsPaused = false;
        IsFocused = true;
        QuitRequested = false;
    }
}
