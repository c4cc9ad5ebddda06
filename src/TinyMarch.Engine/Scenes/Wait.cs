namespace TinyMarch.Engine.Scenes;

/// <summary>What a routine can yield besides null (one frame), a tween, a routine or a nested iterator.</summary>
public static class Wait
{
    /// <summary>Distinct waits kept per thread; past this many, a wait is made each time.</summary>
    internal const int KeptWaits = 256;

    // A wait holds only its length, read when it is yielded, so every routine may share one: the routines' waits of
    // the same length allocate nothing after the first.
    [ThreadStatic]
    private static Dictionary<float, WaitSeconds>? kept;

    /// <summary>Resume in the first frame at or after <paramref name="seconds"/> of game time from now.</summary>
    public static WaitSeconds Seconds(float seconds)
    {
        var waits = kept ??= new Dictionary<float, WaitSeconds>();
        if (waits.TryGetValue(seconds, out var wait))
            return wait;
        wait = new WaitSeconds(seconds);
        if (waits.Count < KeptWaits)
            waits[seconds] = wait;
        return wait;
    }
}
