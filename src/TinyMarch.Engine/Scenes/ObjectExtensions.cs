using System.Diagnostics.CodeAnalysis;

namespace TinyMarch.Engine.Scenes;

/// <summary>The liveness test that stands in for comparing with null.</summary>
public static class ObjectExtensions
{
    /// <summary>False for null and for a destroyed object (or a component whose object was destroyed).</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed && (obj is not Component c || !c.GameObject.IsDestroyed);
}
