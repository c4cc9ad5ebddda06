using System.Numerics;
using TinyMarch.Engine;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Physics;
using TinyMarch.Game.Content;
using TinyMarch.Game.Game;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Tests.Terrain;

/// <summary>Stages of different quad sizes played one after another in one game.</summary>
public sealed class QuadScaleTests : IDisposable
{
    private const int Quads = 3;

    private readonly GameHost host = GameHost.Start(new GameHostOptions
    {
        Stages = [Solid("Small", 0.8f), Solid("Large", 1.2f), Solid("Small again", 0.8f)],
        RethrowExceptions = true,
        LogToStderr = false,
    });

    public void Dispose() => host.Dispose();

    /// <summary>A square of solid top ground, <see cref="Quads"/> quads a side, of the given quad size.</summary>
    private static StageData Solid(string name, float scale)
    {
        var n = Quads * FarmGroup.gridNumPerQuad + 1;
        var grid = new byte[n, n];
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
                grid[x, y] = GridCell.TopLevel;
        var centre = new Vector3(Quads * scale / 2, 0, Quads * scale / 2);
        return new StageData
        {
            Name = name,
            SourcePath = $"{name}.json",
            Camera = new CameraData { Position = centre + new Vector3(0, 8, -5), LookAt = centre },
            Terrain = new TerrainData
            {
                QuadNumX = Quads, QuadNumY = Quads, LayerCount = 1, QuadScale = scale,
                GlobalGridStr = ByteConverter.GlobalGridToStr(grid, n, n)!,
            },
            Camps = [new CampData { Name = "Home", Position = centre, Faction = "blue", IsStart = true, Tinys = TestStages.Tinys(centre, 2) }],
        };
    }

    [Theory]
    [InlineData(1, 1.2f)]
    [InlineData(2, 0.8f)]
    public void Each_stage_gets_tiles_boxes_and_walkable_ground_of_its_own_quad_size(int stage, float scale)
    {
        host.StepFrames(5);
        for (var i = 0; i < stage; i++)
        {
            G.main!.NextStage();
            host.StepFrames(5);
        }
        Assert.Equal(scale, G.stage!.farmGroup!.quadScale);

        var quads = G.stage.GetComponentsInChildren<FarmQuad>().Where(q => q.layerIdx == 0).ToList();
        Assert.Equal(Quads * Quads, quads.Count);
        foreach (var quad in quads)
        {
            Assert.True(quad.isFull);
            Assert.Equal(scale, quad.meshFilter!.Mesh!.Bounds.Size.X, 4);
            Assert.Equal(new Vector3(scale, 0.5f, scale), quad.boxCollider!.Size);
        }

        // The whole square is walkable: every point of a fine lattice over it, the quads' seams included.
        var side = Quads * scale;
        for (var x = 0.05f; x < side; x += scale / 4)
            for (var z = 0.05f; z < side; z += scale / 4)
                Assert.True(NavMesh.SamplePosition(new Vector3(x, 0, z), out var hit, 0.01f, NavMesh.AllAreas) && hit.Hit,
                    $"no ground at ({x:0.00}, {z:0.00}) on a {scale} stage");

        // And the physics ground stands under every seam too.
        var hits = new RaycastHit[4];
        var floor = LayerMask.GetMask(TerrainLayers.Floor);
        for (var k = 1; k < Quads; k++)
        {
            var seam = k * scale - 0.01f;
            Assert.True(Physics.RaycastNonAlloc(new Ray(new Vector3(seam, 5, side / 2), -Vector3.UnitY), hits, 10, floor) > 0,
                $"no ground to stand on just before seam {k} on a {scale} stage");
        }
    }
}
