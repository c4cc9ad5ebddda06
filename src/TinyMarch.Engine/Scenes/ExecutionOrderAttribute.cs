namespace TinyMarch.Engine.Scenes;

/// <summary>Orders a behaviour's Update and LateUpdate among others: lower runs first; ties by creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
