using TinyMarch.Engine.Audio;

namespace TinyMarch.Engine.Tests.Audio;

/// <summary>A backend that remembers every play and stop instead of making sound.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public List<(string Clip, float Volume, float Pitch)> Plays { get; } = new();
    public int Stops { get; private set; }
    public bool Disposed { get; private set; }

    public void Play(AudioClip clip, float volume, float pitch) => Plays.Add((clip.Name, volume, pitch));
    public void StopAll() => Stops++;
    public void Dispose() => Disposed = true;
}
