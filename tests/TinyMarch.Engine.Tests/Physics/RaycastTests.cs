/*
 * Checks what rays and overlap spheres report about colliders: which ones, in which order, and at
 * what distance, point and normal. Each test places colliders through the helpers inherited from
 * `PhysicsFixture`, queries them, and compares the returned count with the entries written to a
 * buffer. Most rays come from `Down(x, z)`, which starts at y = 10, so an expected distance is 10
 * minus the height of the surface met. Several tests change a collider and query again without
 * running a frame, because queries must answer for the present state.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tests.Navigation;
using static TinyMarch.Engine.Physics.Physics;

namespace TinyMarch.Engine.Tests.Physics;

public sealed class RaycastTests : PhysicsFixture
{
    /// <summary>
    /// Four entries are one more than the largest count expected from it, so a surplus hit would
    /// show up in the count instead of being cut off. Only the first entries, as many as the
    /// returned count, belong to the latest query.
    /// </summary>
    private readonly RaycastHit[] hits = new RaycastHit[4];

    public enum Shape { Box, Sphere, Mesh }

    [Theory]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Mesh)]
    public void A_downward_ray_meets_the_top_of_each_shape(Shape shape)
    {
        // Each shape has its highest point at y = 0 below (0.4, 0.4): the box from centre −1 plus
        // half of 2, the sphere from centre −1 plus radius 1. The ray passes through the sphere's
        // centre line, so there too the normal is straight up.
        Collider c = shape switch
        {
            Shape.Box => Box(new Vector3(0.4f, -1, 0.4f), new Vector3(2, 2, 2)),
            Shape.Sphere => Ball(new Vector3(0.4f, -1, 0.4f), 1f),
            _ => MeshGround(NavTestGround.Quad(), Vector3.Zero),
        };

        Assert.Equal(1, RaycastNonAlloc(Down(0.4f, 0.4f), hits, 20));
        var hit = hits[0];
        Assert.Same(c, hit.Collider);
        Assert.Same(c.Transform, hit.Transform);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0.4f, 0, 0.4f), hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Hits_come_nearest_first_and_a_short_array_keeps_the_nearest()
    {
        // Made in the order far, near, middle, so a result in order of creation would fail the
        // test.
        var far = Box(new Vector3(0, 0, 10), Vector3.One, name: "far");
        var near = Ball(new Vector3(0, 0, 4), 0.5f, name: "near");
        var middle = Box(new Vector3(0, 0, 7), Vector3.One, name: "middle");
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.Equal(3, RaycastNonAlloc(ray, hits, 100));
        Assert.Equal([near, middle, far], hits.Take(3).Select(h => h.Collider));
        // The distance is to the surface, not the centre: 4 − 0.5, 7 − 0.5 and 10 − 0.5.
        Assert.Equal([3.5f, 6.5f, 9.5f], hits.Take(3).Select(h => MathF.Round(h.Distance, 3)));

        var two = new RaycastHit[2];
        // With three colliders on the ray and room for two, the result is the number written, and
        // the farthest hit is the one given up.
        Assert.Equal(2, RaycastNonAlloc(ray, two, 100));
        Assert.Equal([near, middle], two.Select(h => h.Collider));

        // A reach of 5 takes in only the surface at 3.5; the reach of 3 further down ends before
        // it.
        Assert.Equal(1, RaycastNonAlloc(ray, hits, 5));
        Assert.True(Raycast(ray, out var first, 100));
        Assert.Same(near, first.Collider);
        Assert.False(Raycast(ray, 3f));
    }

    [Fact]
    public void The_layer_mask_picks_colliders_by_their_objects_layer()
    {
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2), layer: 8);
        var roof = Box(new Vector3(0, 3, 0), new Vector3(2, 1, 2), layer: 9);
        // The highest of the three, with its top at y = 5.5, so it comes first whenever the mask
        // lets it through.
        var ignored = Box(new Vector3(0, 5, 0), new Vector3(2, 1, 2), layer: 2);

        Assert.Equal(1, RaycastNonAlloc(Down(0, 0), hits, 20, 1 << 8));
        Assert.Same(floor, hits[0].Collider);
        Assert.Equal(2, RaycastNonAlloc(Down(0, 0), hits, 20, (1 << 8) | (1 << 9)));
        Assert.Equal([roof, floor], hits.Take(2).Select(h => h.Collider));
        // Nothing is on layer 3 yet; the same query finds the floor at the end, once its layer has
        // changed.
        Assert.Equal(0, RaycastNonAlloc(Down(0, 0), hits, 20, 1 << 3));

        // The default mask leaves out "Ignore Raycast"; every layer includes it.
        Assert.Equal(2, RaycastNonAlloc(Down(0, 0), hits, 20));
        Assert.Equal(3, RaycastNonAlloc(Down(0, 0), hits, 20, AllLayers));
        Assert.Same(ignored, hits[0].Collider);

        // Layers are read when asked, so moving an object to another layer counts at once.
        floor.GameObject.Layer = 3;
        Assert.Equal(1, RaycastNonAlloc(Down(0, 0), hits, 20, 1 << 3));
    }

    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, DestroyCollider }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyCollider)]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit(Removal removal)
    {
        var top = Box(new Vector3(0, 2, 0), Vector3.One);
        var bottom = Box(Vector3.Zero, Vector3.One);
        Frame();

        // Disabling and deactivating must show in the very next query, with no frame between. The
        // two destroying cases run a frame first and are queried after it.
        switch (removal)
        {
            case Removal.DisableCollider: top.Enabled = false; break;
            case Removal.DeactivateObject: top.GameObject.SetActive(false); break;
            case Removal.DestroyObject: GameObject.Destroy(top.GameObject); Frame(); break;
            default: GameObject.Destroy(top); Frame(); break;
        }

        Assert.Equal(1, RaycastNonAlloc(Down(0, 0), hits, 20));
        Assert.Same(bottom, hits[0].Collider);
        // The sphere spans y = 1 to 3 and the lower box ends at 0.5, so only the removed collider
        // could be found here.
        Assert.Equal(0, OverlapSphereNonAlloc(new Vector3(0, 2, 0), 1f, new Collider[4]));

        if (removal == Removal.DisableCollider)
        {
            top.Enabled = true;
            Assert.Equal(2, RaycastNonAlloc(Down(0, 0), hits, 20));
        }
    }

    [Fact]
    public void Triggers_are_hit_unless_queries_are_told_to_leave_them_out()
    {
        var trigger = Box(new Vector3(0, 2, 0), Vector3.One);
        trigger.IsTrigger = true;
        Box(Vector3.Zero, Vector3.One);

        Assert.Equal(2, RaycastNonAlloc(Down(0, 0), hits, 20));
        Assert.Same(trigger, hits[0].Collider);

        QueriesHitTriggers = false;
        Assert.Equal(1, RaycastNonAlloc(Down(0, 0), hits, 20));
        Assert.NotSame(trigger, hits[0].Collider);
        // Reaching down to y = 1.4, the sphere touches the trigger alone, so zero means that the
        // trigger was left out.
        Assert.Equal(0, OverlapSphereNonAlloc(new Vector3(0, 2, 0), 0.6f, new Collider[4]));
    }

    [Fact]
    public void A_ray_from_inside_a_solid_or_from_behind_a_mesh_face_misses_it()
    {
        // The shapes stand 5 apart along x, so each ray below can meet only the one it is meant
        // for.
        Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        Ball(new Vector3(5, 0, 0), 1f);
        MeshGround(NavTestGround.Quad(), new Vector3(10, 0, 0));

        Assert.Equal(0, RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitY), hits, 20));
        Assert.Equal(0, RaycastNonAlloc(new Ray(new Vector3(5, 0, 0), Vector3.UnitY), hits, 20));
        // The quad's top faces up: seen from below it is not there (its walls face outwards, away from the ray).
        Assert.Equal(0, RaycastNonAlloc(new Ray(new Vector3(10.4f, -0.4f, 0.4f), Vector3.UnitY), hits, 20));
    }

    [Fact]
    public void Queries_see_a_static_collider_where_its_transform_is_now()
    {
        var box = Box(Vector3.Zero, Vector3.One);
        Frame();
        // No frame runs between these changes and the queries. The new height of 4 puts the top at
        // y = 2, hence the distance of 8.
        box.Transform.Position = new Vector3(5, 0, 0);
        box.Size = new Vector3(1, 4, 1);

        Assert.Equal(0, RaycastNonAlloc(Down(0, 0), hits, 20));
        Assert.Equal(1, RaycastNonAlloc(Down(5, 0), hits, 20));
        Assert.Equal(8f, hits[0].Distance, 3);
    }

    [Fact]
    public void Scale_and_rotation_of_the_object_shape_the_collider()
    {
        var box = Box(new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        box.Transform.LocalScale = new Vector3(4, 2, 1);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The offset is scaled with the object: 0.5 × 2 lifts the centre to y = 1, and the height
        // of 2 then spans 0 to 2. Without the turn, the ray at z = 1.9 would miss and the one at x
        // = 0.6 would hit.
        box.Center = new Vector3(0, 0.5f, 0);

        // Scaled to 4 × 2 × 1 and turned a quarter about y: 1 wide along x, 4 along z, top at y = 2.
        Assert.Equal(1, RaycastNonAlloc(Down(0, 1.9f), hits, 20));
        Assert.Equal(8f, hits[0].Distance, 3);
        Assert.Equal(0, RaycastNonAlloc(Down(0.6f, 0), hits, 20));
    }

    [Fact]
    public void Queries_allocate_nothing_once_the_colliders_geometry_is_known()
    {
        Box(new Vector3(0, 0, 0), Vector3.One);
        Ball(new Vector3(0, 2, 0), 0.5f).IsTrigger = true;
        MeshGround(NavTestGround.Quad(), new Vector3(-0.4f, -2, -0.4f));
        var found = new Collider[4];
        var ray = Down(0, 0);
        // One call of each query before measuring lets first-use work, such as building the
        // geometry, fall outside the count.
        RaycastNonAlloc(ray, hits, 20);
        Raycast(ray, out _, 20);
        OverlapSphereNonAlloc(Vector3.Zero, 3f, found);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var total = 0;
        for (var i = 0; i < 100; i++)
        {
            total += RaycastNonAlloc(ray, hits, 20);
            total += Raycast(ray, out _, 20) ? 1 : 0;
            // The sphere moves a little each time yet keeps touching all three: at i = 99 its
            // lowest point is 0.99 − 3 = −2.01, just under the mesh top at −2.
            total += OverlapSphereNonAlloc(new Vector3(0, i * 0.01f, 0), 3f, found);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round adds 3 ray hits, 1 for the single raycast and 3 overlaps, which proves that
        // the measured calls did real work.
        Assert.Equal(100 * (3 + 1 + 3), total);
    }
}
