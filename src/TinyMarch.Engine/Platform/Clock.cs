namespace TinyMarch.Engine.Platform;

/// <summary>The game time of one runtime; <see cref="Time"/> reads the current runtime's clock.</summary>
public sealed class Clock
{
    /// <summary>The clock of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static Clock? current;

    internal static Clock Current => current ?? throw RuntimeMissing.Error();

    /// <summary>Two times closer than this count as equal when a wait, a tween or a destruction falls due.</summary>
    internal const double TimeEpsilon = 1e-6;

    /// <summary>Seconds of game time this frame (scaled by TimeScale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time this frame, before the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time in double precision, used for waits so that 120 frames of 1/60 s make exactly 2 seconds.</summary>
    public double NowPrecise { get; private set; }

    /// <summary>Real time in seconds since the runtime began, before the time scale: it goes on while the game is paused.</summary>
    public double UnscaledNowPrecise { get; private set; }

    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>The physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    internal void Advance(float realDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        NowPrecise += (double)realDelta * TimeScale;
        UnscaledNowPrecise += realDelta;
    }
}
