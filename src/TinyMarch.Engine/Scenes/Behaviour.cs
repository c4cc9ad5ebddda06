using System.Collections;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Physics;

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
/// Physics contact callbacks follow the physics step; OnDrawGizmos runs only while the debug overlay collects.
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
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Draws debug aids with Gizmos; collected only while the debug overlay is on.</summary>
    protected virtual void OnDrawGizmos() { }

    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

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
    internal void RunOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void RunOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void RunOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void RunOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
}
