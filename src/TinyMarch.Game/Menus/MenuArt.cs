namespace TinyMarch.Game.Menus;

/// <summary>
/// The menus' pictures drawn in code, white on clear with smooth edges so an image's colour tints them:
/// a loudspeaker with sound waves, or crossed out when the sound is off.
/// </summary>
public static class MenuArt
{
    private const int subSamples = 4;

    /// <summary>A loudspeaker facing right: with two sound waves when <paramref name="on"/>, crossed out otherwise.</summary>
    public static Texture2D Speaker(bool on, int size = 96)
    {
        var tex = new Texture2D(size, size, on ? "SpeakerOn" : "SpeakerOff");
        const float step = 1f / subSamples;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < subSamples; sy++)
                    for (var sx = 0; sx < subSamples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) * step) / size, (y + (sy + 0.5f) * step) / size);
                        if (InSpeaker(p) || (on ? InWaves(p) : InCross(p)))
                            hits++;
                    }
                tex.SetPixel(x, y, new Color(1, 1, 1, hits / (float)(subSamples * subSamples)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>The box (a square) and the cone (widening to the right) of the loudspeaker, on the left half.</summary>
    private static bool InSpeaker(Vector2 p)
    {
        var box = p.X >= 0.12f && p.X <= 0.3f && MathF.Abs(p.Y - 0.5f) <= 0.12f;
        var t = (p.X - 0.3f) / 0.2f;
        var cone = t is >= 0 and <= 1 && MathF.Abs(p.Y - 0.5f) <= 0.12f + t * 0.2f;
        return box || cone;
    }

    /// <summary>Two arcs to the right of the cone.</summary>
    private static bool InWaves(Vector2 p)
    {
        var d = p - new Vector2(0.5f, 0.5f);
        if (d.X <= 0 || MathF.Abs(MathF.Atan2(d.Y, d.X)) > 0.85f)
            return false;
        var r = d.Length();
        return MathF.Abs(r - 0.16f) <= 0.035f || MathF.Abs(r - 0.3f) <= 0.035f;
    }

    /// <summary>A cross to the right of the cone.</summary>
    private static bool InCross(Vector2 p)
    {
        var d = p - new Vector2(0.72f, 0.5f);
        if (MathF.Abs(d.X) > 0.15f || MathF.Abs(d.Y) > 0.15f)
            return false;
        return MathF.Abs(d.X - d.Y) <= 0.05f || MathF.Abs(d.X + d.Y) <= 0.05f;
    }
}
