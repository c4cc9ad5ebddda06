/*
 * Runs small scenes through the physics simulation and checks where bodies end up, how fast they
 * move and whether they sleep. A test places colliders with the fixture's helpers, gives some of
 * them a rigid body through `Body`, lets time pass with `Seconds`, `OneStep` or `Frame`, and then
 * reads transforms and velocities. Expected values follow from a step of 0.02 s and gravity of
 * 9.81, with ranges where contacts or stepping make the result inexact and exact equality where
 * nothing may move at all. Further classes cover sleeping bodies and the limit on physics steps in
 * a long frame.
 */
using System.Numerics;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tests.Navigation;

namespace TinyMarch.Engine.Tests.Physics;

public sealed class RigidbodyTests : PhysicsFixture
{
    [Fact]
    public void A_falling_ball_lands_on_a_static_box_and_comes_to_rest_on_it()
    {
        Floor();
        var ball = Ball(new Vector3(1, 3, 2));
        var rb = Body(ball);

        Seconds(0.5f);
        Assert.InRange(ball.Transform.Position.Y, 1.0f, 2.0f); // falling: 3 − ½ g t² ≈ 1.8
        Assert.True(rb.Velocity.Y < -3f, $"velocity {rb.Velocity}");

        // The fall of 2.5 units takes about 0.7 s, so by now the ball has had over two seconds to
        // settle. Its centre rests one radius, 0.5, above the floor's top at y = 0.
        Seconds(2.5f);
        var p = ball.Transform.Position;
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.True(MathF.Abs(p.X - 1) < 0.01f && MathF.Abs(p.Z - 2) < 0.01f, $"drifted to {p}");
        Assert.True(rb.Velocity.Length() < 0.05f, $"velocity {rb.Velocity}");
    }

    [Fact]
    public void A_box_dropped_on_a_mesh_ground_stands_on_its_top_face()
    {
        MeshGround(NavTestGround.Block(new(-2, -2), new(2, -2), new(2, 2), new(-2, 2)), Vector3.Zero);
        var box = Box(new Vector3(0.3f, 2, 0.1f), new Vector3(0.4f, 0.4f, 0.4f));
        Body(box);

        Seconds(3f);
        // Half the box's height of 0.4 above the ground's top at y = 0, give or take 0.03 for
        // contact softness.
        Assert.InRange(box.Transform.Position.Y, 0.17f, 0.23f);
    }

    [Fact]
    public void Without_gravity_a_body_keeps_still_and_with_it_falls_at_g()
    {
        var floating = Body(Ball(new Vector3(0, 10, 0)), gravity: false);
        var falling = Body(Ball(new Vector3(5, 10, 0)));

        Seconds(1f);
        Assert.Equal(10f, floating.Transform.Position.Y, 4);
        Assert.InRange(falling.Velocity.Y, -9.81f * 1.03f, -9.81f * 0.97f);
        // Moving in steps does not give exactly ½ g t²: 50 steps that each update the speed and
        // then the position would fall 5.00 instead of 4.905. The margin of 0.3 covers this.
        Assert.InRange(falling.Transform.Position.Y, 10 - 4.905f - 0.3f, 10 - 4.905f + 0.3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Drag_divides_the_velocity_by_one_plus_drag_times_step_every_step(float drag)
    {
        var rb = Body(Ball(Vector3.Zero), gravity: false);
        rb.Drag = drag;
        rb.Velocity = new Vector3(5, 0, 0);

        Seconds(1f);
        // The exponent is the number of steps really run, so the formula does not depend on how
        // `Seconds` divides its time. After 50 steps, drag 1 would leave 5 / 1.02^50 ≈ 1.86 and
        // drag 3 would leave 5 / 1.06^50 ≈ 0.27.
        var expected = 5f / MathF.Pow(1f + drag * 0.02f, Runtime.PhysicsWorld.StepCount);
        Assert.Equal(expected, rb.Velocity.X, expected * 0.02f);
        // The speed falls from 5 to `expected`, so over one second the distance lies between those
        // two values; the factors leave room for rounding and stepping.
        Assert.True(rb.Transform.Position.X < 5f * 1.01f && rb.Transform.Position.X > expected * 0.9f);
    }

    [Fact]
    public void A_body_frozen_on_every_axis_is_not_moved_by_gravity_pushes_or_spin()
    {
        var rb = Body(Ball(new Vector3(0, 5, 0)));
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        // The push and the spin are given after freezing, so the constraints must hold against
        // both as well as against gravity.
        rb.AddForce(new Vector3(3, 4, 5), ForceMode.Impulse);
        rb.AngularVelocity = new Vector3(1, 2, 3);

        Seconds(1f);
        // Compared without tolerance: a frozen body may not creep even by a rounding error.
        Assert.Equal(new Vector3(0, 5, 0), rb.Transform.Position);
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // Code still places it.
        rb.Transform.Position = new Vector3(2, 5, 0);
        Seconds(0.5f);
        Assert.Equal(new Vector3(2, 5, 0), rb.Transform.Position);
    }

    [Fact]
    public void A_frozen_height_holds_under_gravity_while_the_body_slides_freely_over_the_ground()
    {
        // A camp ball: height and turning frozen, no gravity, half sunk into the ground it slides over.
        Floor();
        // The centre lies level with the floor's top, so the contact tries to push the ball up by
        // its whole radius of 0.4, and only the frozen height resists it.
        var ball = Ball(new Vector3(0, 0, 0), 0.4f);
        var rb = Body(ball, gravity: false);
        rb.Drag = 0;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(2, 1, 0);
        // Read before any step: the part of the velocity along a frozen axis is already gone.
        Assert.Equal(new Vector3(2, 0, 0), rb.Velocity);

        Seconds(0.5f);
        var p = ball.Transform.Position;
        Assert.Equal(0f, p.Y);
        Assert.Equal(0f, p.Z, 3);
        // 2 units a second for 0.5 s is 1 unit; a contact that braked the ball would leave it
        // short.
        Assert.InRange(p.X, 0.9f, 1.1f);
        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);
    }

    [Fact]
    public void Sliding_balls_push_each_other_apart_and_stop_at_a_static_wall()
    {
        var wall = Box(new Vector3(3, 0, 0), new Vector3(0.2f, 2, 4));
        var a = Ball(new Vector3(0, 0, 0), 0.4f);
        // The balls start overlapping: their centres are 0.5 apart while their radii add up to
        // 0.8. The solver has to separate them as well as pass on the push.
        var b = Ball(new Vector3(0.5f, 0, 0), 0.4f);
        foreach (var c in new[] { a, b })
        {
            var rb = Body(c, gravity: false);
            rb.Drag = 1;
            rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        }
        a.AttachedRigidbody!.Velocity = new Vector3(6, 0, 0);

        Seconds(2f);
        var pa = a.Transform.Position.X;
        var pb = b.Transform.Position.X;
        // Touching balls have centres 0.8 apart; 0.02 of overlap is tolerated.
        Assert.True(pb - pa >= 0.78f, $"balls overlap: {pa} and {pb}");
        // The wall's near face is at 3 − 0.1 = 2.9, so a ball of radius 0.4 stops with its centre
        // at 2.5, with 0.03 allowed for sinking in.
        Assert.True(pb <= 3 - 0.1f - 0.4f + 0.03f, $"ball went into the wall: {pb}");
        // `Single` throws if there is not exactly one box, so this also checks that the world
        // lists the wall once.
        Assert.Same(wall, Runtime.PhysicsWorld.Colliders.Single(c => c is BoxCollider));
    }

    public enum Case { Near, Far, OnTheRim, Outside, Centre }

    /// <summary>
    /// The columns are position, upwards modifier, expected speed and the x and z of the direction.
    /// For the far case, at distance 4, the speed is 100 × 0.02 × (1 − 4/5) = 0.4. On the rim the
    /// factor reaches zero, and beyond it the force must not turn into a pull. At the centre there
    /// is no direction away, so straight up is expected.
    /// </summary>
    [Theory]
    [InlineData(Case.Near, 1f, 0f, 0f, 0f, 1.6f, 1f, 0f)]   // 100 × 0.02 × (1 − 1/5), straight out along +x
    [InlineData(Case.Far, 0f, 0f, -4f, 0f, 0.4f, 0f, -1f)]
    [InlineData(Case.OnTheRim, 5f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(Case.Outside, 6f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(Case.Centre, 0f, 0f, 0f, 0f, 2f, 0f, 0f)]   // pushed straight up at full strength
    public void An_explosion_pushes_away_from_its_centre_falling_off_linearly_to_its_radius(
        Case where, float x, float y, float z, float upwards, float speed, float dirX, float dirZ)
    {
        _ = where;
        var rb = Body(Ball(new Vector3(x, y, z)), gravity: false);
        rb.AddExplosionForce(100f, Vector3.Zero, 5f, upwards);

        // The velocity is read after one step, since the force acts over the step's 0.02 s.
        OneStep();
        var v = rb.Velocity;
        Assert.Equal(speed, v.Length(), 3);
        // Normalizing a zero velocity would give NaN, so the direction is checked only where a
        // push is expected.
        if (speed > 0)
        {
            var dir = where == Case.Centre ? Vector3.UnitY : new Vector3(dirX, 0, dirZ);
            Assert.True(Vector3.Distance(dir, Vector3.Normalize(v)) < 1e-3f, $"direction {v}");
        }
    }

    [Fact]
    public void The_upwards_modifier_lowers_the_centre_the_push_comes_from_but_not_the_fall_off()
    {
        // The body is 2 from the real centre but 2.83 from the lowered one. A fall-off measured
        // from the lowered centre would give 1 × (1 − 2.83/4) ≈ 0.29 instead of 0.5.
        var rb = Body(Ball(new Vector3(2, 0, 0)), gravity: false);
        rb.Mass = 2;
        rb.AddExplosionForce(100f, Vector3.Zero, 4f, upwardsModifier: 2f);

        OneStep();
        var v = rb.Velocity;
        // 100 × 0.02 × (1 − 2/4) / 2 kg, from (0, −2, 0) towards (2, 0, 0): 45° up.
        Assert.Equal(0.5f, v.Length(), 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 1, 0)), Vector3.Normalize(v)) < 1e-3f, $"direction {v}");
    }

    /// <summary>
    /// Every row is chosen to give a change of 1: Force 50 × 0.02 / 1, Impulse 2 / 2, Acceleration
    /// 50 × 0.02 whatever the mass, and VelocityChange 1 whatever the mass. The masses of 4 and 9
    /// would expose a division that does not belong there.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 50f, 1f)]
    [InlineData(ForceMode.Impulse, 2f, 2f)]
    [InlineData(ForceMode.Acceleration, 50f, 4f)]
    [InlineData(ForceMode.VelocityChange, 1f, 9f)]
    public void Each_force_mode_changes_the_velocity_by_its_rule(ForceMode mode, float amount, float mass)
    {
        var rb = Body(Ball(Vector3.Zero), gravity: false);
        rb.Mass = mass;
        rb.AddForce(new Vector3(0, 0, amount), mode);

        OneStep();
        Assert.Equal(1f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void A_body_placed_by_code_carries_on_from_there_with_its_velocity()
    {
        var rb = Body(Ball(Vector3.Zero), gravity: false);
        rb.Velocity = new Vector3(1, 0, 0);
        Seconds(0.5f);

        // This also takes back the 0.5 units travelled along x. Ending near x = 0.5 again shows
        // that the velocity survived the move, and z = 10 shows that the simulation accepted the
        // new place.
        rb.Transform.Position = new Vector3(0, 0, 10);
        Seconds(0.5f);
        var p = rb.Transform.Position;
        Assert.InRange(p.X, 0.4f, 0.6f);
        Assert.Equal(10f, p.Z, 3);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_rigid_body_of_its_parent()
    {
        Floor();
        var root = Place("Tiny", new Vector3(0, 2, 0));
        var rb = root.AddComponent<Rigidbody>();
        var child = new GameObject("Body", root.Transform);
        // Half the box's height of 0.5, so the bottom of the box is level with the root's origin.
        child.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.5f, 0.3f);

        // The link to the parent's body is there as soon as the collider is added, before any
        // step.
        Assert.Same(rb, box.AttachedRigidbody);
        Seconds(3f);
        // The child's box rests on the floor, so the root stands at the floor's height.
        Assert.InRange(root.Transform.Position.Y, -0.03f, 0.03f);
        Assert.InRange(child.Transform.Position.Y, 0.22f, 0.28f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void A_ball_that_grows_and_shrinks_rests_on_its_new_size_and_resizing_it_allocates_nothing(float centreHeight)
    {
        Floor();
        var ball = Ball(new Vector3(0, 1, 0), radius: 0.2f);
        ball.Center = new Vector3(0, centreHeight, 0);
        Body(ball);
        Seconds(2f);
        // Resting: the sphere's lowest point on the floor.
        Assert.InRange(ball.Transform.Position.Y + centreHeight, 0.17f, 0.23f);
        // With no offset the ball grows from radius 0.2 to 0.6 around a centre at y = 0.2, so it
        // is suddenly 0.4 deep in the floor and must be pushed out. With the offset of 0.3 the
        // centre jumps up to about 0.8, leaving a gap of 0.2 through which it must fall.
        ball.Transform.LocalScale = new Vector3(3f);
        Seconds(2f);
        // Scaled three times, about its object's origin: its centre three times as high too.
        Assert.InRange(ball.Transform.Position.Y + 3 * centreHeight, 0.55f, 0.65f);
        ball.Transform.LocalScale = Vector3.One;
        Seconds(2f);
        Assert.InRange(ball.Transform.Position.Y + centreHeight, 0.17f, 0.23f);
        // A tiny that pops in scales every step: a few rounds measured, the last must allocate nothing.
        long allocated = -1;
        for (var round = 0; round < 4 && allocated != 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 30; i++)
            {
                // Cycles through scales from 1.00 to 1.09, so the size differs from the previous
                // step in every step.
                ball.Transform.LocalScale = new Vector3(1f + 0.01f * (i % 10));
                OneStep();
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_pushes_and_carries_a_ball_dropped_on_it_where_code_moves_it()
    {
        var platform = Box(new Vector3(0, 0, 0), new Vector3(2, 0.2f, 2));
        var prb = Body(platform);
        prb.IsKinematic = true;
        // A kinematic body must ignore pushes too; the exact check for y = 0 below would catch any
        // effect of this one.
        prb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        var ball = Ball(new Vector3(0, 1, 0), 0.3f);
        Body(ball);

        Seconds(1.5f);
        Assert.Equal(0f, platform.Transform.Position.Y);
        // The platform's top is at 0.1 and the ball's radius is 0.3, so its centre rests at 0.4.
        Assert.InRange(ball.Transform.Position.Y, 0.37f, 0.43f);

        // Lifted by code a little every frame, it lifts the ball with it.
        for (var i = 0; i < 60; i++)
        {
            platform.Transform.Position += new Vector3(0, 1f / 60f, 0);
            Frame();
        }
        // Sixty moves of 1/60 lift the platform by 1, so the ball belongs at about 1.4. Left
        // behind, it would end below the platform.
        Assert.InRange(ball.Transform.Position.Y, 1.3f, 1.5f);
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_its_collider_static_where_it_stopped()
    {
        var ball = Ball(new Vector3(0, 5, 0), 0.5f);
        var rb = Body(ball, gravity: false);
        rb.Velocity = new Vector3(0, 0, 2);
        Seconds(0.5f);
        // Removed at once, without waiting for a frame, so the position read next is the one where
        // the now static ball must stay.
        GameObject.DestroyImmediate(rb);
        var where = ball.Transform.Position;

        var dropped = Body(Ball(where + new Vector3(0, 2, 0), 0.5f));
        Seconds(2f);
        Assert.Equal(where, ball.Transform.Position);
        Assert.Null(ball.AttachedRigidbody);
        // Two touching balls of radius 0.5 have centres 1 apart. The second falls exactly onto the
        // top of the first, so nothing pushes it sideways.
        Assert.InRange(dropped.Transform.Position.Y, where.Y + 0.9f, where.Y + 1.1f);
    }

    [Fact]
    public void A_static_collider_moved_by_code_moves_in_the_simulation_and_wakes_what_rests_on_it()
    {
        var floor = Floor();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        var rb = Body(ball);
        Seconds(3f);
        // The test needs a sleeping ball: an awake one would fall anyway and show nothing about
        // waking.
        Assert.True(rb.IsSleeping);

        // Gone from under the ball, with its top still at y = 0. The first ball must now fall, and
        // the one made later at x = 20 must be caught, so both the old and the new place are
        // checked.
        floor.Transform.Position = new Vector3(20, -0.5f, 0);
        Seconds(1f);
        Assert.True(ball.Transform.Position.Y < -2f, $"ball at {ball.Transform.Position}");

        var caught = Body(Ball(new Vector3(20, 2, 0)));
        Seconds(2f);
        Assert.InRange(caught.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>Up to 64 shapes (ten a quad) leave the body one at a time, more all together: both ways must leave only the new mesh.</summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 1)]
    [InlineData(40, 2)]
    [InlineData(2, 40)]
    public void A_repainted_mesh_ground_carries_exactly_the_new_meshs_triangles_in_the_simulation(int quadsBefore, int quadsAfter)
    {
        // One quad makes ten triangles, so the 40-quad ground has 400 shapes to remove and passes
        // the limit of 64, while 1, 2 and 3 quads stay below it.
        var mesh = Row(quadsBefore);
        var ground = MeshGround(mesh, Vector3.Zero);
        // A body hovering over the ground brings its cell into the simulation.
        Body(Ball(new Vector3(0.5f, 2, 0.5f)), gravity: false);
        OneStep();
        var body = ground.body!;
        Assert.Equal(mesh.Triangles.Length / 3, body.Shapes.Count);

        var after = Row(quadsAfter);
        // The same mesh object gets new contents, and the collider is not told. No step runs
        // between the two calls, so the simulation meets the mesh only once vertices and triangles
        // match again.
        mesh.SetVertices(after.Vertices);
        mesh.SetTriangles(after.Triangles);
        OneStep();

        // The ground keeps its body and exchanges only the shapes. The body's own list and the
        // collider's list are counted separately, since a shape left over in either would be
        // wrong.
        Assert.Same(body, ground.body);
        Assert.Equal(10 * quadsAfter, mesh.Triangles.Length / 3);
        Assert.Equal(10 * quadsAfter, body.Shapes.Count);
        Assert.Equal(10 * quadsAfter, ground.shapes.Count);
        for (var i = 0; i < ground.shapes.Count; i++)
            Assert.Same(body, ground.shapes[i].RigidBody);
    }

    private static Engine.Rendering.Mesh Row(int quads) =>
        NavTestGround.Quads(Enumerable.Range(0, quads).Select(x => (x, 0)).ToArray());

    [Fact]
    public void While_authoring_nothing_is_simulated_but_queries_answer()
    {
        using var authoring = new Engine.Loop.Runtime(new Engine.Loop.RuntimeOptions { LogToStderr = false, IsPlaying = false });
        var ball = Ball(new Vector3(0, 3, 0));
        Body(ball);
        // One second of ticks, in which a simulated ball would have dropped from 3 to about −1.9.
        for (var i = 0; i < 60; i++)
            authoring.Tick(1f / 60f);

        Assert.Equal(3f, ball.Transform.Position.Y);
        Assert.Equal(0, authoring.PhysicsWorld.StepCount);
        Assert.True(Engine.Physics.Physics.Raycast(Down(0, 0), out var hit, 20));
        Assert.Same(ball, hit.Collider);
    }

    [Fact]
    public void A_fresh_runtime_has_a_fresh_world()
    {
        // The first world gets a collider and some steps, so an empty list and a count of zero in
        // the next one cannot be leftovers.
        Body(Ball(Vector3.Zero));
        Seconds(0.2f);
        Assert.True(Runtime.PhysicsWorld.StepCount > 0);

        using var next = new Engine.Loop.Runtime(new Engine.Loop.RuntimeOptions { LogToStderr = false });
        Assert.Empty(next.PhysicsWorld.Colliders);
        Assert.Equal(0, next.PhysicsWorld.StepCount);
    }
}

/// <summary>Bodies put to rest: by hand, and a frozen body with no shape, which rests by itself and moves again once freed.</summary>
public sealed class RigidbodySleepTests : PhysicsFixture
{
    [Fact]
    public void A_pile_put_to_rest_stops_at_once_and_a_push_wakes_it()
    {
        // With radii of 0.5 and centres 0.8 apart the balls overlap, which keeps them in contact
        // so that sleep and waking can pass from one to the other.
        var a = Body(Ball(new Vector3(0, 0, 0), 0.5f), gravity: false);
        var b = Body(Ball(new Vector3(0.8f, 0, 0), 0.5f), gravity: false);
        a.Constraints = b.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        Seconds(0.1f);
        Assert.False(a.IsSleeping);
        // Only one ball is told to sleep; the other must follow through the contact within a
        // single step.
        a.Sleep();
        OneStep();
        Assert.True(a.IsSleeping && b.IsSleeping, "the touching pair did not rest together");
        var at = b.Transform.Position;
        Seconds(0.5f);
        // The overlap would push awake balls apart, so an unchanged position proves that the
        // second one is really at rest.
        Assert.Equal(at, b.Transform.Position);
        a.AddForce(new Vector3(200, 0, 0));
        Seconds(0.2f);
        Assert.False(a.IsSleeping);
        Assert.True(b.Transform.Position.X > at.X + 0.01f, "the push did not reach the other ball");
    }

    [Fact]
    public void A_frozen_body_without_a_shape_rests_and_once_freed_falls_and_collides()
    {
        Floor();
        var go = Place("Tiny", new Vector3(0, 2, 0));
        var rb = go.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        Seconds(0.1f);
        Assert.True(rb.IsSleeping);
        // Moves the sleeping body by its transform alone. It must stay asleep, yet fall from x = 1
        // later and not from where it fell asleep.
        go.Transform.Position = new Vector3(1, 2, 0);
        Seconds(0.1f);
        Assert.True(rb.IsSleeping);
        var ball = go.AddComponent<SphereCollider>();
        ball.Radius = 0.25f;
        rb.Constraints = RigidbodyConstraints.None;
        Seconds(2f);
        // Sleeping on the floor after landing is fine, so this fails only for a body that sleeps
        // while still high up.
        Assert.False(rb.IsSleeping && go.Transform.Position.Y > 1f, "the freed body stayed where it was");
        Assert.InRange(go.Transform.Position.Y, 0.2f, 0.3f);
        Assert.Equal(1f, go.Transform.Position.X, 2);
    }

    /// <summary>
    /// A resting frozen body without a shape does not follow its transform every step (that would wake it): it takes
    /// up the pose when it gets a shape or its freedom, wherever code carried it meanwhile, as a marching tiny is
    /// carried and then blown out of a camp.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frozen_body_carried_by_its_transform_takes_up_the_pose_where_it_gets_a_shape(bool shapeWhileFrozen)
    {
        Floor();
        var go = Place("Tiny", new Vector3(0, 2, 0));
        var rb = go.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        Seconds(0.1f);
        // Thirty moves of 0.1 carry the object to x = 3 while its body sleeps through every step.
        for (var i = 1; i <= 30; i++)
        {
            go.Transform.Position = new Vector3(i * 0.1f, 2, 0);
            OneStep();
            Assert.True(rb.IsSleeping, $"step {i}: the carried body woke");
        }
        var ball = go.AddComponent<SphereCollider>();
        ball.Radius = 0.25f;
        // One case gives the shape to a body that stays frozen for a while, so the pose must be
        // taken up for the shape alone. The other adds shape and freedom before the same step.
        if (shapeWhileFrozen)
        {
            Seconds(0.2f);
            Assert.Equal(new Vector3(3f, 2, 0), go.Transform.Position);
            // The ray comes down at x = 3, where the transform stands; a shape left at the
            // starting x = 0 would be missed.
            Assert.True(Engine.Physics.Physics.Raycast(new Engine.Maths.Ray(new Vector3(3f, 5, 0), -Vector3.UnitY), out var hit, 10f) && hit.Collider == ball,
                "the frozen body's new shape is not where its transform stands");
        }
        rb.Constraints = RigidbodyConstraints.None;
        Seconds(2f);
        Assert.InRange(go.Transform.Position.Y, 0.2f, 0.3f);
        Assert.Equal(3f, go.Transform.Position.X, 2);
    }
}

/// <summary>A long frame runs a bounded number of physics steps and drops the rest of its physics time.</summary>
public sealed class PhysicsCatchUpTests : PhysicsFixture
{
    /// <summary>
    /// At 0.02 s a step, 0.08 s needs exactly the four steps allowed, whereas 0.5 s would need 25
    /// and 3 s would need 150.
    /// </summary>
    [Theory]
    [InlineData(0.08f, 4)]
    [InlineData(0.5f, 4)]
    [InlineData(3f, 4)]
    public void A_frame_steps_the_physics_at_most_the_cap_and_the_next_frame_does_not_catch_up(float frame, int steps)
    {
        var rb = Body(Ball(Vector3.Zero), gravity: false);
        // Without drag or gravity the body moves 0.02 in each step, so the distance covered is a
        // second count of the steps: 4 × 0.02 = 0.08.
        rb.Drag = 0;
        OneStep();
        var steps0 = Runtime.PhysicsWorld.StepCount;
        rb.Velocity = new Vector3(1, 0, 0);
        var x0 = rb.Transform.Position.X;
        var t0 = Engine.Platform.Time.NowPrecise;
        Runtime.Tick(frame);
        Assert.Equal(steps, Runtime.PhysicsWorld.StepCount - steps0);
        Assert.Equal(steps * Engine.Platform.Time.FixedDeltaTime, rb.Transform.Position.X - x0, 3);
        // Game time keeps the whole frame.
        Assert.Equal(frame, Engine.Platform.Time.NowPrecise - t0, 4);
        Assert.True(steps <= Engine.Loop.Runtime.MaxPhysicsStepsPerFrame);

        // Dropped time is not made up: a short frame after a capped one steps as a short frame does.
        Runtime.Tick(0.019f);
        Assert.Equal(0, Runtime.PhysicsWorld.StepCount - steps0 - steps);
    }
}
