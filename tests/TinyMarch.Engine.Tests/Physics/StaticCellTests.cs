using System.Numerics;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tests.Navigation;

namespace TinyMarch.Engine.Tests.Physics;

/// <summary>
/// Static ground far from every body waits without shapes in the simulation; whatever way a body comes to it, the
/// ground is there in time to hold it.
/// </summary>
public sealed class StaticCellTests : PhysicsFixture
{
    /// <summary>Far from the origin: several static cells away from where the bodies start.</summary>
    private static readonly Vector3 Far = new(41, 0, 43);

    public enum Arrival
    {
        /// <summary>Made above the waiting ground.</summary>
        Made,

        /// <summary>Resting on a floor at the origin, then moved by its transform to above the waiting ground.</summary>
        Moved,

        /// <summary>Flying without gravity from the origin into a waiting wall.</summary>
        Flying,
    }

    [Theory]
    [InlineData(Arrival.Made)]
    [InlineData(Arrival.Moved)]
    [InlineData(Arrival.Flying)]
    public void A_body_is_held_by_ground_that_waited_for_it(Arrival arrival)
    {
        // The ground: a mesh block 4 x 4 with its top at y = 0, and a wall standing on it.
        MeshGround(NavTestGround.Block(new(-2, -2), new(2, -2), new(2, 2), new(-2, 2)), Far);
        var wall = Box(Far + new Vector3(1.5f, 1, 0), new Vector3(0.4f, 2, 4), name: "Wall");
        Floor();
        Seconds(0.2f);
        Assert.Null(wall.body);

        SphereCollider ball;
        switch (arrival)
        {
            case Arrival.Made:
                ball = Ball(Far + new Vector3(-1, 2, 0), 0.3f);
                Body(ball);
                break;
            case Arrival.Moved:
                ball = Ball(new Vector3(0, 1, 0), 0.3f);
                Body(ball);
                Seconds(1f);
                Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f);
                ball.Transform.Position = Far + new Vector3(-1, 1, 0);
                break;
            default:
                ball = Ball(new Vector3(0, 1, 0), 0.3f);
                var rb = Body(ball, gravity: false);
                Seconds(0.1f);
                // Straight at the wall's side, 1 unit above the ground, fast enough to cross a cell in a few steps.
                var target = Far + new Vector3(1.3f, 1, 0);
                rb.Velocity = Vector3.Normalize(target - ball.Transform.Position) * 25f;
                break;
        }
        Seconds(3f);

        var p = ball.Transform.Position;
        if (arrival == Arrival.Flying)
        {
            Assert.True(p.X < Far.X + 1.3f - 0.25f, $"the ball went through the wall to {p}");
            Assert.NotNull(wall.body);
        }
        else
        {
            Assert.InRange(p.Y, 0.25f, 0.35f);
            Assert.InRange(p.X, Far.X - 2, Far.X + 1.3f);
        }
    }

    [Fact]
    public void Ground_no_body_comes_near_has_no_shapes_but_answers_queries_and_wakes_for_a_body()
    {
        var mesh = NavTestGround.Quads((0, 0), (1, 0), (2, 0));
        var ground = MeshGround(mesh, Far);
        Seconds(0.5f);

        Assert.Null(ground.body);
        Assert.Empty(ground.shapes);
        Assert.Equal(0, Runtime.PhysicsWorld.AwakeCellCount);
        Assert.True(Engine.Physics.Physics.Raycast(Down(Far.X + 1, Far.Z + 0.4f), out var hit, 20));
        Assert.Same(ground, hit.Collider);

        Body(Ball(Far + new Vector3(1, 3, 0.4f), 0.3f), gravity: false);
        OneStep();
        Assert.NotNull(ground.body);
        Assert.Equal(mesh.Triangles.Length / 3, ground.shapes.Count);
        Assert.Equal(mesh.Triangles.Length / 3, ground.body!.Shapes.Count);
    }

    [Fact]
    public void A_cell_whose_colliders_are_all_gone_waits_again_for_what_is_put_in_it_next()
    {
        var first = Box(Far, Vector3.One, name: "First");
        var ball = Ball(Far + new Vector3(0, 3, 0), 0.3f);
        Body(ball, gravity: false);
        OneStep();
        Assert.NotNull(first.body);
        Assert.Equal(1, Runtime.PhysicsWorld.AwakeCellCount);

        GameObject.DestroyImmediate(ball.GameObject);
        GameObject.DestroyImmediate(first.GameObject);
        OneStep();
        Assert.Equal(0, Runtime.PhysicsWorld.AwakeCellCount);

        var second = Box(Far + new Vector3(1, 0, 1), Vector3.One, name: "Second");
        Seconds(0.2f);
        Assert.Null(second.body);
        Assert.Equal(0, Runtime.PhysicsWorld.AwakeCellCount);
    }
}
