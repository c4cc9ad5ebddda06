namespace TinyMarch.Engine.Platform;

/// <summary>Game time of the live runtime. Never the wall clock.</summary>
public static class Time
{
    /// <summary>Seconds of game time this frame (scaled by TimeScale).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds of real time this frame, before the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time in seconds since the runtime began.</summary>
    public static float Now => (float)NowPrecise;

    /// <summary>Game time in double precision, used for waits so that 120 frames of 1/60 s make exactly 2 seconds.</summary>
    public static double NowPrecise { get; private set; }

    /// <summary>Real time in seconds since the runtime began, before the time scale: it goes on while the game is paused.</summary>
    public static double UnscaledNowPrecise { get; private set; }

    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public static long FrameCount { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>The physics step.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    internal static void Reset()
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        NowPrecise = 0;
        UnscaledNowPrecise = 0;
        FrameCount = 0;
        TimeScale = 1;
        FixedDeltaTime = 0.02f;
    }

    internal static void Advance(float realDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        NowPrecise += (double)realDelta * TimeScale;
        UnscaledNowPrecise += realDelta;
    }
}
