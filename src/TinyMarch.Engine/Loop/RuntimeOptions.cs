using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Loop;

/// <summary>How a runtime is set up: platform, screen, preferences, logging and authoring mode.</summary>
public sealed class RuntimeOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>False runs the runtime in authoring mode: only [ExecuteAlways] behaviours run.</summary>
    public bool IsPlaying { get; init; } = true;

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>The safe area in pixels from the bottom-left; null means the whole screen.</summary>
    public Rect? SafeArea { get; init; }

    public int RandomSeed { get; init; } = 12345;

    /// <summary>Where preferences live; null keeps them in memory (tests).</summary>
    public IPreferencesStore? Preferences { get; init; }

    /// <summary>Write log lines to standard error.</summary>
    public bool LogToStderr { get; init; } = true;

    /// <summary>Also write log lines to this new file (the one an earlier run left is kept beside, numbered); null for none.</summary>
    public string? LogFile { get; init; }

    /// <summary>The clock the log file's lines are timed by (the host's); null times them by game time.</summary>
    public TimeProvider? LogClock { get; init; }

    /// <summary>Let exceptions from game code escape instead of logging them (for tests that want the stack).</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>The pointer and keys; null uses a scripted source the caller can drive.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The clipboard of text (a window's); null keeps one of the runtime's own.</summary>
    public IClipboard? Clipboard { get; init; }
}
