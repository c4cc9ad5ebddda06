namespace TinyMarch.Engine.Scenes;

/// <summary>What a routine can yield besides null (one frame), a tween, a routine or a nested iterator.</summary>
public static class Wait
{
    /// <summary>Resume in the first frame at or after <paramref name="seconds"/> of game time from now.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);
}
