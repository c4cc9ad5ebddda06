using TinyMarch.Engine.Audio;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Game.Tests.Audio;

/// <summary>An audio backend that writes down what the game would have played, and when.</summary>
public sealed class SoundRecorder : IAudioBackend
{
    public List<(string Clip, float Time, float Pitch)> Plays { get; } = new();

    public IEnumerable<string> Names => Plays.Select(p => p.Clip);

    public void Play(AudioClip clip, float volume, float pitch) => Plays.Add((clip.Name, Time.Now, pitch));

    public void StopAll()
    {
    }

    public void Dispose()
    {
    }
}
