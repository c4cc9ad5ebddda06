namespace TinyMarch.Game.Game;

/// <summary>The stars a won stage earns for the ground painted, against the stage's par (the least a solution paints).</summary>
public static class StarScore
{
    /// <summary>The most stars a stage gives.</summary>
    public const int Max = 3;

    /// <summary>3 at or under 1.25 × par, 2 at or under 2 × par, 1 otherwise (a win always earns one).</summary>
    public static int For(int painted, int par)
    {
        // In whole numbers, so a painting of exactly 1.25 × par earns its three stars.
        var p = Math.Max(painted, 0);
        var q = Math.Max(par, 0);
        if (4L * p <= 5L * q)
            return 3;
        if (p <= 2L * q)
            return 2;
        return 1;
    }
}
