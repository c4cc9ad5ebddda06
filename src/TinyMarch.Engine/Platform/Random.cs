using System.Numerics;

namespace TinyMarch.Engine.Platform;

/// <summary>The current runtime's seeded random numbers (its <see cref="RandomGenerator"/>), so runs repeat.</summary>
public static class Random
{
    private static RandomGenerator R => RandomGenerator.Current;

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void InitState(int seed) => R.InitState(seed);

    /// <summary>The generator's whole state, to take and put back (an undo puts the sequence back where it stood).</summary>
    public static RandomState State { get => R.State; set => R.State = value; }

    /// <summary>A float in [0, 1).</summary>
    public static float Value => R.Value;

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => R.Range(min, max);

    /// <summary>A point drawn uniformly inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
}
