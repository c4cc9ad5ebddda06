namespace TinyMarch.Engine.Platform;

/// <summary>Game time of the current runtime (its <see cref="Clock"/>). Never the wall clock.</summary>
public static class Time
{
    private static Clock C => Clock.Current;

    /// <summary>Seconds of game time this frame (scaled by TimeScale).</summary>
    public static float DeltaTime => C.DeltaTime;

    /// <summary>Seconds of real time this frame, before the time scale.</summary>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    /// <summary>Game time in seconds since the runtime began.</summary>
    public static float Now => (float)C.NowPrecise;

    /// <summary>Game time in double precision, used for waits so that 120 frames of 1/60 s make exactly 2 seconds.</summary>
    public static double NowPrecise => C.NowPrecise;

    /// <summary>Real time in seconds since the runtime began, before the time scale: it goes on while the game is paused.</summary>
    public static double UnscaledNowPrecise => C.UnscaledNowPrecise;

    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public static long FrameCount => C.FrameCount;

    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }

    /// <summary>The physics step.</summary>
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
}
