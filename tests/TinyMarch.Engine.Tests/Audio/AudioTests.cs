/*
 * Drives the static audio class through a backend that records plays and stops: ranges, the
 * player's volume, mute, repeat intervals and what outlasts a runtime. A launch is imitated by
 * disposing the runtime and starting another on the same preferences store. Game time, which the
 * repeat intervals go by, moves only when Frames ticks the runtime.
 */
using TinyMarch.Engine.Audio;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using EngineAudio = TinyMarch.Engine.Audio.Audio;

namespace TinyMarch.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// Outlives the runtimes a test starts, as saved preferences would between launches. The
    /// backend is shared in the same way, so its plays and stops add up across them.
    /// </summary>
    private readonly MemoryPreferencesStore store = new();
    private readonly RecordingAudioBackend backend = new();
    private Runtime runtime;

    public AudioTests() => runtime = Start();

    private Runtime Start()
    {
        // The runtime must come first: creating one puts the silent backend back, which would undo
        // an earlier assignment.
        var r = new Runtime(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true, Preferences = store });
        EngineAudio.Backend = backend;
        return r;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            runtime.Tick(1f / 60f);
    }

    /// <summary>
    /// Holds a few samples because a clip without any is refused by Play.
    /// </summary>
    private static AudioClip Clip(string name, float minInterval = 0.1f) => new(name, [0, 1000, -1000, 0], 44100, minInterval);

    [Fact]
    public void A_play_reaches_the_backend_with_its_volume_and_pitch_kept_in_range()
    {
        Assert.True(EngineAudio.Play(Clip("a"), 0.5f, 1.5f));
        // Volume 3 is held to 1 and pitch 10 to 4; the NaN pitch below becomes 1. The two refused
        // plays leave no record in the backend.
        Assert.True(EngineAudio.Play(Clip("b"), 3f, 10f));
        Assert.True(EngineAudio.Play(Clip("c"), 1f, float.NaN));
        Assert.False(EngineAudio.Play(Clip("quiet"), 0f));
        Assert.False(EngineAudio.Play(new AudioClip("empty", [], 44100)));
        Assert.Equal([("a", 0.5f, 1.5f), ("b", 1f, 4f), ("c", 1f, 1f)], backend.Plays);
    }

    [Theory]
    [InlineData(100, 0.5f, 0.5f)]
    [InlineData(50, 0.5f, 0.25f)]
    [InlineData(50, 3f, 1f)]
    [InlineData(140, 0.5f, 0.5f)]
    public void The_players_volume_scales_every_play_and_is_kept_for_the_next_launch(int volume, float asked, float played)
    {
        EngineAudio.Volume = volume;
        Assert.True(EngineAudio.Play(Clip("a"), asked));
        // The product is clamped, not the asked volume: 3 at 50 percent is 1.5 and plays at 1,
        // where clamping first would give 0.5. A setting of 140 counts as 100.
        Assert.Equal(played, backend.Plays.Single().Volume, 4);

        runtime.Dispose();
        runtime = Start();
        Assert.Equal(Math.Clamp(volume, 0, 100), EngineAudio.Volume);
    }

    [Fact]
    public void A_volume_of_nothing_plays_nothing_and_silences_what_sounds()
    {
        // Held to 0, which also stops the backend once, as muting does.
        EngineAudio.Volume = -5;
        Assert.Equal(0, EngineAudio.Volume);
        Assert.Equal(1, backend.Stops);
        Assert.False(EngineAudio.Play(Clip("a")));
        Assert.Empty(backend.Plays);
    }

    [Fact]
    public void A_muted_game_plays_nothing_stops_what_sounds_and_keeps_the_choice_for_the_next_launch()
    {
        Assert.False(EngineAudio.Muted);
        Assert.True(EngineAudio.ToggleMute());
        Assert.Equal(1, backend.Stops);
        Assert.False(EngineAudio.Play(Clip("a")));
        Assert.Empty(backend.Plays);
        Assert.True(Log.Contains("sound muted", LogLevel.Info));

        runtime.Dispose();
        runtime = Start();
        Assert.True(EngineAudio.Muted);
        Assert.Equal(1, Preferences.GetInt(EngineAudio.MutedKey));
        Assert.False(EngineAudio.Play(Clip("a")));
        Assert.Empty(backend.Plays);

        Assert.False(EngineAudio.ToggleMute());
        Assert.True(EngineAudio.Play(Clip("a")));
        Assert.Single(backend.Plays);
        // The fallback of 5 proves that a 0 was stored; a missing key would return 5.
        Assert.Equal(0, Preferences.GetInt(EngineAudio.MutedKey, 5));
    }

    [Fact]
    public void A_clip_asked_for_again_within_its_interval_is_dropped_while_other_clips_play_on()
    {
        var tick = Clip("tick", minInterval: 0.1f);
        var other = Clip("other", minInterval: 0.1f);
        var played = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            if (EngineAudio.Play(tick))
                played++;
            // Moves the clock by a sixtieth of a second; without it only the first play would be
            // accepted.
            Frames(1);
        }
        // One second at 60 frames: a play every 6 frames (0.1 s), never every frame.
        Assert.Equal(10, played);
        // The interval is kept per clip, so the recent ticks do not hold this one back, while its
        // own repeat at the same moment is dropped.
        Assert.True(EngineAudio.Play(other));
        Assert.False(EngineAudio.Play(other));
    }

    [Fact]
    public void A_clip_without_an_interval_may_sound_every_time()
    {
        var free = Clip("free", minInterval: 0);
        Assert.True(EngineAudio.Play(free));
        Assert.True(EngineAudio.Play(free));
    }

    [Fact]
    public void A_new_runtime_goes_back_to_the_silent_backend_and_forgets_the_last_plays()
    {
        var tick = Clip("tick", minInterval: 5f);
        // Brings game time to about 1 second, so that the play is noted later than the next
        // runtime's start. If that note survived, the 5 second interval would refuse the play
        // after the restart.
        Frames(60);
        Assert.True(EngineAudio.Play(tick));
        Assert.True(EngineAudio.HasDevice);

        runtime.Dispose();
        runtime = new Runtime(new RuntimeOptions { LogToStderr = false, Preferences = store });
        Assert.Same(SilentAudioBackend.Instance, EngineAudio.Backend);
        Assert.False(EngineAudio.HasDevice);
        EngineAudio.Backend = backend;
        Assert.True(EngineAudio.Play(tick), "game time starts again at 0; the old play must not block the new one");
        // Null selects the silent backend, so callers need no null check on the property.
        EngineAudio.Backend = null;
        Assert.Same(SilentAudioBackend.Instance, EngineAudio.Backend);
    }

    public void Dispose() => runtime.Dispose();
}
