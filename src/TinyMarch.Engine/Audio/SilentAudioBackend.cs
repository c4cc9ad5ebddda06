namespace TinyMarch.Engine.Audio;

/// <summary>The backend with no device: every play is dropped.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    private SilentAudioBackend()
    {
    }

    public void Play(AudioClip clip, float volume, float pitch)
    {
    }

    public void StopAll()
    {
    }

    public void Dispose()
    {
    }
}
