/*
 * Measures the clips that GameSounds hands out and the pace at which it lets them repeat. The clip
 * checks read samples, length and peak from the clip alone and set up no runtime. The pacing test
 * needs one, with a game session and a SoundRecorder as backend, because MinInterval holds repeats
 * back while the ticks move time on.
 */
using TinyMarch.Engine.Audio;
using TinyMarch.Engine.Loop;
using TinyMarch.Game.Audio;
using EngineAudio = TinyMarch.Engine.Audio.Audio;

namespace TinyMarch.Game.Tests.Audio;

public sealed class GameSoundsTests
{
    /// <summary>The loudest stretch of 50 ms, as root mean square from 0 to 1: how loud the clip sounds at its peak.</summary>
    private static float Loudness(AudioClip clip)
    {
        var s = clip.Samples;
        // A twentieth of a second in samples, for example 2205 at 44,100 a second.
        var window = clip.SampleRate / 20;
        double sum = 0, best = 0;
        for (var i = 0; i < s.Length; i++)
        {
            sum += (double)s[i] * s[i];
            // Once the window is full, the sample that falls out of it is taken off, so sum covers
            // just the latest 50 ms.
            if (i >= window)
                sum -= (double)s[i - window] * s[i - window];
            best = Math.Max(best, sum);
        }
        // A clip shorter than 50 ms is averaged over its own length, so missing samples do not
        // make it look quieter.
        return (float)Math.Sqrt(best / Math.Min(window, s.Length)) / 32768f;
    }

    [Theory]
    [InlineData(GameSound.Paint, 0.03f, 0.15f)]
    [InlineData(GameSound.March, 0.3f, 0.8f)]
    [InlineData(GameSound.Fight, 0.2f, 0.8f)]
    [InlineData(GameSound.Joins, 0.3f, 1f)]
    [InlineData(GameSound.Win, 1.2f, 2f)]
    [InlineData(GameSound.Lose, 0.8f, 1.6f)]
    [InlineData(GameSound.Click, 0.01f, 0.06f)]
    public void Every_sound_is_short_starts_and_ends_in_silence_and_is_no_louder_than_the_win(GameSound id, float minLength, float maxLength)
    {
        var clip = GameSounds.Get(id);
        var win = GameSounds.Get(GameSound.Win);
        Assert.Equal(id.ToString().ToLowerInvariant(), clip.Name);
        Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, minLength, maxLength);
        Assert.Equal(0, clip.Samples[0]);
        Assert.Equal(0, clip.Samples[^1]);
        // The win jingle is compared with itself in its own case, which the inclusive bound
        // allows.
        Assert.InRange(clip.Peak, 0.1f, win.Peak);
        Assert.True(Loudness(clip) <= Loudness(win), $"{clip.Name} sounds louder than the win jingle");
        Assert.Same(clip, GameSounds.Get(id));
    }

    [Fact]
    public void The_march_patter_lasts_no_longer_than_its_repeat_so_it_loops_without_overlapping()
    {
        var march = GameSounds.Get(GameSound.March);
        Assert.True(march.Length <= march.MinInterval);
    }

    [Fact]
    public void A_long_stroke_crunches_at_a_steady_pace_with_a_varying_pitch()
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToStderr = false });
        TinyMarch.Game.Game.GameSession.Begin();
        var recorder = new SoundRecorder();
        EngineAudio.Backend = recorder;
        for (var frame = 0; frame < 120; frame++)
        {
            GameSounds.Play(GameSound.Paint);
            runtime.Tick(1f / 60f);
        }
        // Two seconds of frames: one crunch every whole number of frames that spans the clip's interval.
        var framesApart = (int)MathF.Ceiling(GameSounds.Get(GameSound.Paint).MinInterval * 60f);
        Assert.InRange(framesApart, 2, 10);
        // An interval of 0.09 s is 5.4 frames, rounded up to 6, which gives 20 plays in 120
        // frames.
        Assert.Equal(120 / framesApart, recorder.Plays.Count);
        Assert.True(recorder.Plays.Select(p => p.Pitch).Take(4).Distinct().Count() == 4, "four crunches in a row at four pitches");
    }
}
