namespace TinyMarch.Engine.Animation;

/// <summary>A parameter a controller declares: its name, kind and starting value (triggers start clear).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, bool DefaultValue);
