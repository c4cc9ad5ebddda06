using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tweening;
using TinyMarch.Engine.UI;

namespace TinyMarch.Engine.Loop;

/// <summary>
/// The one live engine: scenes, behaviours, routines, tweens, physics, navigation and the engine's statics.
/// Creating a runtime resets every static facade (Time, Input, Screen, Random, Log, Preferences, Audio).
/// One frame, in order: input, physics steps, Start, interface buttons, Update, routines, tweens, LateUpdate,
/// end-of-frame destruction and scene loads, navigation mesh refresh. The host draws afterwards.
/// </summary>
public sealed class Runtime : IDisposable
{
    /// <summary>Two times closer than this count as equal when a wait or a destruction falls due.</summary>
    internal const double TimeEpsilon = 1e-6;

    /// <summary>
    /// At most this many fixed physics steps run in one frame (80 ms of physics at 1/50 s). A frame longer than that
    /// (below 12.5 frames a second) drops the rest: bodies move in slow motion for that frame while game time, routines,
    /// tweens and walking tinys keep real time, and no catch-up spiral can start.
    /// </summary>
    public const int MaxPhysicsStepsPerFrame = 4;

    private static Runtime? current;
    private double physicsAccumulator;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        current?.Dispose();
        current = this;
        Options = options;
        RethrowExceptions = options.RethrowExceptions;
        Log.Reset(options.LogToStderr, options.LogFile);
        Time.Reset();
        Application.Reset(options.Platform, options.IsPlaying);
        Screen.Reset(options.ScreenWidth, options.ScreenHeight, options.SafeArea);
        Platform.Random.InitState(options.RandomSeed);
        Preferences.Reset(options.Preferences ?? new MemoryPreferencesStore());
        Audio.Audio.Reset();
        Tweening.Tweens.Reset();
        Physics.LayerMask.Reset();
        Rendering.Gizmos.Clear();
        InputSource = options.Input ?? new ScriptedInputSource();
        Input.Reset(InputSource);
        Scenes = new SceneRegistry();
        Behaviours = new BehaviourRegistry();
        Routines = new RoutineScheduler();
        Destroyer = new Destroyer();
        Tweens = new TweenRunner();
        PhysicsWorld = new PhysicsWorld();
        NavMeshWorld = new NavMeshWorld();
        UI = new UISystem();
    }

    /// <summary>The live runtime.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime: create a Runtime or a GameHost first");

    public static bool HasCurrent => current is not null;

    internal static bool RethrowExceptions { get; private set; }

    public RuntimeOptions Options { get; }

    /// <summary>The input source polled at the start of every frame.</summary>
    public IInputSource InputSource { get; }

    /// <summary>The scripted input source, when the runtime was made without a device source.</summary>
    public ScriptedInputSource? ScriptedInput => InputSource as ScriptedInputSource;

    internal SceneRegistry Scenes { get; }
    internal BehaviourRegistry Behaviours { get; }
    internal RoutineScheduler Routines { get; }
    internal Destroyer Destroyer { get; }
    internal TweenRunner Tweens { get; }
    internal PhysicsWorld PhysicsWorld { get; }
    internal NavMeshWorld NavMeshWorld { get; }
    internal UISystem UI { get; }

    /// <summary>The cameras, mesh renderers and lights switched on, for the host to draw.</summary>
    public Rendering.RenderRegistry Renderables { get; } = new();
    internal Dictionary<string, Prefab> Prefabs { get; } = new();

    /// <summary>Loads a scene at once, outside the frame (a host's boot scene).</summary>
    public void LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadNow(name, mode);

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds of real time.</summary>
    public void Tick(float deltaTime)
    {
        if (current != this)
            throw new InvalidOperationException("this runtime has been replaced by a newer one");
        Time.Advance(deltaTime);
        Input.Poll();

        physicsAccumulator += Time.DeltaTime;
        var fixedStep = Time.FixedDeltaTime;
        var steps = 0;
        while (physicsAccumulator + TimeEpsilon >= fixedStep && steps < MaxPhysicsStepsPerFrame)
        {
            PhysicsWorld.Step(fixedStep);
            physicsAccumulator -= fixedStep;
            steps++;
        }
        // Capped: the physics time not stepped is dropped, so a slow frame never asks for more steps the next one.
        if (steps == MaxPhysicsStepsPerFrame)
            physicsAccumulator = 0;

        Behaviours.RunStarts();
        UI.ProcessPointer();
        Behaviours.RunUpdates();
        Routines.Resume(Time.FrameCount, Time.NowPrecise);
        Tweens.Advance(Time.NowPrecise);
        Behaviours.RunLateUpdates();
        Destroyer.Flush(Time.NowPrecise);
        Scenes.ApplyPending();
        Behaviours.Compact();
        NavMeshWorld.ApplyDirty();
    }

    /// <summary>Tells every active behaviour that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        Application.IsPaused = paused;
        foreach (var b in GameObject.FindObjectsOfType<Behaviour>())
            if (b.IsActiveAndEnabled)
                Lifecycle.Guard(b, paused ? static x => ((Behaviour)x).OnApplicationPause(true) : static x => ((Behaviour)x).OnApplicationPause(false));
    }

    public void Dispose()
    {
        PhysicsWorld.Dispose();
        if (current == this)
        {
            Log.Flush();
            current = null;
        }
    }
}
