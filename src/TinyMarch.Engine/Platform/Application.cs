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

    /// <summary>
    /// While true, and nothing has been shown yet, the window host runs frames without putting them on screen: the
    /// game sets it while it builds its first stage, so that the first frame a player sees shows the stage rather than
    /// a sky with a few figures in it. The host shows frames anyway after <see cref="MaxFirstFrameHold"/> seconds.
    /// </summary>
    public static bool HoldFirstFrame { get => S.HoldFirstFrame; set => S.HoldFirstFrame = value; }

    /// <summary>The longest a window stays empty waiting for <see cref="HoldFirstFrame"/> to be cleared.</summary>
    public const double MaxFirstFrameHold = 2.0;
}
