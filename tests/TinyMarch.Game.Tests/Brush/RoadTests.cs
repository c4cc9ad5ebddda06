using System.Numerics;
using TinyMarch.Engine;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Navigation;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Game;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Tests.Terrain;

namespace TinyMarch.Game.Tests.Brush;

/// <summary>
/// Straight strokes between two square islands in open water, at every angle off the grid and across gaps of one to
/// three quads: on the desktop each makes a road the army marches; the phone's brush paints exactly its discs.
/// </summary>
public sealed class RoadTests : IDisposable
{
    private const int Quads = 13;
    private const float Scale = 0.8f;
    private const int Side = 3;
    private const float FingerSize = 0.45f;

    /// <summary>The army's island, in quads, and its centre in world units.</summary>
    private const int HomeQuad = 1;
    private static readonly Vector2 HomeCentre = new((HomeQuad + Side / 2f) * Scale, (HomeQuad + Side / 2f) * Scale);

    private GameHost? host;

    public void Dispose() => host?.Dispose();

    public static TheoryData<int, int, float> Crossings()
    {
        var data = new TheoryData<int, int, float>();
        for (var gap = 1; gap <= 3; gap++)
            for (var angle = 0; angle <= 90; angle += 5)
            {
                data.Add(angle, gap, 0.12f);
                data.Add(angle, gap, 1.5f);
            }
        return data;
    }

    /// <summary>
    /// The far island's centre: along the angle, so far that the stroke crosses <paramref name="gap"/> quads of water
    /// between the two squares, snapped to half quads as a sketch draws islands.
    /// </summary>
    private static Vector2 FarCentre(int angle, int gap)
    {
        var a = angle * MathF.PI / 180;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var exit = Side / 2f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var c = HomeCentre / Scale + dir * (2 * exit + gap);
        return new Vector2(MathF.Round(c.X * 2) / 2, MathF.Round(c.Y * 2) / 2) * Scale;
    }

    /// <summary>A square of top ground <see cref="Side"/> quads wide centred at a world point.</summary>
    private static void Island(byte[,] grid, Vector2 centre)
    {
        var step = Scale / FarmGroup.gridNumPerQuad;
        var half = Side * Scale / 2;
        for (var x = 0; x < grid.GetLength(0); x++)
            for (var y = 0; y < grid.GetLength(1); y++)
                if (MathF.Abs(x * step - centre.X) <= half + 1e-4f && MathF.Abs(y * step - centre.Y) <= half + 1e-4f)
                    grid[x, y] = 8;
    }

    private static StageData TwoIslands(Vector2 far)
    {
        var n = Quads * FarmGroup.gridNumPerQuad + 1;
        var grid = new byte[n, n];
        Island(grid, HomeCentre);
        Island(grid, far);
        var home = new Vector3(HomeCentre.X, 0, HomeCentre.Y);
        var goal = new Vector3(far.X, 0, far.Y);
        var mid = Quads * Scale / 2;
        return new StageData
        {
            Name = "Crossing",
            SourcePath = "Crossing.json",
            Camera = new CameraData { Position = new Vector3(mid, 14, -1), LookAt = new Vector3(mid, 0, mid), FieldOfView = 60 },
            Terrain = new TerrainData
            {
                QuadNumX = Quads, QuadNumY = Quads, LayerCount = 1, QuadScale = Scale,
                GlobalGridStr = ByteConverter.GlobalGridToStr(grid, n, n)!,
            },
            FingerSize = FingerSize,
            Camps =
            [
                new CampData { Name = "Home", Position = home, Faction = "blue", IsStart = true, Tinys = TestStages.Tinys(home, 3) },
                new CampData { Name = "Far", Position = goal, Faction = "red", IsGoal = true, Tinys = TestStages.Tinys(goal, 1) },
            ],
        };
    }

    private GameHost Boot(StageData stage, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        host = GameHost.Start(new GameHostOptions { Stages = [stage], RethrowExceptions = true, Platform = platform, ScreenWidth = 1000, ScreenHeight = 1000 });
        host.Step(0.25f);
        return host;
    }

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_straight_stroke_from_island_to_island_makes_a_road_the_army_marches(int angle, int gap, float spacing)
    {
        var far = FarCentre(angle, gap);
        var game = Boot(TwoIslands(far));
        game.Stroke([HomeCentre, far], spacing);
        Assert.True(Log.Entries.Any(e => e.Message == "march Home -> Far"),
            $"no march from Home ({HomeCentre}) to Far ({far}); the game says: {string.Join("; ", Log.Entries.Select(e => e.Message))}");
        Assert.True(game.StepUntil(() => Log.Entries.Any(e => e.Message.StartsWith("camp taken Far", StringComparison.Ordinal)), 20));
    }

    /// <summary>
    /// Two discs a quad apart diagonally, each on a quad corner, in open water: alone they meet only at a point.
    /// The desktop's road fills the quad between them, so one walk leads from one to the other; a phone's brush
    /// paints the two discs and nothing else.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void Two_discs_meeting_at_a_corner_are_one_road_on_the_desktop_and_two_discs_on_a_phone(RuntimePlatform platform)
    {
        using var rt = TerrainFixture.NewRuntime(platform: platform);
        var group = TerrainFixture.Build(rt, TerrainFixture.NewGroup(4, 4, 1, TerrainFixture.Filled(4, 4, 0)));
        var brush = group.layers[0].GetComponent<FarmPaint>()!;
        brush.fingerSize = FingerSize;
        var a = group.GridPosToWorldPos((6, 6));
        var b = group.GridPosToWorldPos((12, 12));

        brush.OpenRoad(a);
        brush.PaintSample(a);
        brush.PaintSample(b);
        rt.Tick(1f / 60f);

        var discs = TerrainFixture.Filled(4, 4, 0);
        foreach (var centre in new[] { a, b })
            for (var x = 0; x < discs.GetLength(0); x++)
                for (var y = 0; y < discs.GetLength(1); y++)
                    if (Vector3.DistanceSquared(group.GridPosToWorldPos((x, y)), centre) < FingerSize * FingerSize)
                        discs[x, y] = 8;
        var path = new NavMeshPath();
        NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
        if (platform == RuntimePlatform.Desktop)
        {
            Assert.True(group.layers[0].quads![1, 1].isFull);
            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        }
        else
        {
            Assert.Equal(discs, group.globalGrid);
            Assert.NotEqual(NavMeshPathStatus.PathComplete, path.Status);
        }
    }

    /// <summary>
    /// Marked water and a marked cliff top under the disc: the desktop's brush leaves both as they are and raises the
    /// rest; a phone's raises them too and keeps their marks.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, 0x10, 0x17)]
    [InlineData(RuntimePlatform.Android, 0x18, 0x18)]
    public void The_disc_leaves_unpaintable_points_on_the_desktop_and_raises_them_on_a_phone(RuntimePlatform platform, int water, int cliff)
    {
        using var rt = TerrainFixture.NewRuntime(platform: platform);
        var group = TerrainFixture.Build(rt, TerrainFixture.NewGroup(2, 2, 2, TerrainFixture.Filled(2, 2, 0)));
        var grid = group.globalGrid!;
        grid[6, 6] = 0x10;
        grid[7, 6] = 0x17;
        Assert.True(group.layers[0].GetComponent<FarmPaint>()!.Paint(group.GridPosToWorldPos((6, 6)), 0.3f, erase: false, needBase: false));
        Assert.Equal(water, grid[6, 6]);
        Assert.Equal(cliff, grid[7, 6]);
        Assert.Equal(8, grid[5, 6]);
        Assert.Equal(8, grid[6, 7]);
    }

    /// <summary>
    /// A stroke straight across a reef (a line of water marked unpaintable along a quad border): on the desktop neither
    /// the discs nor the road raise a point of it, so the road has a gap and leads nowhere; a phone's discs raise it
    /// like any water and keep the marks.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void A_stroke_across_a_reef_leaves_a_gap_on_the_desktop_and_paints_it_on_a_phone(RuntimePlatform platform)
    {
        using var rt = TerrainFixture.NewRuntime(platform: platform);
        var grid = TerrainFixture.Filled(4, 4, 0);
        for (var y = 0; y < grid.GetLength(1); y++)
            grid[12, y] = GridCell.UnpaintableMark;
        var group = TerrainFixture.Build(rt, TerrainFixture.NewGroup(4, 4, 1, grid));
        var brush = group.layers[0].GetComponent<FarmPaint>()!;
        brush.fingerSize = FingerSize;
        var a = group.GridPosToWorldPos((6, 12));
        var b = group.GridPosToWorldPos((18, 12));
        brush.OpenRoad(a);
        for (var k = 0; k <= 8; k++)
            brush.PaintSample(Vector3.Lerp(a, b, k / 8f));
        rt.Tick(1f / 60f);

        var reef = Enumerable.Range(0, grid.GetLength(1)).Select(y => group.globalGrid![12, y]).ToArray();
        Assert.Equal(8, group.globalGrid![11, 12]);
        Assert.Equal(8, group.globalGrid[13, 12]);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
        if (platform == RuntimePlatform.Desktop)
        {
            Assert.All(reef, v => Assert.Equal(GridCell.UnpaintableMark, v));
            Assert.NotEqual(NavMeshPathStatus.PathComplete, path.Status);
        }
        else
        {
            Assert.Equal(GridCell.UnpaintableMark | GridCell.TopLevel, group.globalGrid[12, 12]);
            Assert.Contains(reef, v => v == GridCell.UnpaintableMark);
        }
    }

    /// <summary>A stroke that runs off the terrain's edge and back raises nothing along the border in between.</summary>
    [Fact]
    public void A_stroke_that_leaves_the_terrain_starts_its_road_again_where_it_comes_back()
    {
        using var rt = TerrainFixture.NewRuntime();
        var group = TerrainFixture.Build(rt, TerrainFixture.NewGroup(6, 2, 1, TerrainFixture.Filled(6, 2, 0)));
        var brush = group.layers[0].GetComponent<FarmPaint>()!;
        brush.fingerSize = FingerSize;
        brush.OpenRoad(new Vector3(0.4f, 0, 0.8f));
        foreach (var p in new[] { new Vector3(0.4f, 0, 0.8f), new Vector3(0.4f, 0, -3f), new Vector3(4.4f, 0, -3f), new Vector3(4.4f, 0, 0.8f) })
            brush.PaintSample(p);
        for (var x = 12; x <= 24; x++)
            Assert.Equal(0, group.globalGrid![x, 6]);
    }
}
