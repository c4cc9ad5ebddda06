/*
 * Checks the sphere overlap query against boxes, balls and a mesh ground: what counts as touching,
 * how the layer mask filters, and how a short array caps the count. Each test places colliders
 * with the fixture's helpers, queries without running a frame, and reads the returned count and
 * the shared result array.
 */
using System.Numerics;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Tests.Navigation;
using static TinyMarch.Engine.Physics.Physics;

namespace TinyMarch.Engine.Tests.Physics;

public sealed class OverlapTests : PhysicsFixture
{
    private readonly Collider[] found = new Collider[4];

    [Theory]
    // A box from (-1,-1,-1) to (1,1,1): touching a face, just off a face, and off a corner where the bounds still overlap.
    [InlineData(1.9f, 0f, 0f, true)]
    [InlineData(2.1f, 0f, 0f, false)]
    [InlineData(1.6f, 1.6f, 1.6f, false)]
    [InlineData(1.4f, 1.4f, 0f, true)]
    public void A_sphere_overlaps_a_box_only_where_it_reaches_its_surface(float x, float y, float z, bool overlaps)
    {
        var box = Box(Vector3.Zero, new Vector3(2, 2, 2));
        // At x = 1.9 the centre is 0.9 from the face, so radius 1 reaches it. At (1.6, 1.6, 1.6)
        // the corner is 0.6 × √3 ≈ 1.04 away, just out of reach.
        var n = OverlapSphereNonAlloc(new Vector3(x, y, z), 1f, found);
        Assert.Equal(overlaps ? 1 : 0, n);
        if (overlaps)
            Assert.Same(box, found[0]);
    }

    [Theory]
    [InlineData(2.4f, true)]
    [InlineData(2.6f, false)]
    public void Spheres_overlap_when_their_centres_are_within_the_sum_of_radii(float distance, bool overlaps)
    {
        Ball(Vector3.Zero, 1.5f);
        Assert.Equal(overlaps ? 1 : 0, OverlapSphereNonAlloc(new Vector3(distance, 0, 0), 1f, found, AllLayers));
    }

    [Fact]
    public void A_sphere_below_a_mesh_ground_overlaps_it_within_its_radius()
    {
        var ground = MeshGround(NavTestGround.Quad(), Vector3.Zero, layer: 8);

        // The terrain's floor test: a sphere of radius 1 a little under the surface.
        Assert.Equal(1, OverlapSphereNonAlloc(new Vector3(0.4f, -0.2f, 0.4f), 1f, found, 1 << 8));
        Assert.Same(ground, found[0]);
        Assert.Equal(1, OverlapSphereNonAlloc(new Vector3(1.5f, -0.2f, 0.4f), 1f, found, 1 << 8));
        Assert.Equal(0, OverlapSphereNonAlloc(new Vector3(2.0f, -0.2f, 0.4f), 1f, found, 1 << 8));
        // The place is that of the first hit; just the mask's layer bit differs.
        Assert.Equal(0, OverlapSphereNonAlloc(new Vector3(0.4f, -0.2f, 0.4f), 1f, found, 1 << 9));
    }

    [Fact]
    public void Only_as_many_colliders_as_fit_are_written()
    {
        for (var i = 0; i < 6; i++)
            Ball(new Vector3(i * 0.1f, 0, 0), 0.5f);

        // All six balls overlap, so the result counts colliders written, not colliders found.
        Assert.Equal(4, OverlapSphereNonAlloc(Vector3.Zero, 1f, found));
        Assert.Equal(4, found.Distinct().Count());
        Assert.Equal(0, OverlapSphereNonAlloc(Vector3.Zero, 1f, []));
    }
}
