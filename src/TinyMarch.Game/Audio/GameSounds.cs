using TinyMarch.Engine.Audio;
using EngineAudio = TinyMarch.Engine.Audio.Audio;

namespace TinyMarch.Game.Audio;

/// <summary>
/// The game's sound effects, made by the synthesiser the first time they are asked for (no sound files).
/// Short, soft and toy-like; nothing is louder than the win jingle.
/// </summary>
public static class GameSounds
{
    /// <summary>The sample rate of every effect.</summary>
    public const int SampleRate = 44100;

    /// <summary>Small pitch steps the paint crunch cycles through, so that a long stroke does not drone.</summary>
    private static readonly float[] paintPitches = [1f, 1.07f, 0.94f, 1.03f, 0.97f, 1.1f];

    /// <summary>The clips, synthesised once for the process on first use; a clip is never changed after it is made.</summary>
    private static readonly Lazy<AudioClip>[] clips = MakeClipSlots();

    private static Lazy<AudioClip>[] MakeClipSlots()
    {
        var ids = Enum.GetValues<GameSound>();
        var slots = new Lazy<AudioClip>[ids.Length];
        foreach (var id in ids)
            slots[(int)id] = new Lazy<AudioClip>(() => Build(id), LazyThreadSafetyMode.ExecutionAndPublication);
        return slots;
    }

    /// <summary>Where the paint crunch is in its pitch cycle, kept for each runtime so that two games never share it.</summary>
    private sealed class PaintCycle
    {
        public int Step;
    }

    /// <summary>The clip of <paramref name="id"/>.</summary>
    public static AudioClip Get(GameSound id) => clips[(int)id].Value;

    /// <summary>Plays <paramref name="id"/> through the engine's audio; false when it was muted or played too recently.</summary>
    public static bool Play(GameSound id, float volume = 1, float pitch = 1)
    {
        var cycle = id == GameSound.Paint ? Runtime.Current.GetService(static () => new PaintCycle()) : null;
        if (cycle is not null)
            pitch *= paintPitches[cycle.Step % paintPitches.Length];
        var played = EngineAudio.Play(Get(id), volume, pitch);
        if (played && cycle is not null)
            cycle.Step++;
        return played;
    }

    private static AudioClip Build(GameSound id) => id switch
    {
        GameSound.Paint => Paint(),
        GameSound.March => March(),
        GameSound.Fight => Fight(),
        GameSound.Joins => Joins(),
        GameSound.Win => Win(),
        GameSound.Lose => Lose(),
        GameSound.Click => Click(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "no such sound"),
    };

    /// <summary>Two grains of filtered noise over a low pop: earth giving way under the finger.</summary>
    private static AudioClip Paint()
    {
        var grain = new Tone
        {
            Wave = Waveform.Noise,
            Duration = 0.012f,
            Envelope = new Envelope(0.002f, 0.03f, 0, 0.03f),
            LowPass = 2400,
            LowPassEnd = 700,
            HighPass = 250,
        };
        return new SoundSynth(SampleRate, seed: 11)
            .Add(grain)
            .Add(grain with { Volume = 0.6f, LowPass = 1600, LowPassEnd = 500 }, at: 0.018f)
            .Add(Drum(260, 110, 0.05f, 0.6f))
            .Build("paint", peak: 0.32f, minInterval: 0.085f);
    }

    /// <summary>Pairs of soft drum taps, like many small feet; it lasts as long as its repeat interval, so it loops seamlessly.</summary>
    private static AudioClip March()
    {
        const float interval = 0.56f;
        var tick = NoiseTick(0.012f, lowPass: 5000, highPass: 1500, volume: 0.25f);
        var synth = new SoundSynth(SampleRate, seed: 23);
        float[] times = [0f, 0.09f, 0.2f, 0.29f, 0.4f, 0.47f];
        for (var i = 0; i < times.Length; i++)
        {
            var left = i % 2 == 0;
            var pitch = left ? 1f : 0.84f;
            synth.Add(Drum(190 * pitch, 95 * pitch, 0.045f, left ? 1f : 0.7f), times[i]);
            synth.Add(tick, times[i]);
        }
        return synth.Build("march", peak: 0.26f, minInterval: interval);
    }

    /// <summary>A puff of dust with quick thumps and ticks inside it: a tiny scuffle.</summary>
    private static AudioClip Fight()
    {
        var synth = new SoundSynth(SampleRate, seed: 37).Add(new Tone
        {
            Wave = Waveform.Noise,
            Duration = 0.12f,
            Envelope = new Envelope(0.015f, 0.25f, 0, 0.2f),
            LowPass = 2200,
            LowPassEnd = 300,
            Volume = 0.7f,
        });
        var tick = NoiseTick(0.02f, lowPass: 6000, highPass: 2000, volume: 0.35f);
        float[] times = [0.02f, 0.11f, 0.19f, 0.3f];
        float[] volumes = [0.9f, 0.7f, 0.8f, 0.55f];
        for (var i = 0; i < times.Length; i++)
        {
            synth.Add(Drum(160 * (1 + 0.08f * i), 70, 0.07f, volumes[i]), times[i]);
            synth.Add(tick, times[i] + 0.01f);
        }
        return synth.Build("fight", peak: 0.5f, minInterval: 0.3f);
    }

    /// <summary>A little bell, B5 then E6, with a short echo.</summary>
    private static AudioClip Joins()
    {
        var synth = new SoundSynth(SampleRate);
        Bell(synth, SoundSynth.Note("B5"), 0, 0.8f);
        Bell(synth, SoundSynth.Note("E6"), 0.11f, 1f);
        return synth.Echo(0.09f, 0.22f, 2).Build("joins", peak: 0.5f, minInterval: 0.25f);
    }

    /// <summary>A plucked arpeggio up C major, then a held chord with a sparkle over it.</summary>
    private static AudioClip Win()
    {
        var synth = new SoundSynth(SampleRate);
        var pluck = new Tone { Wave = Waveform.Triangle, Duration = 0.004f, Envelope = Envelope.Pluck(0.3f) };
        var edge = pluck with { Wave = Waveform.Square, Duty = 0.25f, LowPass = 3000, Volume = 0.25f };
        string[] arpeggio = ["C5", "E5", "G5", "C6"];
        for (var i = 0; i < arpeggio.Length; i++)
        {
            var f = SoundSynth.Note(arpeggio[i]);
            synth.Add(pluck with { Frequency = f }, i * 0.1f);
            synth.Add(edge with { Frequency = f }, i * 0.1f);
        }
        var chord = new Tone
        {
            Wave = Waveform.Triangle,
            Duration = 0.6f,
            Envelope = new Envelope(0.008f, 0.6f, 0.25f, 0.5f),
            Vibrato = 0.004f,
        };
        synth.Chord(0.48f, chord, SoundSynth.Note("C5"), SoundSynth.Note("C6"), SoundSynth.Note("E6"), SoundSynth.Note("G6"));
        synth.Chord(0.48f, chord with { Wave = Waveform.Square, Duty = 0.25f, LowPass = 2500, LowPassEnd = 900, Volume = 0.2f }, SoundSynth.Note("C6"), SoundSynth.Note("G6"));
        var sparkle = new Tone { Duration = 0.004f, Envelope = Envelope.Pluck(0.15f), Volume = 0.22f };
        synth.Sequence(0.62f, 0.09f,
            sparkle with { Frequency = SoundSynth.Note("G7") },
            sparkle with { Frequency = SoundSynth.Note("C8") },
            sparkle with { Frequency = SoundSynth.Note("E7") });
        return synth.Build("win", peak: 0.75f, minInterval: 1f);
    }

    /// <summary>Three falling notes and a long sinking one with a wobble, warm and muffled.</summary>
    private static AudioClip Lose()
    {
        var synth = new SoundSynth(SampleRate);
        var note = new Tone
        {
            Wave = Waveform.Saw,
            Duration = 0.14f,
            Envelope = new Envelope(0.02f, 0.1f, 0.7f, 0.06f),
            LowPass = 800,
            Volume = 0.7f,
        };
        var body = note with { Wave = Waveform.Triangle, LowPass = 0, Volume = 0.6f };
        string[] falling = ["G4", "F#4", "F4"];
        for (var i = 0; i < falling.Length; i++)
        {
            var f = SoundSynth.Note(falling[i]);
            synth.Add(note with { Frequency = f }, i * 0.2f);
            synth.Add(body with { Frequency = f }, i * 0.2f);
        }
        var womp = note with
        {
            Frequency = SoundSynth.Note("E4"),
            EndFrequency = SoundSynth.Note("E4") * 0.78f,
            Duration = 0.45f,
            Envelope = new Envelope(0.03f, 0.2f, 0.6f, 0.25f),
            LowPass = 900,
            LowPassEnd = 250,
            Vibrato = 0.02f,
            VibratoRate = 6f,
        };
        synth.Add(womp, 0.6f);
        synth.Add(womp with { Wave = Waveform.Triangle, LowPass = 0, LowPassEnd = 0, Volume = 0.6f }, 0.6f);
        return synth.Build("lose", peak: 0.4f, minInterval: 1f);
    }

    /// <summary>A tiny falling tick with a breath of noise.</summary>
    private static AudioClip Click() => new SoundSynth(SampleRate, seed: 5)
        .Add(new Tone { Frequency = 1500, EndFrequency = 900, Duration = 0.001f, Envelope = Envelope.Pluck(0.025f, attack: 0.001f) })
        .Add(NoiseTick(0.008f, lowPass: 0, highPass: 3000, volume: 0.3f))
        .Build("click", peak: 0.3f, minInterval: 0.03f);

    /// <summary>A falling sine struck once: a soft little drum.</summary>
    private static Tone Drum(float from, float to, float decay, float volume) =>
        new() { Frequency = from, EndFrequency = to, Duration = 0.004f, Envelope = Envelope.Pluck(decay), Volume = volume };

    /// <summary>A very short burst of filtered noise: the click of a heel or a stick.</summary>
    private static Tone NoiseTick(float decay, float lowPass, float highPass, float volume) => new()
    {
        Wave = Waveform.Noise,
        Duration = 0.001f,
        Envelope = Envelope.Pluck(decay, attack: 0.001f),
        LowPass = lowPass,
        HighPass = highPass,
        Volume = volume,
    };

    /// <summary>A bell-like note: the fundamental with two softer overtones that die away faster.</summary>
    private static void Bell(SoundSynth synth, float frequency, float at, float volume)
    {
        var tone = new Tone { Frequency = frequency, Duration = 0.003f, Envelope = Envelope.Pluck(0.45f, attack: 0.003f), Volume = volume };
        synth.Add(tone, at);
        synth.Add(tone with { Frequency = frequency * 2, Envelope = Envelope.Pluck(0.25f, attack: 0.003f), Volume = volume * 0.35f }, at);
        synth.Add(tone with { Frequency = frequency * 3, Envelope = Envelope.Pluck(0.12f, attack: 0.003f), Volume = volume * 0.12f }, at);
    }
}
