/*
 * Renders short tones with SoundSynth and judges the resulting samples by measurement. A test
 * queues notes with Add or Sequence, may apply Echo, and calls Build for a 16-bit clip; Floats
 * then scales that clip so that Rms can measure loudness and CrossingRate pitch over chosen
 * windows. Sample positions are seconds times Rate. The envelope and note-name tests call their
 * functions directly and render nothing.
 */
using TinyMarch.Engine.Audio;

namespace TinyMarch.Engine.Tests.Audio;

public sealed class SoundSynthTests
{
    private const int Rate = 44100;

    private static float[] Floats(AudioClip clip)
    {
        var s = clip.Samples;
        var f = new float[s.Length];
        // Dividing by 32768 maps short.MinValue to exactly -1, while short.MaxValue lands just
        // below 1.
        for (var i = 0; i < s.Length; i++)
            f[i] = s[i] / 32768f;
        return f;
    }

    private static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x)
            sum += v * v;
        // An empty span gives 0 instead of the NaN that 0 / 0 would produce.
        return x.Length == 0 ? 0 : (float)Math.Sqrt(sum / x.Length);
    }

    /// <summary>Upward zero crossings per second: the frequency of a clean tone.</summary>
    private static float CrossingRate(ReadOnlySpan<float> x)
    {
        var n = 0;
        // Starts at 1 because each step compares a sample with the one before. A sample of exactly
        // 0 counts as already up, so a crossing that lands on zero is counted once.
        for (var i = 1; i < x.Length; i++)
            if (x[i - 1] < 0 && x[i] >= 0)
                n++;
        // The answer moves in steps of Rate / x.Length: one crossing is worth 2 Hz over half a
        // second, but 20 Hz over 50 ms.
        return n * (float)Rate / x.Length;
    }

    [Theory]
    [InlineData(Waveform.Sine, 0.2f, 0.1f)]
    [InlineData(Waveform.Square, 0.05f, 0.3f)]
    [InlineData(Waveform.Triangle, 0.5f, 0.02f)]
    [InlineData(Waveform.Saw, 0.1f, 0.1f)]
    [InlineData(Waveform.Noise, 0.3f, 0.2f)]
    public void A_note_lasts_its_hold_and_release_peaks_where_asked_and_starts_and_ends_in_silence(Waveform wave, float hold, float release)
    {
        var tone = new Tone { Wave = wave, Frequency = 330, Duration = hold, Envelope = new Envelope(0.01f, 0.05f, 0.6f, release) };
        var clip = new SoundSynth(Rate).Add(tone).Build("note", peak: 0.7f);

        // For the sine row, 0.2 s of hold plus 0.1 s of release is about 13230 samples. The clip
        // may fall short of that by up to 441 samples (10 ms) but may not run over.
        var expected = (int)MathF.Ceiling((hold + release) * Rate);
        Assert.InRange(clip.SampleCount, expected - Rate / 100, expected);
        Assert.Equal(0.7f, clip.Peak, 0.001f);
        var x = Floats(clip);
        // 44100 / 2000 is 22 samples, half a millisecond at each end. These must stay nearly
        // silent, and the very first and last must be exactly 0, since a jump there would be heard
        // as a click.
        var edge = Rate / 2000;
        Assert.All(x[..edge], v => Assert.InRange(v, -0.02f, 0.02f));
        Assert.All(x[^edge..], v => Assert.InRange(v, -0.02f, 0.02f));
        Assert.Equal(0, clip.Samples[0]);
        Assert.Equal(0, clip.Samples[^1]);
    }

    [Fact]
    public void Many_loud_notes_mixed_together_never_clip_and_a_peak_above_full_scale_is_held_below_it()
    {
        var synth = new SoundSynth(Rate);
        // Starts are 10 ms apart and each note is held for 0.3 s, so all twelve sound together
        // from 0.11 s on and their sum goes well past full scale.
        for (var i = 0; i < 12; i++)
            synth.Add(new Tone { Wave = Waveform.Square, Frequency = 100 + 37 * i, Duration = 0.3f, Volume = 1 }, i * 0.01f);
        var clip = synth.Build("loud", peak: 2f);
        Assert.InRange(clip.Peak, 0.98f, 0.991f);
        // short.MinValue is the sample for exactly -1, so its absence shows that no negative swing
        // reached the limit.
        Assert.DoesNotContain(short.MinValue, clip.Samples.ToArray());
    }

    [Fact]
    public void The_same_notes_and_seed_give_the_same_samples_and_another_seed_other_noise()
    {
        // Each call builds a new synth, so equal results cannot come from shared state. The notes
        // bring noise, a moving filter, a glide, vibrato and echo into the comparison.
        static AudioClip Make(uint seed) => new SoundSynth(Rate, seed)
            .Add(new Tone { Wave = Waveform.Noise, Duration = 0.1f, LowPass = 3000, LowPassEnd = 300 })
            .Add(new Tone { Frequency = 220, EndFrequency = 110, Duration = 0.1f, Vibrato = 0.02f }, 0.05f)
            .Echo(0.05f, 0.4f)
            .Build("same");
        Assert.Equal(Make(7).Samples.ToArray(), Make(7).Samples.ToArray());
        Assert.NotEqual(Make(7).Samples.ToArray(), Make(8).Samples.ToArray());
    }

    [Theory]
    [InlineData(Waveform.Sine, 441f)]
    [InlineData(Waveform.Triangle, 220.5f)]
    [InlineData(Waveform.Square, 882f)]
    [InlineData(Waveform.Saw, 110.25f)]
    public void An_oscillator_runs_at_its_frequency(Waveform wave, float frequency)
    {
        // No attack, decay or release and a sustain of 1 keep the level constant, so only the
        // waveform decides the crossings.
        var clip = new SoundSynth(Rate).Add(new Tone { Wave = wave, Frequency = frequency, Duration = 1f, Envelope = new Envelope(0, 0, 1, 0) }).Build("pitch");
        var x = Floats(clip);
        // Measures half a second, starting 0.1 s in to stay clear of the onset, and allows an
        // error of 1%.
        Assert.Equal(frequency, CrossingRate(x.AsSpan(Rate / 10, Rate / 2)), frequency * 0.01f);
    }

    [Fact]
    public void A_sweep_glides_from_its_frequency_to_its_end_frequency()
    {
        var clip = new SoundSynth(Rate).Add(new Tone { Frequency = 800, EndFrequency = 200, Duration = 1f, Envelope = new Envelope(0, 0, 1, 0) }).Build("sweep");
        var x = Floats(clip).AsSpan();
        // Each window is 2205 samples, or 50 ms. The pitch is already falling in the first and has
        // not quite arrived in the last, so the ranges lie below 800 and above 200.
        var early = CrossingRate(x[..(Rate / 20)]);
        var late = CrossingRate(x[^(Rate / 20)..]);
        Assert.InRange(early, 700, 800);
        Assert.InRange(late, 200, 230);
    }

    [Fact]
    public void The_filters_take_away_what_they_should()
    {
        // Both halves of one clip share its scaling, so their levels compare.
        var noise = new Tone { Wave = Waveform.Noise, Duration = 0.5f, Envelope = new Envelope(0, 0, 1, 0) };
        var low = new Tone { Frequency = 100, Duration = 0.5f, Envelope = new Envelope(0, 0, 1, 0) };
        var clip = new SoundSynth(Rate)
            .Add(noise, 0).Add(noise with { LowPass = 400 }, 0.5f)
            .Add(low, 1f).Add(low with { HighPass = 2000 }, 1.5f)
            .Build("filters");
        var x = Floats(clip).AsSpan();
        // The four notes fill half-second slots of q samples each: noise, filtered noise, low
        // tone, filtered low tone. Skipping pad samples (50 ms) at the start of each slot keeps
        // the changeover out of the measurement.
        int q = Rate / 2, pad = Rate / 20;
        Assert.True(Rms(x[(q + pad)..(2 * q)]) < 0.35f * Rms(x[pad..q]), "a low-pass quietens white noise");
        Assert.True(Rms(x[(3 * q + pad)..(4 * q)]) < 0.05f * Rms(x[(2 * q + pad)..(3 * q)]), "a high-pass far above a low note silences it");
    }

    [Fact]
    public void Notes_start_where_they_are_placed_and_an_echo_repeats_the_mix_later_and_softer()
    {
        var click = new Tone { Frequency = 1000, Duration = 0.01f, Envelope = Envelope.Pluck(0.02f, attack: 0.001f) };
        // The clicks start at 0.1 s and 0.3 s, and the single echo repeats them at half level at
        // 0.6 s and 0.8 s. The last one ends near 0.8 + 0.01 + 0.02 = 0.83 s, which the length
        // check below relies on.
        var clip = new SoundSynth(Rate).Sequence(0.1f, 0.2f, click, click).Echo(0.5f, 0.5f, repeats: 1).Build("echo");
        var x = Floats(clip);
        float Level(float at) => Rms(x.AsSpan((int)(at * Rate), Rate / 50));
        Assert.True(Level(0.05f) < 1e-3f);
        Assert.True(Level(0.1f) > 0.1f);
        Assert.True(Level(0.3f) > 0.1f);
        Assert.True(Level(0.2f) < 1e-3f);
        Assert.Equal(0.5f * Level(0.1f), Level(0.6f), 0.02f);
        Assert.InRange(clip.Length, 0.82f, 0.831f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.01f, 1f)]
    [InlineData(0.11f, 0.4f)]
    [InlineData(0.3f, 0.4f)]
    [InlineData(0.55f, 0.1f)]
    [InlineData(0.6f, 0f)]
    [InlineData(-1f, 0f)]
    public void An_envelope_rises_falls_to_its_sustain_holds_and_dies_away(float t, float level)
    {
        // With a hold of 0.5 the release runs from 0.5 to 0.6. At 0.55 half of it has passed, yet
        // the expected level is 0.1, a quarter of the 0.4 sustain, so the release is a curve and
        // not a straight line.
        var env = new Envelope(Attack: 0.01f, Decay: 0.1f, Sustain: 0.4f, Release: 0.1f);
        Assert.Equal(level, env.LevelAt(t, hold: 0.5f), 0.001f);
        Assert.Equal(0.6f, env.LengthFor(0.5f), 0.0001f);
    }

    [Fact]
    public void A_note_released_before_its_attack_ends_falls_from_where_it_got_to()
    {
        // Released at 0.05, halfway up a 0.1 s attack, the note has reached 0.5; the release must
        // fall from there without jumping to the full or sustain level.
        var env = new Envelope(0.1f, 0.1f, 1, 0.1f);
        Assert.Equal(0.5f, env.LevelAt(0.05f, hold: 0.05f), 0.001f);
        Assert.True(env.LevelAt(0.06f, hold: 0.05f) < 0.5f);
    }

    /// <summary>
    /// Each semitone multiplies by 2^(1/12) from A4 = 440, and the octave number changes at C. C5
    /// is therefore three semitones above A4: 440 * 2^(3/12) = 523.25.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("a4", 440f)]
    [InlineData("C5", 523.25f)]
    [InlineData("F#4", 369.99f)]
    [InlineData("Bb3", 233.08f)]
    [InlineData("C0", 16.35f)]
    public void Note_names_give_their_equal_tempered_frequency(string name, float hertz) =>
        Assert.Equal(hertz, SoundSynth.Note(name), 0.01f);

    /// <summary>
    /// The rows cover an unknown letter, a missing octave with and without an accidental, an
    /// unknown accidental, and an octave that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("Cx4")]
    [InlineData("C12")]
    public void A_malformed_note_name_is_refused_by_name(string name) =>
        Assert.Contains(name, Assert.Throws<FormatException>(() => SoundSynth.Note(name)).Message);

    /// <summary>
    /// A tone of volume 0 adds no length either: the clip has no samples at all, not a stretch of
    /// silence.
    /// </summary>
    [Fact]
    public void A_synth_with_nothing_in_it_builds_an_empty_clip() =>
        Assert.Equal(0, new SoundSynth(Rate).Add(new Tone { Volume = 0 }).Build("empty").SampleCount);
}
