namespace TinyMarch.Engine.Platform;

/// <summary>The platform the game believes it runs on, play or authoring mode, and the frame-rate goal (current runtime).</summary>
public static class Application
{
    private static ApplicationState S => ApplicationState.Current;

    public static RuntimePlatform Platform => S.Platform;

    /// <summary>Android or iOS: a phone build.</summary>
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>False while authoring tools run the scene without playing it.</summary>
    public static bool IsPlaying => S.IsPlaying;

    /// <summary>The frame rate the window host aims for; the headless host ignores it.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    public static bool IsPaused => S.IsPaused;

    /// <summary>The window has the keyboard focus (always true without a window).</summary>
    public static bool IsFocused => S.IsFocused;

    /// <summary>Set when the game asks to quit; the host ends after the frame.</summary>
    public static bool QuitRequested => S.QuitRequested;

    public static void Quit() => S.Quit();
}
