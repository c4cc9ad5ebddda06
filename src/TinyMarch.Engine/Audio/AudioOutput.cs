using System.Diagnostics.CodeAnalysis;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Audio;

/// <summary>
/// One runtime's sound: its backend and the last play of each clip. Starts on the silent backend;
/// <see cref="Audio"/> plays through the current runtime's output.
/// </summary>
public sealed class AudioOutput
{
    /// <summary>The audio output of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static AudioOutput? current;

    internal static AudioOutput Current => current ?? throw RuntimeMissing.Error();

    private IAudioBackend backend = SilentAudioBackend.Instance;
    private readonly Dictionary<AudioClip, double> lastPlayed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Where clips go; null means the silent backend. The one who sets it disposes it.</summary>
    [AllowNull]
    public IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? SilentAudioBackend.Instance;
    }

    /// <summary>Sends a play on unless the same clip played within its minimum interval of <paramref name="now"/>.</summary>
    internal bool TryPlay(AudioClip clip, float volume, float pitch, double now)
    {
        if (lastPlayed.TryGetValue(clip, out var last) && now >= last && now - last < clip.MinInterval - 1e-6)
            return false;
        lastPlayed[clip] = now;
        backend.Play(clip, volume, pitch);
        return true;
    }
}
