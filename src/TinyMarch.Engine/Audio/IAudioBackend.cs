namespace TinyMarch.Engine.Audio;

/// <summary>What plays clips: a sound device, or nothing at all (headless runs and tests).</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts one playing of <paramref name="clip"/>; overlapping plays of the same clip may sound together.</summary>
    /// <param name="volume">0 to 1.</param>
    /// <param name="pitch">Playback speed: 1 is as made, 2 an octave up.</param>
    void Play(AudioClip clip, float volume, float pitch);

    /// <summary>Silences everything that is playing.</summary>
    void StopAll();
}
