using System.Diagnostics.CodeAnalysis;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Audio;

/// <summary>
/// Plays clips through the live backend, unless the player muted the game. The mute choice is kept in the
/// preferences; a clip asked for again within its <see cref="AudioClip.MinInterval"/> of game time is dropped.
/// Plays through the current runtime's <see cref="AudioOutput"/>: a new runtime starts silent and remembers no plays.
/// </summary>
public static class Audio
{
    /// <summary>The preference that holds the mute choice (1 muted, 0 not).</summary>
    public const string MutedKey = "muted";

    /// <summary>The preference that holds the sound volume, 0 to 100.</summary>
    public const string VolumeKey = "volume";

    private static AudioOutput O => AudioOutput.Current;

    /// <summary>Where clips go; null means the silent backend. The one who sets it disposes it.</summary>
    [AllowNull]
    public static IAudioBackend Backend
    {
        get => O.Backend;
        set => O.Backend = value;
    }

    /// <summary>True when a sound device plays the clips.</summary>
    public static bool HasDevice => O.Backend is not SilentAudioBackend;

    /// <summary>The player's mute choice, read from and written to the preferences.</summary>
    public static bool Muted
    {
        get => Preferences.GetInt(MutedKey, 0, 0, 1) != 0;
        set
        {
            if (value == Muted)
                return;
            Preferences.SetInt(MutedKey, value ? 1 : 0);
            if (value)
                O.Backend.StopAll();
        }
    }

    /// <summary>The player's sound volume, 0 (silent) to 100 (full), kept in the preferences; every clip is scaled by it.</summary>
    public static int Volume
    {
        get => Preferences.GetInt(VolumeKey, 100, 0, 100);
        set
        {
            var v = Math.Clamp(value, 0, 100);
            if (v == Volume && Preferences.HasKey(VolumeKey))
                return;
            Preferences.SetInt(VolumeKey, v);
            if (v == 0)
                O.Backend.StopAll();
        }
    }

    /// <summary>Mutes or unmutes; answers the new state.</summary>
    public static bool ToggleMute()
    {
        Muted = !Muted;
        Log.Info(Muted ? "sound muted" : "sound on");
        return Muted;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> at <paramref name="volume"/> (0 to 1, scaled by the player's <see cref="Volume"/>) and <paramref name="pitch"/> (0.25 to 4).
    /// True when the play went to the backend: false while muted, for a silent volume, or within the clip's
    /// minimum interval since its last play.
    /// </summary>
    public static bool Play(AudioClip clip, float volume = 1, float pitch = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        volume *= Volume / 100f;
        if (Muted || !(volume > 0) || clip.SampleCount == 0)
            return false;
        return O.TryPlay(clip, Math.Min(volume, 1f), float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f, Time.NowPrecise);
    }

    /// <summary>Silences everything that is playing.</summary>
    public static void StopAll() => O.Backend.StopAll();
}
