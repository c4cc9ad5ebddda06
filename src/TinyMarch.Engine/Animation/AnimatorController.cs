using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Animation;

/// <summary>
/// A small state machine shared by any number of animators: declared parameters, states with their transitions,
/// and transitions from any state (tried before the current state's own). The first state added is the default.
/// </summary>
public sealed class AnimatorController(string name = "Controller")
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly Dictionary<string, int> parameterIndex = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorStateTransition> anyStateTransitions = new();
    private AnimatorState? defaultState;

    public string Name { get; } = name;

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state an animator starts in and returns to when it is re-enabled; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0] : null);
        set => defaultState = value;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, false);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, bool defaultValue)
    {
        if (parameterIndex.ContainsKey(name))
        {
            Log.Error($"animator controller '{Name}' already has a parameter '{name}'; the second one is ignored");
            return this;
        }
        parameterIndex[name] = parameters.Count;
        parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    /// <summary>Adds a state; a second state of the same name is refused and the first one returned.</summary>
    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        if (FindState(name) is { } existing)
        {
            Log.Error($"animator controller '{Name}' already has a state '{name}'; the second one is ignored");
            return existing;
        }
        var s = new AnimatorState(this, name, length, loop);
        states.Add(s);
        return s;
    }

    /// <summary>Adds a transition that may leave whatever state is current.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(this, null, destination);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name)
                return s;
        return null;
    }

    /// <summary>The parameter's index, or −1.</summary>
    public int IndexOfParameter(string name) => parameterIndex.TryGetValue(name, out var i) ? i : -1;

    public override string ToString() => $"AnimatorController '{Name}'";
}
