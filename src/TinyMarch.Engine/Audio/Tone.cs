namespace TinyMarch.Engine.Audio;

/// <summary>
/// One note for <see cref="SoundSynth"/>: an oscillator shaped by an envelope, with an optional pitch sweep
/// and low- and high-pass filters. Frequencies in hertz; a sweep or a cutoff glide runs over the note's whole
/// sounding length (the held time plus the release), on a musical (exponential) curve.
/// </summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    public float Frequency { get; init; } = 440;

    /// <summary>The frequency the note glides to; 0 keeps <see cref="Frequency"/>.</summary>
    public float EndFrequency { get; init; }

    /// <summary>Seconds the note is held, before its release.</summary>
    public float Duration { get; init; } = 0.2f;

    public Envelope Envelope { get; init; } = new(0.005f, 0.1f, 0.5f, 0.1f);

    /// <summary>Loudness of this note in the mix, 0 to 1.</summary>
    public float Volume { get; init; } = 1;

    /// <summary>The fraction of a square wave's cycle spent high (0.5 is a plain square).</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>Cutoff of a gentle (12 dB per octave) low-pass filter; 0 for none.</summary>
    public float LowPass { get; init; }

    /// <summary>The cutoff the low-pass glides to; 0 keeps <see cref="LowPass"/>.</summary>
    public float LowPassEnd { get; init; }

    /// <summary>Cutoff of a gentle high-pass filter; 0 for none.</summary>
    public float HighPass { get; init; }

    /// <summary>Depth of a slow pitch wobble, as a fraction of the frequency (0.01 is a light vibrato).</summary>
    public float Vibrato { get; init; }

    /// <summary>Wobbles per second of the vibrato.</summary>
    public float VibratoRate { get; init; } = 5.5f;

    /// <summary>Seconds from the note's start until it is silent.</summary>
    public float Length => Envelope.LengthFor(Duration);
}
