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
/// parts of the current runtime of the calling thread (each part keeps the current one of its kind, which the runtime
/// sets), so runtimes on different threads run side by side; creating a runtime makes it the current one of its
/// thread (replacing and disposing the thread's previous one).
/// One frame, in order: input, physics steps, Start, interface buttons, Update, routines, tweens, LateUpdate,
/// end-of-frame destruction and scene loads, navigation mesh refresh and a slice of learning its distance tables. The
/// host draws afterwards.
/// </summary>
public sealed class Runtime : IDisposable
{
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
        Callbacks.contain = !RethrowExceptions;
        // Each part becomes the current one of its kind as soon as it is made, so the parts made after it can use it.
        StaticChanges = new StaticChanges();
        StaticChanges.current = StaticChanges;
        Renderables = new RenderRegistry(StaticChanges);
        RenderRegistry.current = Renderables;
        // The log file's lines carry the seconds since the start: by the host's clock when it gives one, else game time.
        var logClock = options.LogClock;
        var started = logClock?.GetTimestamp() ?? 0;
        Func<double> seconds = logClock is not null ? () => logClock.GetElapsedTime(started).TotalSeconds : () => Clock?.UnscaledNowPrecise ?? 0;
        Logger.current = Logger = new Logger(options.LogToStderr, options.LogFile, seconds);
        Clock.current = Clock = new Clock();
        ApplicationState.current = AppState = new ApplicationState(options.Platform, options.IsPlaying);
        ScreenState.current = ScreenState = new ScreenState(options.ScreenWidth, options.ScreenHeight, options.SafeArea);
        RandomGenerator.current = RandomGenerator = new RandomGenerator(options.RandomSeed);
        PreferenceValues.current = PreferenceValues = new PreferenceValues(options.Preferences ?? new MemoryPreferencesStore());
        Clipboard.current = new Clipboard(options.Clipboard);
        AudioOutput.current = AudioOutput = new AudioOutput();
        LayerTable.current = Layers = new LayerTable();
        GizmoBuffer.current = GizmoBuffer = new GizmoBuffer();
        InputSource = options.Input ?? new ScriptedInputSource();
        InputState.current = InputState = new InputState(InputSource);
        SceneRegistry.current = Scenes = new SceneRegistry();
        BehaviourRegistry.current = Behaviours = new BehaviourRegistry();
        RoutineScheduler.current = Routines = new RoutineScheduler();
        Destroyer.current = Destroyer = new Destroyer();
        TweenRunner.current = Tweens = new TweenRunner();
        PhysicsWorld.current = PhysicsWorld = new PhysicsWorld();
        NavMeshWorld.current = NavMeshWorld = new NavMeshWorld();
        UISystem.current = UI = new UISystem();
    }

    /// <summary>Leaves the thread without a current runtime: no part of this one is current any more.</summary>
    private static void ClearCurrent()
    {
        current = null;
        Callbacks.contain = false;
        StaticChanges.current = null;
        RenderRegistry.current = null;
        Logger.current = null;
        Clock.current = null;
        ApplicationState.current = null;
        ScreenState.current = null;
        RandomGenerator.current = null;
        PreferenceValues.current = null;
        Clipboard.current = null;
        AudioOutput.current = null;
        LayerTable.current = null;
        GizmoBuffer.current = null;
        InputState.current = null;
        SceneRegistry.current = null;
        BehaviourRegistry.current = null;
        RoutineScheduler.current = null;
        Destroyer.current = null;
        TweenRunner.current = null;
        PhysicsWorld.current = null;
        NavMeshWorld.current = null;
        UISystem.current = null;
    }

    /// <summary>The current runtime of this thread.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime: create a Runtime or a GameHost first");

    /// <summary>The current runtime of this thread, or null.</summary>
    public static Runtime? CurrentOrNull => current;

    public static bool HasCurrent => current is not null;

    /// <summary>True when exceptions from callbacks escape instead of being logged (tests that want the stack).</summary>
    public bool RethrowExceptions { get; }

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
    public RenderRegistry Renderables { get; }

    internal StaticChanges StaticChanges { get; }
    internal Dictionary<string, Prefab> Prefabs => Scenes.Prefabs;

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
        while (physicsAccumulator + Clock.TimeEpsilon >= fixedStep && steps < allowed)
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
        // The distance tables for long paths are learnt a slice a frame, once the searches want them.
        NavMeshWorld.Query.LearnSlice();
    }

    /// <summary>
    /// One physics step, contained like every other callback: a step the physics library refuses (a body too large
    /// for its world, say) is logged, the frame goes on, and a failure that repeats every step is logged only a few times.
    /// </summary>
    private void StepPhysics(float step) =>
        Callbacks.Run((runtime: this, step), static s => s.runtime.StepPhysicsNow(s.step), null, static s => s.runtime.PhysicsFailed());

    private void StepPhysicsNow(float step)
    {
        PhysicsWorld.Step(step);
        physicsFailures = 0;
    }

    /// <summary>Counts a failed physics step and gives what to log of it, or null once the failure has been logged enough.</summary>
    private string? PhysicsFailed()
    {
        physicsFailures++;
        if (physicsFailures < PhysicsFailuresLogged)
            return "the physics step threw";
        if (physicsFailures == PhysicsFailuresLogged)
            return "the physics step keeps failing; further failures are not logged until a step succeeds";
        return null;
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
            ClearCurrent();
    }
}
