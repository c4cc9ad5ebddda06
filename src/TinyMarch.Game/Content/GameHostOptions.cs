using TinyMarch.Engine;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Game.Content;

/// <summary>How a game host starts: platform, screen, stage templates, placed stage, logging.</summary>
public sealed class GameHostOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public Rect? SafeArea { get; init; }

    /// <summary>The stage templates; null reads content/stages.</summary>
    public IReadOnlyList<StageData>? Stages { get; init; }

    /// <summary>The template placed under the stage manager (played first on the desktop).</summary>
    public int PlacedStage { get; init; }

    public int RandomSeed { get; init; } = 12345;
    public bool LogToStderr { get; init; }
    public string? LogFile { get; init; }
    public bool RethrowExceptions { get; init; }

    /// <summary>The input source (a window's devices); null uses a scripted source.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The scripted source the host's pointer calls feed when <see cref="Input"/> wraps it (a recorder, say).</summary>
    public ScriptedInputSource? Script { get; init; }

    /// <summary>Where preferences live; null keeps them in memory.</summary>
    public IPreferencesStore? Preferences { get; init; }
}
