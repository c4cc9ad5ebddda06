using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Bench;

/// <summary>
/// A terrain of 10 × 40 quads in three layers, built in code on a bare runtime (no stage, no army): top-level ground
/// crossed by four water channels two quads deep, each open at one end, alternately right and left, so the only
/// way from the front to the back winds through every gap; round ponds cut curved outlines into the quads around
/// them. The channels have a step of the second level along their banks and the ponds a ring of the third, so the
/// lower layers have meshed quads too.
/// </summary>
public sealed class LargeTerrain : IDisposable
{
    public const int QuadsX = 10, QuadsY = 40, Layers = 3;
    public const float Scale = 0.8f;

    /// <summary>The front-left and back-right corners, where the path query starts and ends.</summary>
    public static readonly Vector3 PathStart = new(0.4f, 0, 0.4f);
    public static readonly Vector3 PathEnd = new(QuadsX * Scale - 0.4f, 0, QuadsY * Scale - 0.4f);

    /// <summary>A point a quarter unit above the middle of a full quad, where the sample query looks for ground.</summary>
    public static readonly Vector3 SamplePoint = new(6.8f, 0.25f, 2.0f);

    /// <summary>Quad rows where each channel starts (it is two rows deep); even channels are open at the right end.</summary>
    private static readonly int[] ChannelRows = [7, 15, 23, 31];

    /// <summary>Quads along x that the channel leaves open as a crossing.</summary>
    private const int GapQuads = 2;

    /// <summary>Ponds (centre x, centre z, radius).</summary>
    private static readonly (float x, float z, float r)[] Ponds =
    [
        (2.5f, 3.0f, 1.1f),
        (5.5f, 10.0f, 0.9f),
        (3.0f, 16.5f, 1.3f),
        (6.0f, 22.5f, 1.0f),
        (2.0f, 29.0f, 1.2f),
    ];

    /// <summary>Widths of the lower steps along channel banks and around ponds.</summary>
    private const float BankStep = 0.35f, PondRing = 0.3f;

    /// <summary>The quads the rebuild benchmarks refresh, one of each state, all in the top layer.</summary>
    public static readonly (int X, int Y) FullAt = (8, 2), MeshedAt = (2, 20), EmptyAt = (4, 7);

    private LargeTerrain()
    {
        Runtime = new Runtime(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true, IsPlaying = true });
        TerrainLayers.Define();
        var go = new GameObject("FarmGroup");
        Group = go.AddComponent<FarmGroup>();
        Group.quadNumX = QuadsX;
        Group.quadNumY = QuadsY;
        Group.layerCount = Layers;
        Group.quadScale = Scale;
        Group.quadMat = new Material("Lit", "quad");
        Group.quadMat_gpu = new Material("Lit", "quad_gpu");
        Group.globalGridStr = GroundGrid.Encode(QuadsX, QuadsY, Scale, Level);
        SceneManager.ActiveScene.Add(go);
        // Start builds every quad; the end of the frame builds the navmesh.
        Runtime.Tick(1f / 60f);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        if (errors.Count > 0)
            throw new InvalidOperationException("the benchmark terrain logged errors while it was built: " + string.Join("; ", errors));

        FullQuad = TopQuad(FullAt, FarmQuad.QuadState.full);
        MeshedQuad = TopQuad(MeshedAt, FarmQuad.QuadState.mesh);
        EmptyQuad = TopQuad(EmptyAt, FarmQuad.QuadState.empty);
        meshedFilter = MeshedQuad.meshFilter ?? throw new InvalidOperationException("the meshed quad has no mesh filter");
        meshedMesh = MeshedQuad.mesh ?? throw new InvalidOperationException("the meshed quad has no mesh");
        if (!PathQuery() || Path.Status != NavMeshPathStatus.PathComplete)
            throw new InvalidOperationException($"no complete path from {PathStart} to {PathEnd}: the terrain does not connect front and back");
        if (!SampleQuery())
            throw new InvalidOperationException($"no ground within {SampleDistance} of {SamplePoint}");
    }

    /// <summary>Builds the terrain and runs every measured step once, so nothing is first-time work afterwards.</summary>
    public static LargeTerrain Build()
    {
        var t = new LargeTerrain();
        t.WarmUp(64);
        return t;
    }

    public Runtime Runtime { get; }

    public FarmGroup Group { get; }

    public FarmQuad FullQuad { get; }

    public FarmQuad MeshedQuad { get; }

    public FarmQuad EmptyQuad { get; }

    public NavMeshPath Path { get; } = new();

    public const float SampleDistance = 0.5f;

    private readonly MeshFilter meshedFilter;
    private readonly Mesh meshedMesh;

    /// <summary>
    /// One quad rebuilt as its layer does it when the quad is marked: scan, tracing, mesh refill, state, colliders
    /// and navigation marker. The grid is unchanged, so the quad keeps its state.
    /// </summary>
    public static void Rebuild(FarmQuad quad) => quad.Refresh();

    /// <summary>
    /// <see cref="Rebuild"/>, then the physics step that follows it, in which a mesh collider whose mesh was refilled
    /// rebuilds its shapes (a full or empty quad's box collider is left as it was).
    /// </summary>
    public void RebuildAndStep(FarmQuad quad)
    {
        quad.Refresh();
        PhysicsStep();
    }

    /// <summary>The top-layer quad the rebuild benchmarks refresh for <paramref name="state"/>.</summary>
    public FarmQuad QuadIn(FarmQuad.QuadState state) => state switch
    {
        FarmQuad.QuadState.full => FullQuad,
        FarmQuad.QuadState.mesh => MeshedQuad,
        _ => EmptyQuad,
    };

    /// <summary>One fixed physics step of the terrain's static colliders; with nothing changed, the floor under <see cref="RebuildAndStep"/>.</summary>
    public void PhysicsStep() => Runtime.PhysicsWorld.Step(Time.FixedDeltaTime);

    /// <summary>
    /// The navmesh update after the meshed quad changed: its mesh filter is handed its mesh again, which marks the
    /// quad's source as changed just as a refill does, and the navmesh applies the change (the query before it or
    /// the end of the frame does so). That rebuilds the quad's tile, links it to its neighbours, and refreshes the
    /// wall marks and islands of the whole mesh.
    /// </summary>
    public void NavMeshUpdate()
    {
        meshedFilter.Mesh = null;
        meshedFilter.Mesh = meshedMesh;
        Runtime.NavMeshWorld.ApplyDirty();
    }

    /// <summary>A path from the front-left corner to the back-right one, through every channel's crossing.</summary>
    public bool PathQuery() => NavMesh.CalculatePath(PathStart, PathEnd, NavMesh.AllAreas, Path);

    /// <summary>The nearest ground within half a unit of a point just above a full quad.</summary>
    public bool SampleQuery() => NavMesh.SamplePosition(SamplePoint, out _, SampleDistance, NavMesh.AllAreas);

    /// <summary>Applies what an earlier step left pending (a mesh collider to rebuild, a navmesh change), so the next step starts clean.</summary>
    public void Settle()
    {
        PhysicsStep();
        Runtime.NavMeshWorld.ApplyDirty();
    }

    /// <summary>Runs every measured step <paramref name="times"/> times.</summary>
    public void WarmUp(int times)
    {
        for (var i = 0; i < times; i++)
        {
            Rebuild(FullQuad);
            Rebuild(MeshedQuad);
            Rebuild(EmptyQuad);
            RebuildAndStep(FullQuad);
            RebuildAndStep(MeshedQuad);
            RebuildAndStep(EmptyQuad);
            PhysicsStep();
            NavMeshUpdate();
            PathQuery();
            SampleQuery();
        }
        Settle();
    }

    /// <summary>Quads of each layer by state (hidden: under a full quad), polygons, the meshed quad and the path, for the report.</summary>
    public string Describe()
    {
        var layers = new List<string>();
        foreach (var layer in Group.layers)
        {
            int full = 0, meshed = 0, empty = 0, hidden = 0;
            foreach (var q in layer.quads!)
            {
                if (!q.GameObject.ActiveSelf)
                    hidden++;
                else if (q.quadState == FarmQuad.QuadState.full)
                    full++;
                else if (q.quadState == FarmQuad.QuadState.mesh)
                    meshed++;
                else
                    empty++;
            }
            layers.Add($"{full}/{meshed}/{empty}/{hidden}");
        }
        return $"quads full/meshed/empty/hidden by layer: {string.Join(", ", layers)}; {NavMesh.PolygonCount} walkable polygons; " +
               $"the meshed quad ({MeshedAt.X}, {MeshedAt.Y}) has {meshedMesh.VertexCount} vertices and {meshedMesh.Triangles.Length / 3} triangles; " +
               $"the path has {Path.CornerCount} corners and is {Path.Length:F1} long";
    }

    private FarmQuad TopQuad((int X, int Y) at, FarmQuad.QuadState state)
    {
        var quad = Group.layers[0].quads![at.X, at.Y];
        if (quad.quadState != state)
            throw new InvalidOperationException($"quad ({at.X}, {at.Y}) of the top layer is {quad.quadState}, not {state}: the benchmark terrain changed");
        return quad;
    }

    /// <summary>The level of the grid point at (x, z): 8 on the ground, 7 on a channel's bank, 6 on a pond's ring, 0 in water.</summary>
    private static byte Level(float x, float z)
    {
        for (var k = 0; k < ChannelRows.Length; k++)
        {
            float z0 = ChannelRows[k] * Scale, z1 = z0 + 2 * Scale;
            var gapAtRight = k % 2 == 0;
            var inGap = gapAtRight ? x >= (QuadsX - GapQuads) * Scale : x <= GapQuads * Scale;
            if (z < z0 || z > z1 || inGap)
                continue;
            return (byte)(z - z0 < BankStep || z1 - z < BankStep ? 7 : 0);
        }
        foreach (var (px, pz, r) in Ponds)
        {
            var d = MathF.Sqrt((x - px) * (x - px) + (z - pz) * (z - pz));
            if (d < r)
                return (byte)(d > r - PondRing ? 6 : 0);
        }
        return 8;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
