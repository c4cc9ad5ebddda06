using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Physics;

/// <summary>A collision shape on an object. Disabled colliders take part in nothing.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps but does not push.</summary>
    public bool IsTrigger { get; set; }
}
