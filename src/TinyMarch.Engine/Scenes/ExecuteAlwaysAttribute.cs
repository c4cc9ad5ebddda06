namespace TinyMarch.Engine.Scenes;

/// <summary>The behaviour also runs in authoring mode (Application.IsPlaying false), like the layout tools.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecuteAlwaysAttribute : Attribute;
