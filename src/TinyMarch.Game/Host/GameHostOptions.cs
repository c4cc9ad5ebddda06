using TinyMarch.Game.Game;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Host;

/// <summary>How a game host starts: platform, screen, stage templates, placed stage, logging.</summary>
public sealed record GameHostOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public Rect? SafeArea { get; init; }

    /// <summary>The stage templates; null reads content/stages.</summary>
    public IReadOnlyList<StageData>? Stages { get; init; }

    /// <summary>
    /// Without <see cref="Stages"/>: content/stages already being read (on another thread, while the window opens);
    /// the host waits for it and reports its problems as its own reading would.
    /// </summary>
    public Task<StageFiles.StageLibrary.FolderRead>? StagesRead { get; init; }

    /// <summary>The template placed under the stage manager (played first on the desktop).</summary>
    public int PlacedStage { get; init; }

    /// <summary>
    /// Keep the player's progress in the preferences: wins are recorded, the stage select opens stages one by one,
    /// and the last stage is followed by the ending rather than the first stage. Off for the phone build (which
    /// saves nothing), the attract mode and the authoring tools.
    /// </summary>
    public bool KeepProgress { get; init; }

    /// <summary>
    /// Start at the first stage the saved progress has not won instead of <see cref="PlacedStage"/> (a desktop
    /// launch that names no stage). A phone build ignores it: it saves nothing and starts at the first stage.
    /// </summary>
    public bool ResumeProgress { get; init; }

    /// <summary>
    /// Keep the stars of the stages of the day (by date) and of the player's own stages (by name) in the preferences:
    /// off for the phone build, the attract mode and the tools.
    /// </summary>
    public bool KeepRecords { get; init; }

    /// <summary>Where each of <see cref="Stages"/> comes from (null: all are the game's own).</summary>
    public IReadOnlyList<StageOrigin>? Origins { get; init; }

    /// <summary>The player's date today, which the stage of the day and its streak go by (null: no stage of the day).</summary>
    public DateOnly? Today { get; init; }

    /// <summary>Makes a date's stage, proven, off the game's thread; null when none can be made (null: no stage of the day).</summary>
    public Func<DateOnly, CancellationToken, StageData?>? MakeDaily { get; init; }

    /// <summary>The folder of the player's own stages (null: this game keeps none).</summary>
    public string? MyStagesFolder { get; init; }

    /// <summary>The system's clipboard (a window's); null keeps one of the game's own.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>Builds more of the interface under its canvas when it is made (the desktop's stage editor); null: none.</summary>
    public Action<GameObject>? BuildInterface { get; init; }

    /// <summary>Open the title with the stage select over the first stage (a desktop launch in a window).</summary>
    public bool ShowTitle { get; init; }

    /// <summary>
    /// A player is there to answer (a window, a recording, a replay): on the desktop a win ends on the results screen
    /// and waits for Next, Replay or Stages. Off for the attract mode and headless runs, which move on by themselves.
    /// </summary>
    public bool WaitForPlayer { get; init; }

    public int RandomSeed { get; init; } = 12345;
    public bool LogToStderr { get; init; }
    public string? LogFile { get; init; }

    /// <summary>The clock the log file's lines are timed by (the game's process passes the system's); null times them by game time.</summary>
    public TimeProvider? LogClock { get; init; }
    public bool RethrowExceptions { get; init; }

    /// <summary>The input source (a window's devices); null uses a scripted source.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The scripted source the host's pointer calls feed when <see cref="Input"/> wraps it (a recorder, say).</summary>
    public ScriptedInputSource? Script { get; init; }

    /// <summary>Where preferences live; null keeps them in memory.</summary>
    public IPreferencesStore? Preferences { get; init; }
}
