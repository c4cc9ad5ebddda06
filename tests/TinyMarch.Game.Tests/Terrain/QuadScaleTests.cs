/*
 * Plays two all-ground stages of different quad sides in one game, to show that no size from the
 * first survives into the second. The test builds both stages, starts the host with them, and lets
 * a few frames run before checking each one. The check takes no group as argument: it reads the
 * current stage through the static G, so it must run while the stage it describes is still the one
 * being played.
 */
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Physics;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Tests.Terrain;

/// <summary>Stages of different quad sides played one after another in one game: each gets tiles, boxes and ground of its own size.</summary>
public sealed class QuadScaleTests : IDisposable
{
    private const int Quads = 4;
    private GameHost? host;

    public void Dispose() => host?.Dispose();

    /// <summary>A stage of <see cref="Quads"/> × <see cref="Quads"/> quads of side <paramref name="scale"/>, all ground.</summary>
    private static StageData Ground(string name, float scale)
    {
        // Neighbouring quads share their border points, hence the one extra. With 6 steps per
        // quad, 4 quads need 4 × 6 + 1 = 25 points a side.
        var n = Quads * FarmGroup.gridNumPerQuad + 1;
        var grid = new byte[n, n];
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
                grid[x, y] = 8;
        return new StageData
        {
            Name = name,
            SourcePath = $"{name}.json",
            Camera = TestStages.Named(name).Camera,
            Terrain = new TerrainData
            {
                QuadNumX = Quads, QuadNumY = Quads, LayerCount = 1, QuadScale = scale,
                GlobalGridStr = ByteConverter.GlobalGridToStr(grid, n, n)!,
            },
        };
    }

    private static void AssertTerrainOfSide(float scale)
    {
        var group = G.stage!.farmGroup!;
        Assert.Equal(scale, group.quadScale);
        foreach (var quad in group.layers[0].quads!)
        {
            // Level 8 at every point makes each quad full, so its ground is a box collider. The
            // box is centred half its height below zero, which puts its top at y 0.
            Assert.Equal(FarmQuad.QuadState.full, quad.quadState);
            var tile = quad.meshFilter!.Mesh!;
            Assert.Equal(scale, tile.Bounds.Size.X, 4);
            Assert.Equal(scale, tile.Bounds.Size.Z, 4);
            Assert.Equal(new Vector3(scale, FarmQuad.boxHeight, scale), quad.boxCollider!.Size);
            Assert.Equal(new Vector3(scale / 2, -FarmQuad.boxHeight / 2, scale / 2), quad.boxCollider.Center);
        }

        // The ground is walkable everywhere, the seams between quads included, and nowhere past its edge.
        var side = Quads * scale;
        for (var i = 0; i <= 20; i++)
            for (var j = 0; j <= 20; j++)
            {
                // The 21 points per axis start and end 0.02 inside the edge. At i = 10 the point
                // is side / 2, exactly on the seam between the second and third quads.
                var p = new Vector3(0.02f + (side - 0.04f) * i / 20, 0, 0.02f + (side - 0.04f) * j / 20);
                Assert.True(NavMesh.SamplePosition(p, out var hit, 0.01f, NavMesh.AllAreas), $"no ground at {p} on quads of {scale}");
                Assert.True(Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(hit.Position.X, 0, hit.Position.Z)) < 0.01f);
            }
        // The point lies 0.3 past the edge and the search reaches 0.1, so ground spilling over by
        // 0.2 or more would be found.
        Assert.False(NavMesh.SamplePosition(new Vector3(side + 0.3f, 0, side / 2), out _, 0.1f, NavMesh.AllAreas));

        // Rays on the floor layer meet the boxes right across the terrain.
        var floor = 1 << TerrainLayers.FloorLayer;
        var hits = new RaycastHit[4];
        foreach (var f in new[] { 0.1f, 0.5f, 0.9f })
            Assert.True(Physics.RaycastNonAlloc(new Ray(new Vector3(side * f, 5, side * f), -Vector3.UnitY), hits, 10, floor) > 0, $"no floor under {side * f} on quads of {scale}");
    }

    /// <summary>
    /// Both orders are run, so that a leftover size shows whether the quads grow or shrink.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1.2f)]
    [InlineData(1.2f, 0.8f)]
    public void A_stage_of_one_quad_side_after_another_gets_its_own_tiles_boxes_and_ground(float first, float second)
    {
        host = GameHost.Start(new GameHostOptions { Stages = [Ground("First", first), Ground("Second", second)], RethrowExceptions = true });
        host.StepFrames(5);
        AssertTerrainOfSide(first);
        G.main!.NextStage();
        host.StepFrames(5);
        Assert.Equal("Second", G.stage!.Name);
        AssertTerrainOfSide(second);
    }
}
