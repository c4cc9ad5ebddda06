namespace TinyMarch.Engine.Physics;

/// <summary>The runtime's physics simulation, stepped at a fixed rate.</summary>
internal sealed class PhysicsWorld
{
    public void Step(float dt)
    {
        _ = dt;
    }
}
