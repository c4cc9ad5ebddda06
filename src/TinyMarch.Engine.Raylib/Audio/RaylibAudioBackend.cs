using Raylib_cs;
using TinyMarch.Engine.Audio;
using TinyMarch.Engine.Platform;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Audio;

/// <summary>
/// Plays clips through Raylib's audio device. Each clip is uploaded once, on its first play, as a sound and a
/// few aliases sharing its samples, so quick repeats overlap instead of cutting each other off. Disposing
/// unloads every sound and closes the device.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>How many plays of one clip may sound at once; a further play restarts the oldest.</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices?> uploaded = new(ReferenceEqualityComparer.Instance);
    private bool disposed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>
    /// Opens the default audio device. With none (or no native audio at all) it logs one line, "no audio device;
    /// the game is silent", and answers null, so the game keeps the silent backend.
    /// </summary>
    public static IAudioBackend? TryStart()
    {
        if (!LinuxMayHaveSound())
        {
            // Asking the native audio layer anyway would only fill the terminal with its own complaints.
            Log.Warning("no audio device; the game is silent (no sound card and no sound server)");
            return null;
        }
        try
        {
            RaylibApi.InitAudioDevice();
            if (RaylibApi.IsAudioDeviceReady())
                return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"no audio device; the game is silent ({e.Message})");
            return null;
        }
        Log.Warning("no audio device; the game is silent");
        return null;
    }

    /// <summary>
    /// False only on Linux with neither a sound card (/dev/snd) nor a sound server (PulseAudio or PipeWire) to
    /// talk to; elsewhere, and whenever in doubt, the device is tried.
    /// </summary>
    internal static bool LinuxMayHaveSound()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any())
                return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
                return true;
            var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return !string.IsNullOrEmpty(runtimeDir)
                && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public void Play(AudioClip clip, float volume, float pitch)
    {
        if (disposed)
            return;
        if (!uploaded.TryGetValue(clip, out var voices))
        {
            voices = Upload(clip);
            uploaded[clip] = voices;
        }
        if (voices is null)
            return;
        var sound = voices.Next();
        RaylibApi.SetSoundVolume(sound, volume);
        RaylibApi.SetSoundPitch(sound, pitch);
        RaylibApi.PlaySound(sound);
    }

    public void StopAll()
    {
        if (disposed)
            return;
        foreach (var voices in uploaded.Values)
            voices?.Stop();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var voices in uploaded.Values)
            voices?.Unload();
        uploaded.Clear();
        RaylibApi.CloseAudioDevice();
    }

    /// <summary>The clip as a Raylib sound with its aliases, or null (logged once) when Raylib refuses it.</summary>
    private static Voices? Upload(AudioClip clip)
    {
        if (clip.SampleCount == 0)
            return null;
        var wave = RaylibApi.LoadWaveFromMemory(".wav", clip.ToWav());
        if (!RaylibApi.IsWaveValid(wave))
        {
            Log.Error($"the sound '{clip.Name}' could not be loaded into the audio device; it stays silent");
            return null;
        }
        var sound = RaylibApi.LoadSoundFromWave(wave);
        RaylibApi.UnloadWave(wave);
        if (!RaylibApi.IsSoundValid(sound))
        {
            Log.Error($"the sound '{clip.Name}' could not be loaded into the audio device; it stays silent");
            return null;
        }
        var all = new Sound[VoicesPerClip];
        all[0] = sound;
        for (var i = 1; i < all.Length; i++)
            all[i] = RaylibApi.LoadSoundAlias(sound);
        return new Voices(all);
    }

    /// <summary>A clip's sound (first) and its aliases.</summary>
    private sealed class Voices(Sound[] sounds)
    {
        private readonly long[] startedAt = new long[sounds.Length];
        private long plays;

        /// <summary>A voice that is not playing, or else the one started longest ago.</summary>
        public Sound Next()
        {
            var pick = 0;
            for (var i = 0; i < sounds.Length; i++)
            {
                if (!RaylibApi.IsSoundPlaying(sounds[i]))
                {
                    pick = i;
                    break;
                }
                if (startedAt[i] < startedAt[pick])
                    pick = i;
            }
            startedAt[pick] = ++plays;
            return sounds[pick];
        }

        public void Stop()
        {
            foreach (var s in sounds)
                RaylibApi.StopSound(s);
        }

        public void Unload()
        {
            Stop();
            for (var i = sounds.Length - 1; i >= 1; i--)
                RaylibApi.UnloadSoundAlias(sounds[i]);
            RaylibApi.UnloadSound(sounds[0]);
        }
    }
}
