using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one object: parameter values, the current state and its time, and
/// the state being faded out. Procedural rigs pose their parts from <see cref="CurrentStateName"/>,
/// <see cref="NormalizedTime"/> and <see cref="TransitionWeight"/>.
/// The animator advances in LateUpdate ahead of every other LateUpdate (execution order <see cref="AdvanceOrder"/>),
/// so parameters set in Update or in routines take effect in the same frame and rigs posing in LateUpdate see the new state.
/// At most one transition is taken per frame, and none while a cross-fade runs.
/// Disabling the animator (or its object) resets it: parameters to their defaults, the default state at time 0.
/// </summary>
[ExecutionOrder(AdvanceOrder)]
public sealed class Animator : Behaviour
{
    /// <summary>The animator's place in the LateUpdate order: before the game's own.</summary>
    public const int AdvanceOrder = -10000;

    private AnimatorController? controller;
    private bool[] values = [];
    private HashSet<string>? warned;
    private bool fresh;
    private float fadeElapsed;
    private float fadeDuration;

    /// <summary>The state machine; setting it resets the animator.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            Rebind();
        }
    }

    /// <summary>Playback speed: multiplies the time every state and cross-fade advances by.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>The current state's name, or "" without a controller.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Seconds spent in the current state, scaled by the playback and state speeds.</summary>
    public float StateTime { get; private set; }

    /// <summary>State time over the state's length; it keeps growing past 1 (a looping state's whole part counts passes).</summary>
    public float NormalizedTime => NormalizedOf(CurrentState, StateTime);

    /// <summary>Position within one pass, 0…1: the fraction of a looping state's pass, a one-shot state's time held at 1.</summary>
    public float Phase => PhaseOf(CurrentState, StateTime);

    /// <summary>The state being faded out, or null.</summary>
    public AnimatorState? PreviousState { get; private set; }

    /// <summary>Seconds in the state being faded out, still advancing.</summary>
    public float PreviousStateTime { get; private set; }

    public float PreviousNormalizedTime => NormalizedOf(PreviousState, PreviousStateTime);

    public float PreviousPhase => PhaseOf(PreviousState, PreviousStateTime);

    /// <summary>A cross-fade is running.</summary>
    public bool IsInTransition => PreviousState is not null;

    /// <summary>The current state's weight in the pose, 0…1; the previous state has the rest. 1 outside a cross-fade.</summary>
    public float TransitionWeight => IsInTransition && fadeDuration > 0 ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;

    public bool IsInState(string stateName) => CurrentState?.Name == stateName;

    public bool HasParameter(string name) => controller?.IndexOfParameter(name) >= 0;

    public void SetBool(string name, bool value)
    {
        var i = Find(name, AnimatorParameterType.Bool);
        if (i >= 0)
            values[i] = value;
    }

    /// <summary>A bool's value, or whether a trigger is set; false for an unknown name.</summary>
    public bool GetBool(string name)
    {
        var i = Find(name, null);
        return i >= 0 && values[i];
    }

    public void SetTrigger(string name)
    {
        var i = Find(name, AnimatorParameterType.Trigger);
        if (i >= 0)
            values[i] = true;
    }

    public void ResetTrigger(string name)
    {
        var i = Find(name, AnimatorParameterType.Trigger);
        if (i >= 0)
            values[i] = false;
    }

    /// <summary>Jumps to a state at a normalised time, ending any cross-fade; parameters are kept.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = controller?.FindState(stateName);
        if (state is null)
        {
            Warn("state:" + stateName, $"animator on '{Name}' has no state '{stateName}'");
            return;
        }
        Enter(state);
        StateTime = Math.Max(0, normalizedTime) * Math.Max(0, state.Length);
    }

    /// <summary>Parameters back to their defaults and the default state at time 0.</summary>
    public void Rebind()
    {
        var ps = controller?.Parameters;
        if (ps is null)
            values = [];
        else
        {
            if (values.Length != ps.Count)
                values = new bool[ps.Count];
            for (var i = 0; i < ps.Count; i++)
                values[i] = ps[i].DefaultValue;
        }
        CurrentState = null;
        PreviousState = null;
        StateTime = 0;
        PreviousStateTime = 0;
        var start = controller?.DefaultState;
        if (start is not null)
            Enter(start);
    }

    protected override void LateUpdate() => Advance(Time.DeltaTime);

    internal override void EngineDisable() => Rebind();

    /// <summary>Moves the state machine on by <paramref name="deltaTime"/> seconds before the playback speed.</summary>
    internal void Advance(float deltaTime)
    {
        if (controller is null)
            return;
        SyncParameters();
        if (CurrentState is null)
        {
            if (controller.DefaultState is not { } start)
                return;
            Enter(start);
        }
        var step = Math.Max(0, deltaTime) * Speed;
        if (PreviousState is not null)
        {
            fadeElapsed += step;
            PreviousStateTime = Math.Max(0, PreviousStateTime + step * PreviousState.Speed);
            if (fadeElapsed >= fadeDuration)
                PreviousState = null;
        }
        // A state entered since the last step counts its start as crossed, so an exit time of 0 can fire.
        var before = fresh ? -1e-6f : NormalizedTime;
        fresh = false;
        var state = CurrentState!;
        StateTime = Math.Max(0, StateTime + step * state.Speed);
        if (PreviousState is null)
            TryTransition(state, before);
    }

    // Runs for every animator every frame: indexed loops, because foreach over the read-only list views boxes an enumerator.
    private void TryTransition(AnimatorState state, float before)
    {
        var any = controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == state && !t.CanTransitionToSelf)
                continue;
            if (Holds(t, state, before))
            {
                Take(t, state);
                return;
            }
        }
        var own = state.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Holds(t, state, before))
            {
                Take(t, state);
                return;
            }
        }
    }

    private bool Holds(AnimatorStateTransition t, AnimatorState state, float before)
    {
        var conditions = t.Conditions;
        if (!t.HasExitTime && conditions.Count == 0)
            return false;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (c.ParameterIndex < 0 || c.ParameterIndex >= values.Length || values[c.ParameterIndex] != c.Value)
                return false;
        }
        if (!t.HasExitTime)
            return true;
        var now = NormalizedTime;
        var e = t.ExitTime;
        if (!state.Loop || e >= 1 || state.Length <= 0)
            return now >= e;
        // The first point k + e after the time before this step must have been reached.
        var k = MathF.Floor(before - e) + 1;
        return k + e <= now;
    }

    private void Take(AnimatorStateTransition t, AnimatorState from)
    {
        var ps = controller!.Parameters;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (c.ParameterIndex >= 0 && ps[c.ParameterIndex].Type == AnimatorParameterType.Trigger)
                values[c.ParameterIndex] = false;
        }
        var fromTime = StateTime;
        Enter(t.Destination);
        if (t.Duration > 0)
        {
            PreviousState = from;
            PreviousStateTime = fromTime;
            fadeElapsed = 0;
            fadeDuration = t.Duration;
        }
    }

    private void Enter(AnimatorState state)
    {
        CurrentState = state;
        StateTime = 0;
        PreviousState = null;
        fresh = true;
    }

    private void SyncParameters()
    {
        var ps = controller!.Parameters;
        if (values.Length == ps.Count)
            return;
        var old = values;
        values = new bool[ps.Count];
        for (var i = 0; i < ps.Count; i++)
            values[i] = i < old.Length ? old[i] : ps[i].DefaultValue;
    }

    /// <summary>The parameter's index, or −1 after a one-time warning naming what is wrong.</summary>
    private int Find(string name, AnimatorParameterType? type)
    {
        if (controller is null)
        {
            Warn("nocontroller", $"animator on '{Name}' has no controller; parameter '{name}' is ignored");
            return -1;
        }
        SyncParameters();
        var i = controller.IndexOfParameter(name);
        if (i < 0)
        {
            Warn(name, $"animator on '{Name}' (controller '{controller.Name}') has no parameter '{name}'");
            return -1;
        }
        var actual = controller.Parameters[i].Type;
        if (type is { } expected && actual != expected)
        {
            Warn(name, $"parameter '{name}' of animator on '{Name}' is a {actual.ToString().ToLowerInvariant()}, not a {expected.ToString().ToLowerInvariant()}");
            return -1;
        }
        return i;
    }

    private void Warn(string key, string message)
    {
        warned ??= new HashSet<string>();
        if (warned.Add(key))
            Log.Warning(message, this);
    }

    private static float NormalizedOf(AnimatorState? state, float time) =>
        state is null ? 0f : state.Length > 0 ? time / state.Length : 1f;

    private static float PhaseOf(AnimatorState? state, float time)
    {
        if (state is null)
            return 0f;
        var n = NormalizedOf(state, time);
        return state.Loop ? n - MathF.Floor(n) : Math.Min(n, 1f);
    }
}
