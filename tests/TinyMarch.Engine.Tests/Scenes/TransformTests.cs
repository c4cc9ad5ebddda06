/*
 * Pins down the conventions that Transform keeps: which way a yaw turns, how a parent's scale,
 * rotation and position combine for a child, and what SetParent does to the pose and to scene
 * membership. Vectors are compared through Near, because rotations in floats leave small errors.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tests.Scenes;

public sealed class TransformTests : EngineFixture
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_yaw_of_plus_90_degrees_turns_forward_into_plus_x()
    {
        var t = new GameObject("t").Transform;
        t.LocalRotation = Mathf.Yaw(90);
        Near(Vector3.UnitX, t.Forward);
        // The yaw of 90 is still set: LookAt must replace it, not add to it.
        t.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_world_pose_when_reparented()
    {
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Mathf.Yaw(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // The child's (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by the yaw to (2, 0, 0), then
        // moved by (1, 2, 3) to (3, 2, 3).
        Near(new Vector3(3, 2, 3), child.Position);
        Near(new Vector3(3, 2, 3), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(3, 2, 3)));

        var other = new GameObject("o").Transform;
        // The new parent has no turn or scale, so the child itself must take over the yaw and the
        // scale of 2.
        child.SetParent(other, worldPositionStays: true);
        Near(new Vector3(3, 2, 3), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Assert.Equal(2f, child.LossyScale.X, 4);
    }

    [Fact]
    public void Putting_a_detached_object_under_an_attached_parent_attaches_it()
    {
        var parent = new GameObject("p");
        SceneManager.ActiveScene.Add(parent);
        var child = new GameObject("c");
        var woke = child.AddComponent<WakeFlag>();
        // Adding a component to an object outside a scene does not wake it; joining the scene
        // through the parent does.
        Assert.False(woke.Woke);
        child.Transform.SetParent(parent.Transform);
        Assert.True(woke.Woke);
        Assert.Same(parent.Scene, child.Scene);
        // The child is already below this parent, so the reverse would close a loop and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    private sealed class WakeFlag : Behaviour
    {
        public bool Woke { get; private set; }
        protected override void Awake() => Woke = true;
    }
}
