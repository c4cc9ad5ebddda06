/*
 * Lets physics tests build a scene in a few calls and then advance it. Place puts an object in the
 * active scene, the collider helpers add a shape to it, and Body turns such a collider's object
 * into a rigid body. Seconds and OneStep then drive the inherited Frame, by time or by physics
 * step.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tests.Physics;

/// <summary>A fresh runtime with helpers that place colliders and bodies in the active scene.</summary>
public abstract class PhysicsFixture : EngineFixture
{
    protected static GameObject Place(string name, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        SceneManager.ActiveScene.Add(go);
        return go;
    }

    protected static BoxCollider Box(Vector3 position, Vector3 size, int layer = 0, string name = "Box")
    {
        var box = Place(name, position, layer).AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    protected static SphereCollider Ball(Vector3 position, float radius = 0.5f, int layer = 0, string name = "Ball")
    {
        var ball = Place(name, position, layer).AddComponent<SphereCollider>();
        ball.Radius = radius;
        return ball;
    }

    protected static MeshCollider MeshGround(Mesh mesh, Vector3 position, int layer = 0)
    {
        var go = Place("Ground", position, layer);
        // The filter gets its mesh before the collider is added, so the mesh is already there for
        // it.
        go.AddComponent<MeshFilter>().Mesh = mesh;
        return go.AddComponent<MeshCollider>();
    }

    protected static Rigidbody Body(Collider c, bool gravity = true)
    {
        var rb = c.GameObject.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>A floor: the top of a 10 × 1 × 10 box at y = 0.</summary>
    protected static BoxCollider Floor(int layer = 0) => Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer, "Floor");

    /// <summary>
    /// Counts 60 frames to the second and rounds to whole frames: 0.5 gives 30, while 0.008 gives
    /// 0.48 and runs none.
    /// </summary>
    protected void Seconds(float seconds) => Frame((int)MathF.Round(seconds * 60f));

    /// <summary>Runs frames until the physics has taken exactly one more step.</summary>
    protected void OneStep()
    {
        // A frame may pass without a physics step, so frames run until the count changes; the loop
        // needs physics to be running to end.
        var start = Runtime.PhysicsWorld.StepCount;
        while (Runtime.PhysicsWorld.StepCount == start)
            Frame();
    }

    protected static Ray Down(float x, float z, float height = 10f) => new(new Vector3(x, height, z), -Vector3.UnitY);
}
