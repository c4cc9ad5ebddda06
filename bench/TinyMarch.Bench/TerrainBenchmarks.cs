using BenchmarkDotNet.Attributes;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Bench;

/// <summary>
/// One quad of the 10 × 40-quad, 3-layer terrain rebuilt: a full, a meshed and an empty one, each with and without
/// the physics step after it (where a meshed quad's mesh collider rebuilds its shapes). Every invocation is one
/// rebuild on a terrain that the set-up has already rebuilt each quad on.
/// </summary>
[MemoryDiagnoser]
public class QuadRebuildBenchmarks
{
    private LargeTerrain? terrain;
    private FarmQuad? quad;

    [Params(FarmQuad.QuadState.full, FarmQuad.QuadState.mesh, FarmQuad.QuadState.empty)]
    public FarmQuad.QuadState State { get; set; }

    [Params(false, true)]
    public bool PhysicsStep { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        terrain = LargeTerrain.Build();
        quad = terrain.QuadIn(State);
    }

    [GlobalCleanup]
    public void Cleanup() => terrain?.Dispose();

    [Benchmark]
    public void Rebuild()
    {
        if (PhysicsStep)
            terrain!.RebuildAndStep(quad!);
        else
            LargeTerrain.Rebuild(quad!);
    }
}

/// <summary>
/// The navmesh and physics costs on the same terrain: the navmesh update after one quad changed, a path across the
/// whole terrain, a sample query, and the bare physics step that the rebuilds above include.
/// </summary>
[MemoryDiagnoser]
public class TerrainBenchmarks
{
    private LargeTerrain? terrain;

    [GlobalSetup]
    public void Setup() => terrain = LargeTerrain.Build();

    [GlobalCleanup]
    public void Cleanup() => terrain?.Dispose();

    /// <summary>The meshed quad's tile rebuilt and relinked, walls and islands refreshed.</summary>
    [Benchmark]
    public void NavMeshUpdate() => terrain!.NavMeshUpdate();

    /// <summary>A complete path from the front-left corner to the back-right one.</summary>
    [Benchmark]
    public bool PathQuery() => terrain!.PathQuery();

    /// <summary>The nearest ground within 0.5 of a point above a full quad.</summary>
    [Benchmark]
    public bool SampleQuery() => terrain!.SampleQuery();

    /// <summary>One physics step with nothing changed: part of each rebuild with a physics step.</summary>
    [Benchmark]
    public void PhysicsStepAlone() => terrain!.PhysicsStep();
}
