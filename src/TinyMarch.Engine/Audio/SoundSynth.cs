namespace TinyMarch.Engine.Audio;

/// <summary>
/// Makes clips from code: notes (<see cref="Tone"/>) are rendered into a mix at given times, the mix may get
/// an echo, and <see cref="Build"/> turns it into a clip scaled to a chosen peak, free of clicks at both
/// ends. The same notes, rate and seed always give the same samples.
/// </summary>
public sealed class SoundSynth
{
    /// <summary>Seconds of the fade that both ends of a built clip get, so a clip never starts or stops with a click.</summary>
    public const float EdgeFade = 0.002f;

    private float[] mix = new float[1024];
    private int used;
    private uint noise;

    public SoundSynth(int sampleRate = 44100, uint seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        SampleRate = sampleRate;
        noise = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int SampleRate { get; }

    /// <summary>Seconds of sound mixed so far.</summary>
    public float Length => (float)used / SampleRate;

    /// <summary>The frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb3".</summary>
    public static float Note(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note name (C to B, an optional # or b, an octave)"),
        };
        var i = 1;
        if (i < name.Length && name[i] is '#' or 'b')
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name.AsSpan(i), out var octave) || octave is < 0 or > 9)
            throw new FormatException($"'{name}' has no octave from 0 to 9");
        var midi = 12 * (octave + 1) + semitone;
        return 440f * MathF.Pow(2, (midi - 69) / 12f);
    }

    /// <summary>Mixes <paramref name="tone"/> in, starting <paramref name="at"/> seconds into the clip.</summary>
    public SoundSynth Add(Tone tone, float at = 0)
    {
        ArgumentNullException.ThrowIfNull(tone);
        var start = (int)MathF.Round(Math.Max(0, at) * SampleRate);
        var count = (int)MathF.Ceiling(tone.Length * SampleRate);
        if (count <= 0 || !(tone.Volume > 0))
            return this;
        Reserve(start + count);
        Render(tone, mix.AsSpan(start, count));
        used = Math.Max(used, start + count);
        return this;
    }

    /// <summary>Mixes the tones in one after another, <paramref name="step"/> seconds apart, from <paramref name="at"/>.</summary>
    public SoundSynth Sequence(float at, float step, params ReadOnlySpan<Tone> tones)
    {
        for (var i = 0; i < tones.Length; i++)
            Add(tones[i], at + i * step);
        return this;
    }

    /// <summary>Mixes <paramref name="tone"/> in once per frequency, all at <paramref name="at"/>, each at the tone's volume shared out.</summary>
    public SoundSynth Chord(float at, Tone tone, params ReadOnlySpan<float> frequencies)
    {
        ArgumentNullException.ThrowIfNull(tone);
        if (frequencies.Length == 0)
            return this;
        var share = tone.Volume / MathF.Sqrt(frequencies.Length);
        foreach (var f in frequencies)
        {
            var glide = tone.EndFrequency > 0 ? tone.EndFrequency / tone.Frequency * f : 0;
            Add(tone with { Frequency = f, EndFrequency = glide, Volume = share }, at);
        }
        return this;
    }

    /// <summary>Adds <paramref name="repeats"/> fading copies of the whole mix, <paramref name="delay"/> seconds apart.</summary>
    public SoundSynth Echo(float delay, float feedback, int repeats = 3)
    {
        var step = (int)MathF.Round(Math.Max(0, delay) * SampleRate);
        if (step <= 0 || repeats <= 0 || !(feedback > 0) || used == 0)
            return this;
        var dry = mix.AsSpan(0, used).ToArray();
        Reserve(used + step * repeats);
        var gain = 1f;
        for (var k = 1; k <= repeats; k++)
        {
            gain *= Math.Min(feedback, 0.95f);
            var offset = k * step;
            for (var i = 0; i < dry.Length; i++)
                mix[offset + i] += dry[i] * gain;
        }
        used += step * repeats;
        return this;
    }

    /// <summary>
    /// The mix as a clip: the steady offset is removed, the loudest sample is scaled to <paramref name="peak"/>
    /// (0 to 0.99 of full scale, so nothing clips), the silent tail is cut, and both ends fade over
    /// <see cref="EdgeFade"/>.
    /// </summary>
    public AudioClip Build(string name, float peak = 0.8f, float minInterval = 0.05f)
    {
        peak = Math.Clamp(peak, 0f, 0.99f);
        var signal = mix.AsSpan(0, used).ToArray();
        BlockDc(signal, SampleRate);
        var max = 0f;
        foreach (var x in signal)
            max = Math.Max(max, Math.Abs(x));
        var scale = max > 0 ? peak * 32767f / max : 0;
        var length = signal.Length;
        while (length > 0 && Math.Abs(signal[length - 1] * scale) < 1f)
            length--;
        var fade = Math.Max(1, (int)(EdgeFade * SampleRate));
        var samples = new short[length];
        for (var i = 0; i < length; i++)
        {
            var edge = Math.Min(i, length - 1 - i);
            var x = signal[i] * scale * (edge < fade ? (float)edge / fade : 1f);
            samples[i] = (short)Math.Clamp(MathF.Round(x), -32767, 32767);
        }
        return new AudioClip(name, samples, SampleRate, minInterval);
    }

    private void Reserve(int count)
    {
        if (count <= mix.Length)
            return;
        Array.Resize(ref mix, Math.Max(count, mix.Length * 2));
    }

    private void Render(Tone tone, Span<float> target)
    {
        var rate = (float)SampleRate;
        var count = target.Length;
        var f0 = Math.Max(1f, tone.Frequency);
        var sweep = tone.EndFrequency > 0 ? tone.EndFrequency / f0 : 1f;
        var lp0 = tone.LowPass;
        var lpSweep = lp0 > 0 && tone.LowPassEnd > 0 ? tone.LowPassEnd / lp0 : 1f;
        var hpCoef = tone.HighPass > 0 ? OnePole(tone.HighPass, rate) : 0;
        var duty = Math.Clamp(tone.Duty, 0.05f, 0.95f);
        float phase = 0, lp1 = 0, lp2 = 0, hp1 = 0, hp2 = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / rate;
            var u = count > 1 ? (float)i / (count - 1) : 0;
            var f = sweep == 1 ? f0 : f0 * MathF.Pow(sweep, u);
            if (tone.Vibrato != 0)
                f *= 1 + tone.Vibrato * MathF.Sin(2 * MathF.PI * tone.VibratoRate * t);
            var dt = Math.Clamp(f / rate, 0f, 0.5f);
            var x = Oscillate(tone.Wave, phase, dt, duty);
            phase += dt;
            if (phase >= 1)
                phase -= MathF.Floor(phase);
            if (lp0 > 0)
            {
                var a = OnePole(lpSweep == 1 ? lp0 : lp0 * MathF.Pow(lpSweep, u), rate);
                lp1 += a * (x - lp1);
                lp2 += a * (lp1 - lp2);
                x = lp2;
            }
            if (hpCoef > 0)
            {
                hp1 += hpCoef * (x - hp1);
                x -= hp1;
                hp2 += hpCoef * (x - hp2);
                x -= hp2;
            }
            target[i] += x * tone.Envelope.LevelAt(t, tone.Duration) * tone.Volume;
        }
    }

    private float Oscillate(Waveform wave, float phase, float dt, float duty) => wave switch
    {
        Waveform.Sine => MathF.Sin(2 * MathF.PI * phase),
        Waveform.Square => (phase < duty ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep(Wrap(phase - duty), dt),
        Waveform.Triangle => 1f - 4f * MathF.Abs(Wrap(phase + 0.25f) - 0.5f),
        Waveform.Saw => 2f * phase - 1f - PolyBlep(phase, dt),
        Waveform.Noise => NextNoise(),
        _ => 0f,
    };

    /// <summary>Softens the jump of a square or saw wave so that high notes do not alias into harsh whistles.</summary>
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0)
            return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    private static float Wrap(float x) => x - MathF.Floor(x);

    private static float OnePole(float cutoff, float rate) => 1f - MathF.Exp(-2 * MathF.PI * Math.Min(cutoff, rate * 0.45f) / rate);

    private float NextNoise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return noise / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Removes any steady offset (a gentle 20 Hz high-pass), which would waste headroom and thump at the start.</summary>
    private static void BlockDc(float[] signal, int rate)
    {
        var r = 1f - 2 * MathF.PI * 20f / rate;
        float lastIn = 0, lastOut = 0;
        for (var i = 0; i < signal.Length; i++)
        {
            var x = signal[i];
            var y = x - lastIn + r * lastOut;
            lastIn = x;
            lastOut = y;
            signal[i] = y;
        }
    }
}
