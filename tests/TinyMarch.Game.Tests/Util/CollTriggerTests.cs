/*
 * Drops a ball through a trigger gate onto a solid floor and records which callbacks the relay
 * component passes on. Course builds the scene, the test or Wire sets the callbacks, and Run
 * advances the runtime in fixed ticks before the recorded lines are compared. The callbacks must
 * be set before Run, since the fall happens only there.
 */
using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Util;

/// <summary>The collision relay on the real physics: a ball rolls through a gate and lands on a floor.</summary>
public sealed class CollTriggerTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });
    private readonly List<string> heard = new();

    /// <summary>
    /// The object joins the active scene, the one the runtime ticks, before its collider is added.
    /// </summary>
    private static T Place<T>(string name, Vector3 position) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        SceneManager.ActiveScene.Add(go);
        return go.AddComponent<T>();
    }

    /// <summary>A trigger gate the ball crosses, then a floor it lands on, both relaying to <see cref="heard"/>.</summary>
    private (CollTrigger Gate, CollTrigger Floor) Course()
    {
        // The gate spans heights 1.5 to 2.5 and the floor's top is at 0. The ball's underside
        // starts at 3.7, clear of both, and only the ball has a Rigidbody, so it alone falls.
        var gate = Place<BoxCollider>("Gate", new Vector3(0, 2, 0));
        gate.Size = new Vector3(2, 1, 2);
        gate.IsTrigger = true;
        var floor = Place<BoxCollider>("Floor", new Vector3(0, -0.5f, 0));
        floor.Size = new Vector3(10, 1, 10);
        var ball = Place<SphereCollider>("Ball", new Vector3(0, 4, 0));
        ball.Radius = 0.3f;
        ball.GameObject.AddComponent<Rigidbody>();
        return (gate.GameObject.AddComponent<CollTrigger>(), floor.GameObject.AddComponent<CollTrigger>());
    }

    private void Wire(CollTrigger relay, string name)
    {
        relay.onCollisionEnter = c => heard.Add($"{name} collision enter {c.Collider.Name}");
        relay.onCollisionStay = c => heard.Add($"{name} collision stay {c.Collider.Name}");
        relay.onCollisionExit = c => heard.Add($"{name} collision exit {c.Collider.Name}");
        relay.onTriggerEnter = c => heard.Add($"{name} trigger enter {c.Name}");
        relay.onTriggerStay = c => heard.Add($"{name} trigger stay {c.Name}");
        relay.onTriggerExit = c => heard.Add($"{name} trigger exit {c.Name}");
    }

    private void Run(float seconds)
    {
        // 2.5 seconds make 150 ticks; a fraction of a tick rounds up to a whole one.
        for (var i = 0; i < seconds * 60; i++)
            runtime.Tick(1f / 60f);
    }

    [Fact]
    public void With_only_trigger_enter_set_the_relay_forwards_trigger_entries_and_nothing_else()
    {
        var (gate, floor) = Course();
        gate.onTriggerEnter = c => heard.Add($"gate trigger enter {c.Name}");
        floor.onTriggerEnter = c => heard.Add($"floor trigger enter {c.Name}");

        Run(2.5f);
        // The floor is not a trigger, so the landing is a collision and its trigger callback stays
        // silent.
        Assert.Equal(["gate trigger enter Ball"], heard);
    }

    [Fact]
    public void Every_set_callback_hears_its_event_in_the_order_the_physics_reports_them()
    {
        var (gate, floor) = Course();
        Wire(gate, "gate");
        Wire(floor, "floor");

        Run(2.5f);
        // Stay events repeat while contact lasts, so runs of equal lines are cut to one: enter,
        // stay, stay, exit becomes enter, stay, exit. The ball is still on the floor at the end,
        // hence no floor exit.
        var order = heard.Where((e, i) => i == 0 || heard[i - 1] != e).ToList();
        Assert.Equal(
            ["gate trigger enter Ball", "gate trigger stay Ball", "gate trigger exit Ball",
             "floor collision enter Ball", "floor collision stay Ball"],
            order);
    }

    public void Dispose() => runtime.Dispose();
}
