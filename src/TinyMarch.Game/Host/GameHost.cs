using System.Numerics;
using TinyMarch.Game.Audio;
using TinyMarch.Game.Builders;
using TinyMarch.Game.Game;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Host;

/// <summary>
/// Runs the game on a fresh runtime with its own game session: registers the scenes and boots.
/// Headless hosts and tests step it at a fixed 1/60 s; a window host ticks it with real frame time.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>The fixed frame of headless runs and tests.</summary>
    public const float FixedStep = 1f / 60f;

    private readonly ScriptedInputSource? script;

    private GameHost(Runtime runtime, IReadOnlyList<StageData> stages, ScriptedInputSource? script)
    {
        Runtime = runtime;
        Stages = stages;
        this.script = script;
    }

    public Runtime Runtime { get; }
    public IReadOnlyList<StageData> Stages { get; }

    /// <summary>The scripted pointer and keys (null when the host was given a device source and no script).</summary>
    public ScriptedInputSource? Input => script ?? Runtime.ScriptedInput;

    /// <summary>
    /// Makes a runtime, loads the stage templates and boots. Throws <see cref="GameContentException"/>
    /// when there is no usable stage template (the message says why).
    /// </summary>
    public static GameHost Start(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        var runtime = new Runtime(new RuntimeOptions
        {
            Platform = options.Platform,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            SafeArea = options.SafeArea,
            RandomSeed = options.RandomSeed,
            LogToStderr = options.LogToStderr,
            LogFile = options.LogFile,
            LogClock = options.LogClock,
            RethrowExceptions = options.RethrowExceptions,
            Input = options.Input,
            Preferences = options.Preferences,
            Clipboard = options.Clipboard,
        });
        GameSession.Begin();
        GameSounds.PrepareInBackground();
        var stages = options.Stages
            ?? (options.StagesRead is { } read ? StageLibrary.Report(read.GetAwaiter().GetResult()) : StageLibrary.LoadFolder(ContentPaths.Stages));
        if (stages.Count == 0)
        {
            runtime.Dispose();
            throw new GameContentException("no usable stage template: the game has nothing to play");
        }
        var placed = options.PlacedStage;
        if (placed < 0 || placed >= stages.Count)
        {
            Log.Warning($"there is no stage {placed}; stage 0 is placed instead");
            placed = 0;
        }
        // The desktop keeps the player's progress; a phone build saves nothing and starts at the first stage.
        var progress = Application.IsMobilePlatform || !options.KeepProgress ? null : Progress.Load(stages.Select(s => s.Name).ToArray(), stages.Select(s => (IReadOnlyList<string>)s.FormerNames).ToArray());
        if (options.ResumeProgress && progress is not null)
            placed = progress.FirstUnwon;
        var keep = options.KeepRecords && !Application.IsMobilePlatform;
        var records = new GameRecords
        {
            Origins = options.Origins,
            Daily = keep ? StarBook.Load(StarBook.DailyKey) : null,
            Mine = keep ? StarBook.Load(StarBook.MineKey) : null,
            Today = options.Today,
            MakeDaily = Application.IsMobilePlatform ? null : options.MakeDaily,
            MyStages = options.MyStagesFolder is { } mine && !Application.IsMobilePlatform
                ? new MyStageFolder(mine).Load().Select(m => new StageOrigin(StageKind.Mine, m.Stage.Name, m.Stage) { File = m.Path }).ToList()
                : null,
            BuildInterface = Application.IsMobilePlatform ? null : options.BuildInterface,
        };
        GameContent.Register(stages, placed, progress, options.ShowTitle && !Application.IsMobilePlatform, options.WaitForPlayer && !Application.IsMobilePlatform, records);
        runtime.LoadSceneNow(GameScenes.Boot);
        return new GameHost(runtime, stages, options.Script);
    }

    /// <summary>The game asked to quit (Quit in the menu); the stepping calls then run no more frames.</summary>
    public bool QuitRequested => Application.QuitRequested;

    /// <summary>Runs one frame of the fixed step.</summary>
    public void Frame() => Runtime.Tick(FixedStep);

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames && !QuitRequested; i++)
            Frame();
    }

    /// <summary>
    /// Runs whole fixed frames until at least <paramref name="seconds"/> have passed, or the game quits. The seconds
    /// are real (unscaled) ones: game time while the game runs, and they go on while a menu holds the game's time still.
    /// </summary>
    public void Step(float seconds)
    {
        var end = Time.UnscaledNowPrecise + seconds - 1e-6;
        while (Time.UnscaledNowPrecise < end && !QuitRequested)
            Frame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of real time pass (or the game quits); true when it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        var end = Time.UnscaledNowPrecise + maxSeconds;
        while (!condition())
        {
            if (Time.UnscaledNowPrecise >= end || QuitRequested)
                return false;
            Frame();
        }
        return true;
    }

    public void Press(Vector2 screen) => Input?.Press(screen);
    public void Move(Vector2 screen) => Input?.Move(screen);
    public void Release(Vector2 screen) => Input?.Release(screen);
    public void Key(Key key) => Input?.KeyDown(key);

    /// <summary>The screen point (pixels from the bottom-left) where the stage camera sees a ground point (x, z).</summary>
    public static Vector2 GroundToScreen(Vector2 ground) => StageScreen.GroundToScreen(ground);

    /// <summary>
    /// Drags the pointer over the ground through <paramref name="points"/>, one frame per <paramref name="spacing"/>
    /// units of ground, and releases it at the last point; each point is turned into pixels as the camera sees it then.
    /// </summary>
    public void Stroke(IReadOnlyList<Vector2> points, float spacing = StrokePath.PlaySpacing)
    {
        if (points.Count == 0)
            return;
        var path = new List<Vector2>();
        StrokePath.Resample(points, spacing, path);
        Press(GroundToScreen(path[0]));
        Frame();
        for (var i = 1; i < path.Count; i++)
        {
            Move(GroundToScreen(path[i]));
            Frame();
        }
        Release(GroundToScreen(points[^1]));
        Frame();
    }

    public void Dispose() => Runtime.Dispose();
}
