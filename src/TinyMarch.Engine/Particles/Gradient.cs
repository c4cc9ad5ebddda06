using TinyMarch.Engine.Rendering;

namespace TinyMarch.Engine.Particles;

/// <summary>Colour and alpha over 0…1, interpolated linearly between keys and held beyond the first and last.</summary>
public sealed class Gradient
{
    private GradientKey[] keys = [];

    /// <summary>A gradient through the keys, in any order; none makes it white.</summary>
    public Gradient(params GradientKey[] keys)
    {
        SetKeys(keys);
    }

    /// <summary>From one colour to another.</summary>
    public Gradient(Color start, Color end) : this(new GradientKey(0, start), new GradientKey(1, end))
    {
    }

    public IReadOnlyList<GradientKey> Keys => keys;

    public void SetKeys(params GradientKey[] newKeys)
    {
        var copy = (GradientKey[])newKeys.Clone();
        Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
        keys = copy;
    }

    public Color Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0)
            return Color.White;
        if (t <= k[0].Time)
            return k[0].Color;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time)
                continue;
            var span = k[i].Time - k[i - 1].Time;
            return span <= 0 ? k[i].Color : Color.Lerp(k[i - 1].Color, k[i].Color, (t - k[i - 1].Time) / span);
        }
        return k[^1].Color;
    }
}
