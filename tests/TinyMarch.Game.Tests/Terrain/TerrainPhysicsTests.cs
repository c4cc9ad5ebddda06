using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Terrain;
using static TinyMarch.Game.Tests.Terrain.TerrainFixture;

namespace TinyMarch.Game.Tests.Terrain;

/// <summary>The terrain against the real physics: the unpaintable scan and the floor test.</summary>
public sealed class TerrainPhysicsTests
{
    [Fact]
    public void The_unpaintable_scan_marks_the_points_under_an_unpaintable_collider_and_clears_the_rest()
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(1, 1, 1, Filled(1, 1, 8)));
        var rock = new GameObject("Rock") { Layer = TerrainLayers.UnpaintableLayer };
        rock.Transform.Position = new Vector3(0.2f, 0.5f, 0.2f);
        SceneManager.ActiveScene.Add(rock);
        rock.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 0.4f);
        var grid = group.globalGrid!;
        grid[6, 6] |= 0x10;

        group.ScanUnpaintableArea();

        // Points sit at 0.8 × (i + ½) / 6: the first three along each axis lie under the rock.
        for (var x = 0; x < 7; x++)
            for (var y = 0; y < 7; y++)
            {
                Assert.Equal(x < 3 && y < 3, (grid[x, y] & 0x10) != 0);
                Assert.Equal(8, grid[x, y] & 0x0f);
            }
    }

    [Fact]
    public void Painted_ground_is_floor_for_the_floor_test_and_for_rays_on_the_floor_layer()
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(2, 1, 1, Filled(2, 1, 0)));
        var floorMask = 1 << TerrainLayers.FloorLayer;
        Assert.False(group.IsOnFloor(new Vector3(0.4f, 3, 0.4f)));

        // Paint the whole first quad and a corner of the second, as the brush would, and let the layer rebuild them.
        var grid = group.globalGrid!;
        for (var x = 0; x <= 6; x++)
            for (var y = 0; y <= 6; y++)
                grid[x, y] = 8;
        for (var x = 6; x <= 8; x++)
            for (var y = 0; y <= 2; y++)
                grid[x, y] = 8;
        group.layers[0].SetQuadNeedRefresh(0, 0);
        group.layers[0].SetQuadNeedRefresh(1, 0);
        rt.Tick(1f / 60f);
        Assert.Equal(FarmQuad.QuadState.full, Quad(group, 0, 0, 0).quadState);
        Assert.Equal(FarmQuad.QuadState.mesh, Quad(group, 0, 1, 0).quadState);

        Assert.True(group.IsOnFloor(new Vector3(0.4f, 3, 0.4f)));
        Assert.False(group.IsOnFloor(new Vector3(3.5f, 0, 0.4f)));

        var hits = new RaycastHit[4];
        var onBox = Physics.RaycastNonAlloc(new Ray(new Vector3(0.4f, 20, 0.4f), -Vector3.UnitY), hits, 40, floorMask);
        Assert.Equal(1, onBox);
        Assert.Same(Quad(group, 0, 0, 0).boxCollider, hits[0].Collider);
        Assert.Equal(20f, hits[0].Distance, 3);

        // The painted corner of the second quad is hit on its upward-facing top; beyond it there is water.
        var onMesh = Physics.RaycastNonAlloc(new Ray(new Vector3(0.85f, 20, 0.1f), -Vector3.UnitY), hits, 40, floorMask);
        Assert.Equal(1, onMesh);
        Assert.Same(Quad(group, 0, 1, 0).meshCollider, hits[0].Collider);
        Assert.Equal(20f, hits[0].Distance, 3);
        Assert.True(hits[0].Normal.Y > 0.99f, $"normal {hits[0].Normal}");
        Assert.Equal(0, Physics.RaycastNonAlloc(new Ray(new Vector3(1.4f, 20, 0.6f), -Vector3.UnitY), hits, 40, floorMask));
    }
}
