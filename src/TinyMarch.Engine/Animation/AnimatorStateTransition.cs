using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state) into <see cref="Destination"/>: taken when every condition holds and,
/// with an exit time, once the state's normalised time reaches it. A transition with neither conditions nor exit
/// time is never taken. Taking it clears the triggers it tests.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly AnimatorController controller;
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination)
    {
        this.controller = controller;
        Source = source;
        Destination = destination;
    }

    /// <summary>The state left, or null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>The transition waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>
    /// Normalised time of the source state at which the transition may fire. In a looping state a value below 1
    /// fires each time the loop passes that point; otherwise it fires once the time has reached it.
    /// </summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Cross-fade length in seconds of animator time; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>For a transition from any state: may it restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Adds a condition: the bool equals <paramref name="value"/>, or the trigger is set.</summary>
    public AnimatorStateTransition When(string parameter, bool value = true)
    {
        var index = controller.IndexOfParameter(parameter);
        var from = Source?.Name ?? "any state";
        if (index < 0)
            Log.Error($"animator controller '{controller.Name}' has no parameter '{parameter}'; the transition from {from} to '{Destination.Name}' never fires");
        else if (controller.Parameters[index].Type == AnimatorParameterType.Trigger && !value)
        {
            Log.Error($"trigger '{parameter}' of animator controller '{controller.Name}' can only be tested as set; the transition from {from} to '{Destination.Name}' never fires");
            index = -1;
        }
        conditions.Add(new AnimatorCondition(parameter, index, value));
        return this;
    }

    /// <summary>Makes the transition wait for the source state's normalised time to reach <paramref name="normalizedTime"/>.</summary>
    public AnimatorStateTransition AtExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Sets the cross-fade length in seconds.</summary>
    public AnimatorStateTransition WithDuration(float seconds)
    {
        Duration = Math.Max(0, seconds);
        return this;
    }
}
