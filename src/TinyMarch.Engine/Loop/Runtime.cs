using TinyMarch.Engine.Audio;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tweening;
using TinyMarch.Engine.UI;

namespace TinyMarch.Engine.Loop;

/// <summary>
/// One engine: scenes, behaviours, routines, tweens, physics, navigation, and the services behind the static facades
/// (Time, Input, Screen, Application, Random, Log, Preferences, Audio, Gizmos, LayerMask). The facades read the
/// current runtime of the calling thread, so runtimes on different threads run side by side; creating a runtime
/// makes it the current one of its thread (replacing and disposing the thread's previous one).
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
    /// tweens and walking tinys keep real time, and no catch-up spiral can start. A game running faster than real
    /// time (a time scale above 1) allows as many times more, so its physics keeps in step with its game time.
    /// </summary>
    public const int MaxPhysicsStepsPerFrame = 4;

    /// <summary>The steps allowed in a frame at the time scale now: <see cref="MaxPhysicsStepsPerFrame"/>, times the scale when above 1.</summary>
    public static int PhysicsStepsAllowed(float timeScale) =>
        timeScale > 1 && float.IsFinite(timeScale) ? MaxPhysicsStepsPerFrame * (int)MathF.Ceiling(MathF.Min(timeScale, 16f)) : MaxPhysicsStepsPerFrame;

    [ThreadStatic]
    private static Runtime? current;
    private readonly Dictionary<Type, object> services = new();
    private double physicsAccumulator;
    private int physicsFailures;

    /// <summary>After this many failed physics steps in a row the log says so once and stays quiet until a step succeeds.</summary>
    private const int PhysicsFailuresLogged = 3;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        current?.Dispose();
        current = this;
        Options = options;
        RethrowExceptions = options.RethrowExceptions;
        Logger = new Logger(options.LogToStderr, options.LogFile);
        Clock = new Clock();
        AppState = new ApplicationState(options.Platform, options.IsPlaying);
        ScreenState = new ScreenState(options.ScreenWidth, options.ScreenHeight, options.SafeArea);
        RandomGenerator = new RandomGenerator(options.RandomSeed);
        PreferenceValues = new PreferenceValues(options.Preferences ?? new MemoryPreferencesStore());
        AudioOutput = new AudioOutput();
        Layers = new LayerTable();
        GizmoBuffer = new GizmoBuffer();
        InputSource = options.Input ?? new ScriptedInputSource();
        InputState = new InputState(InputSource);
        Scenes = new SceneRegistry();
        Behaviours = new BehaviourRegistry();
        Routines = new RoutineScheduler();
        Destroyer = new Destroyer();
        Tweens = new TweenRunner();
        PhysicsWorld = new PhysicsWorld();
        NavMeshWorld = new NavMeshWorld();
        UI = new UISystem();
    }

    /// <summary>The current runtime of this thread.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime: create a Runtime or a GameHost first");

    /// <summary>The current runtime of this thread, or null.</summary>
    public static Runtime? CurrentOrNull => current;

    public static bool HasCurrent => current is not null;

    /// <summary>True when exceptions from callbacks escape instead of being logged (tests that want the stack).</summary>
    public bool RethrowExceptions { get; }

    /// <summary>True when the current runtime lets callback exceptions escape (none current: true, nothing can be logged for it).</summary>
    internal static bool Rethrows => current?.RethrowExceptions ?? true;

    public Clock Clock { get; }
    public InputState InputState { get; }
    public ScreenState ScreenState { get; }
    public ApplicationState AppState { get; }
    public Logger Logger { get; }
    public PreferenceValues PreferenceValues { get; }
    public RandomGenerator RandomGenerator { get; }
    public AudioOutput AudioOutput { get; }
    public GizmoBuffer GizmoBuffer { get; }
    public LayerTable Layers { get; }

    /// <summary>The service of type <typeparamref name="T"/> that a layer above the engine keeps on this runtime, made on first use.</summary>
    public T GetService<T>(Func<T> create)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var s))
            return (T)s;
        var made = create();
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when none was made.</summary>
    public T? FindService<T>()
        where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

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
        Clock.Advance(deltaTime);
        InputState.Poll();

        physicsAccumulator += Time.DeltaTime;
        var fixedStep = Time.FixedDeltaTime;
        var steps = 0;
        var allowed = PhysicsStepsAllowed(Time.TimeScale);
        while (physicsAccumulator + TimeEpsilon >= fixedStep && steps < allowed)
        {
            StepPhysics(fixedStep);
            physicsAccumulator -= fixedStep;
            steps++;
        }
        // Capped: the physics time not stepped is dropped, so a slow frame never asks for more steps the next one.
        if (steps == allowed)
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

    /// <summary>
    /// One physics step, contained like every other callback: a step the physics library refuses (a body too large
    /// for its world, say) is logged, the frame goes on, and a failure that repeats every step is logged only a few times.
    /// </summary>
    private void StepPhysics(float step)
    {
        try
        {
            PhysicsWorld.Step(step);
            physicsFailures = 0;
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            physicsFailures++;
            if (physicsFailures < PhysicsFailuresLogged)
                Callbacks.Report(e, "the physics step", null);
            else if (physicsFailures == PhysicsFailuresLogged)
                Log.Error($"the physics step keeps failing ({e.Message}); further failures are not logged until a step succeeds");
        }
    }

    /// <summary>Tells every active behaviour that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        AppState.IsPaused = paused;
        foreach (var b in GameObject.FindObjectsOfType<Behaviour>())
            if (b.IsActiveAndEnabled)
                Lifecycle.Guard(b, paused ? static x => ((Behaviour)x).RunOnApplicationPause(true) : static x => ((Behaviour)x).RunOnApplicationPause(false));
    }

    /// <summary>Tells the game that the window gained (true) or lost (false) the keyboard focus.</summary>
    public void SetFocused(bool focused) => AppState.IsFocused = focused;

    public void Dispose()
    {
        PhysicsWorld.Dispose();
        Logger.Dispose();
        if (current == this)
            current = null;
    }
}
