using System.Numerics;

namespace TinyMarch.Engine.Platform;

/// <summary>Seeded random numbers (xoshiro128**); each runtime has its own, so runs repeat.</summary>
public sealed class RandomGenerator
{
    /// <summary>The random generator of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static RandomGenerator? current;

    internal static RandomGenerator Current => current ?? throw RuntimeMissing.Error();

    private uint s0, s1, s2, s3;

    public RandomGenerator(int seed) => InitState(seed);

    /// <summary>Restarts the sequence from a seed.</summary>
    public void InitState(int seed)
    {
        // SplitMix32 spreads the seed over the four words of state.
        var x = (uint)seed;
        s0 = Mix(ref x);
        s1 = Mix(ref x);
        s2 = Mix(ref x);
        s3 = Mix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
            s0 = 1;
    }

    /// <summary>The generator's whole state: setting a state taken earlier makes the sequence go on exactly as it went from there.</summary>
    public RandomState State
    {
        get => new(s0, s1, s2, s3);
        set
        {
            (s0, s1, s2, s3) = (value.S0, value.S1, value.S2, value.S3);
            if ((s0 | s1 | s2 | s3) == 0)
                s0 = 1;
        }
    }

    private static uint Mix(ref uint x)
    {
        x += 0x9E3779B9u;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    private uint NextUInt()
    {
        var result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A point drawn uniformly inside the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Value * MathF.PI * 2f;
            var r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }
}
