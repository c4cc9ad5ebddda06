using System.Collections;

namespace TinyMarch.Engine.Scenes;

/// <summary>
/// A component with an enabled switch and the lifecycle, in the order the runtime calls it:
/// <list type="number">
/// <item>Awake — once, when the component is first attached while its object is active (after the whole tree is built).</item>
/// <item>OnEnable — right after Awake, and whenever the component or its object becomes active again.</item>
/// <item>Start — once, at the start of the first frame in which the component is active and enabled.</item>
/// <item>Update — every frame, ordered by [ExecutionOrder], ties by creation order.</item>
/// <item>LateUpdate — every frame, after routines and tweens have advanced.</item>
/// <item>OnDisable — when the component or its object stops being active, and before destruction.</item>
/// <item>OnDestroy — once, when an awoken component is destroyed.</item>
/// </list>
/// OnDrawGizmos runs only while the debug overlay collects; the physics contact callbacks are those of a
/// ContactBehaviour (Physics), after the physics step.
/// Routines started here end when the object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Start has run.</summary>
    internal bool started;

    /// <summary>Registered with the runtime's update lists.</summary>
    internal bool registered;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an active object attached to a scene.</summary>
    public bool IsActiveAndEnabled => enabled && enabledCalled;

    internal override bool EnabledSelf => enabled;

    /// <summary>Starts a routine and runs it up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => RoutineScheduler.Current.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => RoutineScheduler.Current.StopAll(this);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Draws debug aids with Gizmos; collected only while the debug overlay is on.</summary>
    protected virtual void OnDrawGizmos() { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    // The runtime calls the lifecycle through these; subclasses override the protected methods above.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnDrawGizmos() => OnDrawGizmos();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
}
