/*
 * Checks a saved clip byte by byte against the WAV header layout, and a clip's derived values and
 * constructor limits. Each test runs on its own instance, so the random folder name is new each
 * time and Dispose removes only that test's files.
 */
using System.Buffers.Binary;
using System.Text;
using TinyMarch.Engine.Audio;

namespace TinyMarch.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tinymarch-wav-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_clip_saved_as_wav_reads_back_as_mono_16_bit_pcm_with_its_rate_and_samples()
    {
        var clip = new SoundSynth(22050).Add(new Tone { Frequency = 440, Duration = 0.1f }).Build("chime", peak: 0.5f);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "chime.wav");
        clip.SaveWav(path);

        var bytes = File.ReadAllBytes(path);
        string Tag(int at) => Encoding.ASCII.GetString(bytes, at, 4);
        int Int(int at) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        short Short(int at) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at));

        Assert.Equal("RIFF", Tag(0));
        // The RIFF size leaves out its own four bytes and the tag before it, hence 8 less than the
        // file.
        Assert.Equal(bytes.Length - 8, Int(4));
        Assert.Equal("WAVE", Tag(8));
        Assert.Equal("fmt ", Tag(12));
        Assert.Equal(16, Int(16));
        Assert.Equal(1, Short(20));
        Assert.Equal(1, Short(22));
        Assert.Equal(22050, Int(24));
        // Bytes per second: the rate times 2 bytes for one 16-bit channel, 44100 here.
        Assert.Equal(22050 * 2, Int(28));
        Assert.Equal(2, Short(32));
        Assert.Equal(16, Short(34));
        Assert.Equal("data", Tag(36));
        Assert.Equal(clip.SampleCount * 2, Int(40));
        Assert.Equal(44 + clip.SampleCount * 2, bytes.Length);
        var back = new short[clip.SampleCount];
        // Samples follow the 44 header bytes at two bytes each, so sample 3 starts at byte 50.
        for (var i = 0; i < back.Length; i++)
            back[i] = Short(44 + 2 * i);
        Assert.Equal(clip.Samples.ToArray(), back);
    }

    [Fact]
    public void A_clip_knows_its_length_and_peak_and_refuses_a_bad_rate_or_interval()
    {
        var clip = new AudioClip("c", [0, 16384, -32767, 0], 4);
        // Four samples at 4 per second last 1 second. The peak goes by magnitude, so the negative
        // sample sets it.
        Assert.Equal(1f, clip.Length);
        Assert.Equal(32767 / 32768f, clip.Peak, 0.0001f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("c", [], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("c", [], 44100, float.NaN));
        Assert.Throws<ArgumentException>(() => new AudioClip("", [], 44100));
    }

    public void Dispose()
    {
        // Only the saving test creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }
}
