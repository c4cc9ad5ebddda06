/*
 * Builds one island across six quads at several quad sizes and checks that the navmesh joins it
 * into a single region with a straight path through it. The fixture's frame builds the terrain,
 * after which the test reads the static NavMesh.
 */
using System.Numerics;
using TinyMarch.Engine.Navigation;
using static TinyMarch.Game.Tests.Terrain.TerrainFixture;

namespace TinyMarch.Game.Tests.Terrain;

/// <summary>The navmesh built from the terrain, at any quad size.</summary>
public class TerrainNavMeshTests
{
    [Theory]
    [InlineData(0.8f)]
    [InlineData(1.1f)]
    [InlineData(0.37f)]
    public void A_wavy_island_is_one_walkable_region_whatever_the_quad_size(float quadScale)
    {
        using var rt = NewRuntime();
        // 3 x 2 quads (19 x 13 grid points): an island with slanted and stepped shores through every quad.
        var grid = Picture(
            "...................",
            "....########.......",
            "...###########.....",
            "..##############...",
            ".################..",
            ".#################.",
            ".#################.",
            "..################.",
            "..###############..",
            "...#############...",
            ".....#########.....",
            "........###........",
            "...................");
        Build(rt, NewGroup(3, 2, 1, grid, quadScale));

        // The vertex lattice must scale with the quad, so a quad spans the same number of steps at
        // any size.
        Assert.Equal(quadScale / NavMesh.LatticeStepsPerQuad, NavMesh.VertexQuantum);
        Assert.Equal(1, NavMesh.IslandCount);
        var path = new NavMeshPath();
        // Points are given in quads and scaled. The line z = 1.0 runs along the seam between the
        // two quad rows and crosses the seams at x = 1 and 2, so a split there would show.
        var from = new Vector3(0.4f, 0, 1.0f) * quadScale;
        var to = new Vector3(2.6f, 0, 1.0f) * quadScale;
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Nothing blocks the line, so the path must be as long as the direct distance, 2.2 quads,
        // or 1.76 at a side of 0.8.
        Assert.Equal(Vector3.Distance(from, to), path.Length, 3);
    }
}
