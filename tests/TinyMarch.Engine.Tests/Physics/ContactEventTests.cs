/*
 * Checks which collision and trigger callbacks reach the objects in a physics scene, in what
 * order, and what they carry. The fixture supplies floors, balls, boxes and bodies and advances
 * time; Log attaches a ContactLog that writes to one journal shared by the whole test. Tests let
 * time pass, then compare the journal, usually narrowed to one label by Of and folded by
 * ContactLog.Runs so that the number of physics steps does not matter. Logs must be attached
 * before the contact of interest, since they record only what they hear.
 */
using System.Numerics;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tests.Navigation;

namespace TinyMarch.Engine.Tests.Physics;

public sealed class ContactEventTests : PhysicsFixture
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the journal starts empty. One
    /// list for all logs also keeps the order of events between objects.
    /// </summary>
    private readonly List<string> journal = new();

    /// <summary>
    /// Takes any component merely to reach its object, so a collider or a Transform serves equally
    /// well.
    /// </summary>
    private ContactLog Log(Component on, string label)
    {
        var log = on.GameObject.AddComponent<ContactLog>();
        log.Journal = journal;
        log.Label = label;
        return log;
    }

    /// <summary>
    /// The dot ends the label, so one label cannot match another that merely begins with it. The
    /// order of entries is kept.
    /// </summary>
    private List<string> Of(string label) => journal.Where(e => e.StartsWith(label + ".", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_landing_ball_enters_stays_every_step_and_exits_when_lifted_off_on_both_sides()
    {
        var floor = Floor();
        var ball = Ball(new Vector3(0, 1.5f, 0));
        Body(ball);
        var ballLog = Log(ball, "ball");
        Log(floor, "floor");

        Seconds(1.5f);
        var stepsBefore = Runtime.PhysicsWorld.StepCount;
        Seconds(0.2f);
        var steps = Runtime.PhysicsWorld.StepCount - stepsBefore;
        // Moving the ball straight up to y = 3 breaks the contact, and the few frames after it are
        // too short for it to land again and add a second Enter.
        ball.Transform.Position = new Vector3(0, 3, 0);
        Frame(3);

        Assert.Equal(["ball.CollisionEnter(Floor)", "ball.CollisionStay(Floor) ×n", "ball.CollisionExit(Floor)"],
            ContactLog.Runs(Of("ball")));
        Assert.Equal(["floor.CollisionEnter(Ball)", "floor.CollisionStay(Ball) ×n", "floor.CollisionExit(Ball)"],
            ContactLog.Runs(Of("floor")));
        // One Stay per physics step while it rests there.
        var staysInWindow = journal.Count(e => e == "ball.CollisionStay(Floor)");
        // The count covers the whole journal, including Stays before the measured window, so it is
        // only compared as a lower bound.
        Assert.True(staysInWindow >= steps, $"{staysInWindow} stays for {steps} steps");

        // The last record is the Exit. It still names the floor and its object, and the body is
        // null because the floor has no Rigidbody.
        var (other, obj, body, _) = ballLog.Last;
        Assert.Same(floor, other);
        Assert.Same(floor.GameObject, obj);
        Assert.Null(body);
        // Enter and Stay must each carry at least one contact point; the final record, the Exit,
        // is left out of this rule.
        Assert.True(ballLog.ContactCounts.Take(ballLog.ContactCounts.Count - 1).All(n => n > 0));
    }

    [Fact]
    public void Contact_points_lie_where_the_bodies_touch()
    {
        var floor = Floor();
        var ball = Ball(new Vector3(2, 0.6f, 1));
        Body(ball);
        var log = Log(floor, "floor");

        Seconds(0.5f);
        var points = log.Last.Points;
        Assert.NotEmpty(points);
        // The ball drops straight down, so it touches the floor directly below its centre, at (2,
        // 0, 1).
        Assert.All(points, p => Assert.True(Vector3.Distance(new Vector3(2, 0, 1), p) < 0.05f, $"contact at {p}"));
    }

    [Fact]
    public void Contact_events_of_a_step_arrive_before_the_updates_of_that_frame()
    {
        Floor();
        var ball = Ball(new Vector3(0, 0.6f, 0));
        Body(ball);
        var log = Log(ball, "ball");
        log.LogUpdates = true;

        Seconds(0.3f);
        var enter = journal.IndexOf("ball.CollisionEnter(Floor)");
        // IndexOf gives -1 when the entry is missing, and 0 would mean no Update came before it.
        // Requiring more than 0 shows that earlier frames were logged too.
        Assert.True(enter > 0);
        // The callback must come before the Update of its own frame, so an Update is the very next
        // entry.
        Assert.Equal("ball.Update", journal[enter + 1]);
    }

    [Fact]
    public void A_resting_body_that_falls_asleep_neither_stays_nor_exits_until_it_moves_again()
    {
        Floor();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        var rb = Body(ball);
        Log(ball, "ball");

        // Long enough for the ball to settle and fall asleep, which the rest of the test depends
        // on.
        Seconds(4f);
        Assert.True(rb.IsSleeping);
        var count = journal.Count;
        Seconds(1f);
        // An unchanged total rules out every kind of entry during the sleeping second, Stays
        // included.
        Assert.Equal(count, journal.Count);
        Assert.DoesNotContain("ball.CollisionExit(Floor)", journal);

        rb.AddForce(new Vector3(0, 300, 0));
        Seconds(0.3f);
        // Stays are filtered out, so this shows that the push woke the body and that it has not
        // landed again.
        Assert.Equal("ball.CollisionExit(Floor)", journal.Last(e => e.Contains("Exit") || e.Contains("Enter")));
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_stays_and_exits_and_is_not_pushed()
    {
        // The gate spans z = -1 to 1, so a ball of radius 0.5 overlaps it from z = -1.5 to 1.5.
        var gate = Box(Vector3.Zero, new Vector3(2, 2, 2), name: "Gate");
        gate.IsTrigger = true;
        Log(gate, "gate");
        var ball = Ball(new Vector3(0, 0, -3), 0.5f);
        var rb = Body(ball, gravity: false);
        Log(ball, "ball");
        rb.Velocity = new Vector3(0, 0, 5);

        Seconds(1.5f);
        Assert.Equal(["gate.TriggerEnter(Ball)", "gate.TriggerStay(Ball) ×n", "gate.TriggerExit(Ball)"], ContactLog.Runs(Of("gate")));
        Assert.Equal(["ball.TriggerEnter(Gate)", "ball.TriggerStay(Gate) ×n", "ball.TriggerExit(Gate)"], ContactLog.Runs(Of("ball")));
        Assert.Equal(5f, rb.Velocity.Z, 3);
        // At speed 5 for 1.5 seconds the ball covers 7.5 units from z = -3 and ends near 4.5, as
        // it would with no gate there.
        Assert.InRange(ball.Transform.Position.Z, 4.3f, 4.7f);
    }

    [Fact]
    public void A_trigger_carried_by_a_body_reports_static_colliders_it_sweeps_over()
    {
        var post = Box(new Vector3(2, 0, 0), new Vector3(0.5f, 2, 0.5f), name: "Post");
        Log(post, "post");
        var sensor = Ball(Vector3.Zero, 0.5f, name: "Sensor");
        sensor.IsTrigger = true;
        // The sensor touches the post, which spans x = 1.75 to 2.25, from x = 1.25 to 2.75. At
        // speed 4 it is past it well before 1.5 seconds.
        Body(sensor, gravity: false).Velocity = new Vector3(4, 0, 0);

        Seconds(1.5f);
        Assert.Equal(["post.TriggerEnter(Sensor)", "post.TriggerStay(Sensor) ×n", "post.TriggerExit(Sensor)"], ContactLog.Runs(Of("post")));
    }

    public enum Leaving { Disable, Deactivate, Destroy }

    [Theory]
    [InlineData(Leaving.Disable)]
    [InlineData(Leaving.Deactivate)]
    [InlineData(Leaving.Destroy)]
    public void A_collider_that_leaves_the_world_while_touching_ends_the_contact_for_the_other_side(Leaving how)
    {
        var floor = Floor();
        // Only the floor is logged, because the ball may no longer be there to hear the end of the
        // contact.
        Log(floor, "floor");
        var ball = Ball(new Vector3(0, 0.5f, 0));
        Body(ball);
        Seconds(0.5f);

        switch (how)
        {
            case Leaving.Disable: ball.Enabled = false; break;
            case Leaving.Deactivate: ball.GameObject.SetActive(false); break;
            default: GameObject.Destroy(ball.GameObject); break;
        }
        // Gives the physics world time to step, so the ended contact can be reported.
        Seconds(0.2f);

        Assert.Equal(["floor.CollisionEnter(Ball)", "floor.CollisionStay(Ball) ×n", "floor.CollisionExit(Ball)"], ContactLog.Runs(Of("floor")));
        Assert.Equal(0, Runtime.PhysicsWorld.ContactCount);
    }

    [Fact]
    public void A_ball_frozen_at_ground_height_never_touches_the_ground_but_meets_a_wall_standing_on_it()
    {
        // A camp ball: its centre on the ground's top, so the ground could only ever push it up.
        Floor();
        // The wall's near face is at x = 1.9 and it reaches from y = -0.25 to 0.25, so it meets
        // the ball at the height of its centre.
        Box(new Vector3(2, 0, 0), new Vector3(0.2f, 0.5f, 3), name: "Wall");
        var ball = Ball(Vector3.Zero, 0.4f);
        var rb = Body(ball, gravity: false);
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(1, 0, 0);
        Log(ball, "ball");

        // The ball has moved to x = 0.5 and its front to 0.9, still short of the wall, so any
        // entry so far could only come from the floor.
        Seconds(0.5f);
        Assert.Empty(journal);
        Assert.Equal(0, Runtime.PhysicsWorld.ContactCount);

        Seconds(1.5f);
        Assert.Equal("ball.CollisionEnter(Wall)", journal.First());
        Assert.DoesNotContain(journal, e => e.Contains("(Floor)"));
        // The ball stops with its centre one radius before the near face, at 2 - 0.1 - 0.4 = 1.5,
        // with a small tolerance either way. Unhindered it would have reached x = 2.
        Assert.InRange(ball.Transform.Position.X, 2 - 0.1f - 0.4f - 0.03f, 2 - 0.1f - 0.4f + 0.02f);
    }

    [Fact]
    public void A_ball_frozen_at_ground_height_still_enters_a_trigger_lying_below_its_centre()
    {
        // The pad's top is at y = 0, level with the ball's centre, just like the ground in the
        // test above. A trigger must still be reported there, although a solid floor is not.
        var pad = Box(new Vector3(1, -0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "Pad");
        pad.IsTrigger = true;
        var ball = Ball(Vector3.Zero, 0.4f);
        var rb = Body(ball, gravity: false);
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(2, 0, 0);
        Log(ball, "ball");

        // The ball travels 3 units and overlaps the pad from about x = 0.35 to 1.65, so it has
        // left it again by the end.
        Seconds(1.5f);
        Assert.Equal(["ball.TriggerEnter(Pad)", "ball.TriggerStay(Pad) ×n", "ball.TriggerExit(Pad)"], ContactLog.Runs(journal));
    }

    [Fact]
    public void The_object_of_the_rigid_body_hears_the_contacts_of_colliders_on_its_children()
    {
        Floor();
        var root = Place("Tiny", new Vector3(0, 1, 0));
        // The body sits on the root, which has no collider of its own; the only collider is on the
        // child, and both objects must hear the contact.
        root.AddComponent<Rigidbody>();
        Log(root.Transform, "tiny");
        var child = new GameObject("Foot", root.Transform);
        child.AddComponent<SphereCollider>().Radius = 0.3f;
        Log(child.Transform, "foot");

        Seconds(1f);
        Assert.Contains("tiny.CollisionEnter(Floor)", journal);
        Assert.Contains("foot.CollisionEnter(Floor)", journal);
    }

    [Fact]
    public void Disabled_behaviours_hear_nothing()
    {
        Floor();
        var ball = Ball(new Vector3(0, 0.6f, 0));
        Body(ball);
        var log = Log(ball, "ball");
        // Only the log is disabled; the ball still falls and lands, so an empty journal means that
        // the callbacks were held back.
        log.Enabled = false;

        Seconds(0.5f);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_ball_resting_on_a_mesh_falls_once_the_mesh_is_repainted_without_the_ground_under_it()
    {
        var mesh = NavTestGround.Quads((0, 0), (1, 0));
        var ground = MeshGround(mesh, Vector3.Zero);
        var hits = new RaycastHit[2];
        // The ball stands over the middle of the first quad, which covers x = 0 to 0.8, and with
        // radius 0.3 it rests near y = 0.3.
        var ball = Ball(new Vector3(0.4f, 0.5f, 0.4f), 0.3f);
        var rb = Body(ball);
        Seconds(3f);
        // The ball must be asleep before the repaint, so that its later fall proves that the
        // changed mesh woke it.
        Assert.True(rb.IsSleeping);
        Assert.InRange(ball.Transform.Position.Y, 0.27f, 0.33f);

        // The terrain repaints the same mesh: only the second quad remains.
        var other = NavTestGround.Quads((1, 0));
        // The Mesh object stays the same and only its contents change, so the collider has to
        // notice the refill by itself.
        mesh.SetVertices(other.Vertices);
        mesh.SetTriangles(other.Triangles);

        // The ball rests in the line of the first ray. Giving the ground a layer of its own and
        // masking for it keeps the ball out of the results.
        ground.GameObject.Layer = 8;
        Assert.Equal(0, Engine.Physics.Physics.RaycastNonAlloc(Down(0.4f, 0.4f), hits, 20, 1 << 8));
        // x = 1.2 is the middle of the second quad, which is still there, while the ray at 0.4
        // finds the hole.
        Assert.Equal(1, Engine.Physics.Physics.RaycastNonAlloc(Down(1.2f, 0.4f), hits, 20, 1 << 8));
        Assert.Same(ground, hits[0].Collider);

        Seconds(1f);
        // The remaining quad's wall stands at x = 0.8 and the ball reaches only to 0.7, so nothing
        // holds it up.
        Assert.True(ball.Transform.Position.Y < -1f, $"ball still at {ball.Transform.Position}");
    }
}
