using System.Buffers.Binary;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Audio;

/// <summary>A short mono sound: 16-bit PCM samples at a sample rate, with a name for the log and the backend.</summary>
public sealed class AudioClip
{
    private readonly short[] samples;

    /// <param name="minInterval">
    /// Seconds of game time before the clip may sound again; plays asked for sooner are dropped, so a sound
    /// raised every frame (a paint tick) cannot pile up.
    /// </param>
    public AudioClip(string name, short[] samples, int sampleRate, float minInterval = 0.05f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(minInterval >= 0) || !float.IsFinite(minInterval))
            throw new ArgumentOutOfRangeException(nameof(minInterval), minInterval, "a clip's minimum interval is a finite number of seconds, 0 or more");
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
        MinInterval = minInterval;
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    public ReadOnlySpan<short> Samples => samples;

    public int SampleCount => samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)samples.Length / SampleRate;

    /// <summary>Seconds of game time before the clip may sound again.</summary>
    public float MinInterval { get; }

    /// <summary>The largest absolute sample, from 0 to 1.</summary>
    public float Peak
    {
        get
        {
            var max = 0;
            foreach (var s in samples)
                max = Math.Max(max, Math.Abs((int)s));
            return max / 32768f;
        }
    }

    /// <summary>The clip as a RIFF/WAVE file: PCM, one channel, 16 bits, little-endian.</summary>
    public byte[] ToWav()
    {
        const int headerSize = 44;
        var dataSize = samples.Length * 2;
        var bytes = new byte[headerSize + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + 2 * i)..], samples[i]);
        return bytes;
    }

    /// <summary>Writes the clip as a WAV file (see <see cref="ToWav"/>), for authors who want to listen to it.</summary>
    public void SaveWav(string path) => SafeFile.WriteAtomic(path, ToWav(), replace: true);

    public override string ToString() => $"{Name} ({Length:0.###} s at {SampleRate} Hz)";
}
