namespace TinyMarch.Engine.Audio;

/// <summary>
/// The loudness of a note over time: it rises from silence over <see cref="Attack"/>, falls to
/// <see cref="Sustain"/> over <see cref="Decay"/>, holds while the note is held, and dies away to
/// silence over <see cref="Release"/> after it. Times in seconds, the sustain level from 0 to 1.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>
    /// A struck sound: a rise over <paramref name="attack"/>, full level while held, then a fall to nothing over
    /// <paramref name="decay"/>. Hold it about as long as the attack.
    /// </summary>
    public static Envelope Pluck(float decay, float attack = 0.004f) => new(attack, 0, 1, decay);

    /// <summary>Seconds from the note's start until it is silent again, for a note held <paramref name="hold"/> seconds.</summary>
    public float LengthFor(float hold) => Math.Max(0, hold) + Math.Max(0, Release);

    /// <summary>The level, 0 to 1, at <paramref name="t"/> seconds into a note held <paramref name="hold"/> seconds.</summary>
    public float LevelAt(float t, float hold)
    {
        if (t < 0)
            return 0;
        hold = Math.Max(0, hold);
        if (t < hold)
            return HeldLevel(t);
        var release = Math.Max(0, Release);
        if (release <= 0)
            return 0;
        var r = (t - hold) / release;
        if (r >= 1)
            return 0;
        // Quadratic fall-offs sound like a struck object; straight lines sound mechanical.
        var left = 1 - r;
        return HeldLevel(hold) * left * left;
    }

    private float HeldLevel(float t)
    {
        var attack = Math.Max(0, Attack);
        if (t < attack)
            return t / attack;
        var sustain = Math.Clamp(Sustain, 0, 1);
        var decay = Math.Max(0, Decay);
        var d = t - attack;
        if (decay <= 0 || d >= decay)
            return sustain;
        var left = 1 - d / decay;
        return sustain + (1 - sustain) * left * left;
    }
}
