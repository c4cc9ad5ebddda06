namespace TinyMarch.Engine.Animation;

/// <summary>
/// A transition's test of one parameter: a bool equal to <paramref name="Value"/>, or a trigger that is set.
/// An index of −1 names no parameter of the controller and never holds.
/// </summary>
public readonly record struct AnimatorCondition(string Parameter, int ParameterIndex, bool Value);
