using System.Numerics;
using TinyMarch.Game.Hints;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Tests.Hints;

/// <summary>
/// Roads planned on small grids: they join what they aim at, keep clear of other camps' islands, land by their camp or
/// at a point of its shore, go another way than a road that went wrong, and paint less shifted half a lattice step.
/// </summary>
public sealed class RoadPlannerTests
{
    private const float Scale = 0.8f, Radius = 0.45f, Step = Scale / FarmGroup.gridNumPerQuad;

    /// <summary>A grid of 6 × 12 quads with top ground in the given world rectangles (x0, z0, x1, z1).</summary>
    private static byte[,] Grid(params (float x0, float z0, float x1, float z1)[] islands)
    {
        int w = 6 * FarmGroup.gridNumPerQuad + 1, h = 12 * FarmGroup.gridNumPerQuad + 1;
        var grid = new byte[w, h];
        foreach (var (x0, z0, x1, z1) in islands)
            for (var gx = 0; gx < w; gx++)
                for (var gy = 0; gy < h; gy++)
                {
                    float x = Step * (gx + 0.5f), z = Step * (gy + 0.5f);
                    if (x >= x0 && x <= x1 && z >= z0 && z <= z1)
                        grid[gx, gy] = 8;
                }
        return grid;
    }

    /// <summary>The points a stroke through the corners passes, every tenth of a unit.</summary>
    private static IEnumerable<Vector2> Along(List<Vector2> corners)
    {
        yield return corners[0];
        for (var i = 1; i < corners.Count; i++)
        {
            var n = (int)MathF.Ceiling(Vector2.Distance(corners[i - 1], corners[i]) / 0.1f);
            for (var k = 1; k <= n; k++)
                yield return Vector2.Lerp(corners[i - 1], corners[i], (float)k / n);
        }
    }

    private static float DistanceToRect(Vector2 p, (float x0, float z0, float x1, float z1) r)
    {
        var dx = MathF.Max(0, MathF.Max(r.x0 - p.X, p.X - r.x1));
        var dz = MathF.Max(0, MathF.Max(r.z0 - p.Y, p.Y - r.z1));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static readonly (float, float, float, float) Home = (1.6f, 0.4f, 3.2f, 1.6f);
    private static readonly (float, float, float, float) Far = (1.6f, 6.4f, 3.2f, 7.6f);
    private static readonly (float, float, float, float) Rock = (0.8f, 3.2f, 4.0f, 4.4f);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_road_to_a_far_island_goes_round_the_rock_between_keeping_its_berth(int style)
    {
        var planner = new RoadPlanner(Grid(Home, Far, Rock), Scale, Radius);
        var rock = planner.IslandAt(new Vector2(2.4f, 3.8f));
        var road = planner.Plan(new Vector2(2.4f, 1), new Vector2(2.4f, 7), [rock], RoadStyle.All[style]);
        Assert.NotNull(road);
        Assert.All(Along(road!), p => Assert.True(DistanceToRect(p, Rock) >= Radius, $"the road passes {p}, within the brush of the rock"));
        Assert.True(DistanceToRect(road![0], Home) < 0.01f, "the road starts on the home island");
        Assert.True(DistanceToRect(road[^1], Far) < 0.01f, "the road ends on the far island");
    }

    /// <summary>The grid of <see cref="Grid"/> with the water in the rectangle marked unpaintable: a reef.</summary>
    private static byte[,] WithReef(byte[,] grid, (float x0, float z0, float x1, float z1) r)
    {
        for (var gx = 0; gx < grid.GetLength(0); gx++)
            for (var gy = 0; gy < grid.GetLength(1); gy++)
            {
                float x = Step * (gx + 0.5f), z = Step * (gy + 0.5f);
                if (x >= r.x0 && x <= r.x1 && z >= r.z0 && z <= r.z1)
                    grid[gx, gy] = GridCell.WithUnpaintable(grid[gx, gy], true);
            }
        return grid;
    }

    /// <summary>Every style, across islands too, goes round a reef (no island to avoid): the brush never paints one.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_road_goes_round_a_reef_and_its_brush_never_covers_it(int style)
    {
        var grid = WithReef(Grid(Home, Far), Rock);
        var reef = new List<Vector2>();
        for (var gx = 0; gx < grid.GetLength(0); gx++)
            for (var gy = 0; gy < grid.GetLength(1); gy++)
                if (GridCell.IsUnpaintable(grid[gx, gy]))
                    reef.Add(new Vector2(Step * (gx + 0.5f), Step * (gy + 0.5f)));
        var planner = new RoadPlanner(grid, Scale, Radius);
        var road = planner.Plan(new Vector2(2.4f, 1), new Vector2(2.4f, 7), [], RoadStyle.All[style]);
        Assert.NotNull(road);
        Assert.All(Along(road!), p => Assert.True(reef.Min(r => Vector2.Distance(r, p)) >= Radius, $"the road passes {p}, within the brush of the reef"));
        Assert.True(DistanceToRect(road![^1], Far) < 0.01f, "the road ends on the far island");
    }

    [Fact]
    public void A_reef_from_border_to_border_leaves_no_road()
    {
        var planner = new RoadPlanner(WithReef(Grid(Home, Far), (0, 3.2f, 4.8f, 4.4f)), Scale, Radius);
        Assert.Null(planner.Plan(new Vector2(2.4f, 1), new Vector2(2.4f, 7), [], RoadStyle.All[6]));
    }

    [Fact]
    public void Without_a_rock_to_avoid_the_road_runs_straight_over_it_and_paints_less()
    {
        var planner = new RoadPlanner(Grid(Home, Far, Rock), Scale, Radius);
        var road = planner.Plan(new Vector2(2.4f, 1), new Vector2(2.4f, 7), [], RoadStyle.All[0]);
        Assert.NotNull(road);
        Assert.All(road!, p => Assert.InRange(p.X, 2.3f, 2.5f));
    }

    [Fact]
    public void A_straight_road_runs_along_x_and_z_only()
    {
        var planner = new RoadPlanner(Grid(Home, (3.6f, 4.0f, 4.6f, 5.0f)), Scale, Radius);
        var road = planner.Plan(new Vector2(2.0f, 1), new Vector2(4.1f, 4.5f), [], RoadStyle.All[1]);
        Assert.NotNull(road);
        for (var i = 1; i < road!.Count; i++)
            Assert.True(MathF.Abs(road[i].X - road[i - 1].X) < 1e-4f || MathF.Abs(road[i].Y - road[i - 1].Y) < 1e-4f,
                $"segment {i} runs from {road[i - 1]} to {road[i]}");
    }

    [Fact]
    public void A_landing_road_meets_a_wide_island_by_its_target_camp_not_by_the_nearer_shore()
    {
        // The wide island's near shore is straight ahead of home; the target stands at its far right end.
        var wide = (0.4f, 3.6f, 4.4f, 5.2f);
        var planner = new RoadPlanner(Grid(Home, wide), Scale, Radius);
        var target = new Vector2(4.0f, 4.4f);
        var plain = planner.Plan(new Vector2(2.4f, 1), target, [], RoadStyle.All[0])!;
        var landing = planner.Plan(new Vector2(2.4f, 1), target, [], RoadStyle.All[2])!;
        // Where each road first comes within the brush of the island.
        Vector2 Touch(List<Vector2> road) => Along(road).First(p => DistanceToRect(p, wide) < Radius);
        Assert.True(Vector2.Distance(Touch(landing), target) < Vector2.Distance(Touch(plain), target) - 0.5f,
            $"the landing road touches at {Touch(landing)}, the plain one at {Touch(plain)}");
    }

    [Fact]
    public void A_camp_walled_in_by_an_island_to_avoid_has_no_road()
    {
        // A ring of ground with a camp of its own around the target's islet.
        var planner = new RoadPlanner(Grid(Home, (0.8f, 4.0f, 4.0f, 4.4f), (0.8f, 7.2f, 4.0f, 7.6f), (0.8f, 4.0f, 1.2f, 7.6f), (3.6f, 4.0f, 4.0f, 7.6f),
            (2.2f, 5.6f, 2.6f, 6.0f)), Scale, Radius);
        var ring = planner.IslandAt(new Vector2(1.0f, 5));
        Assert.Null(planner.Plan(new Vector2(2.4f, 1), new Vector2(2.4f, 5.8f), [ring], RoadStyle.All[0]));
    }

    /// <summary>The lattice points below the top level that the brush covers along a stroke, as the game's brush samples it.</summary>
    private static int Painted(byte[,] grid, List<Vector2> stroke)
    {
        var covered = new HashSet<(int, int)>();
        var along = new List<Vector2>();
        TinyMarch.Game.Util.StrokePath.Resample(stroke, 0.12f, along);
        foreach (var p in along.Skip(1))
            for (var gx = 0; gx < grid.GetLength(0); gx++)
                for (var gy = 0; gy < grid.GetLength(1); gy++)
                    if (grid[gx, gy] < 8 && Vector2.Distance(p, new Vector2(Step * (gx + 0.5f), Step * (gy + 0.5f))) < Radius)
                        covered.Add((gx, gy));
        return covered.Count;
    }

    [Fact]
    public void A_road_shifted_half_a_lattice_step_across_its_course_paints_a_line_of_points_fewer()
    {
        // A straight gap of water along z: a road on the lattice covers 7 points across, one between lattice lines 6.
        var grid = Grid(Home, Far);
        var planner = new RoadPlanner(grid, Scale, Radius);
        var plain = planner.Plan(new Vector2(2.4f, 1), new Vector2(2.4f, 7), [], RoadStyle.All[1], out var plainEstimate)!;
        var shifted = planner.Plan(new Vector2(2.4f, 1), new Vector2(2.4f, 7), [], RoadStyle.All[1].Shifted(0.5f, 0), out var shiftedEstimate)!;
        Assert.All(shifted, p => Assert.Equal(Step / 2, MathF.Abs(p.X - plain[0].X), 4));
        Assert.Equal(plainEstimate * 6 / 7, shiftedEstimate);
        Assert.Equal(Painted(grid, plain) * 6 / 7, Painted(grid, shifted));
    }

    [Fact]
    public void Landings_lie_on_the_shore_of_the_camps_island_round_the_camp_and_a_road_landing_there_meets_the_island_only_there()
    {
        var wide = (0.4f, 3.6f, 4.4f, 5.2f);
        var planner = new RoadPlanner(Grid(Home, wide), Scale, Radius);
        var camp = new Vector2(2.4f, 4.4f);
        var landings = planner.Landings(camp);
        Assert.InRange(landings.Count, 4, 8);
        // Each on the island's edge, one lattice step from the water at most.
        Assert.All(landings, p => Assert.True(DistanceToRect(p, wide) < 0.01f && MathF.Min(MathF.Min(p.X - 0.4f, 4.4f - p.X), MathF.Min(p.Y - 3.6f, 5.2f - p.Y)) < Step,
            $"{p} is not on the shore"));
        var far = landings.OrderByDescending(p => p.Y).First();
        var road = planner.Plan(new Vector2(2.4f, 1), camp, [], RoadStyle.All[0] with { LandAt = far })!;
        // The road comes round to the far shore: where its brush first reaches into the island is by the landing.
        var touch = Along(road).First(p => DistanceToRect(p, wide) < Radius - Step);
        Assert.True(Vector2.Distance(touch, far) < Radius + 3 * Step, $"the road meets the island at {touch}, the landing is {far}");
    }

    [Fact]
    public void A_road_planned_another_way_keeps_off_the_painting_centres_of_the_one_that_went_wrong()
    {
        var planner = new RoadPlanner(Grid(Home, Far, Rock), Scale, Radius);
        var first = planner.Plan(new Vector2(2.4f, 1), new Vector2(2.4f, 7), [], RoadStyle.All[0])!;
        var other = planner.Plan(new Vector2(2.4f, 1), new Vector2(2.4f, 7), [], RoadStyle.All[0] with { Detour = first });
        Assert.NotNull(other);
        // Where the first road crossed water, the other one stays clear of it.
        var wet = Along(first).Where(p => DistanceToRect(p, Home) > Radius && DistanceToRect(p, Far) > Radius && DistanceToRect(p, Rock) > Radius).ToList();
        Assert.NotEmpty(wet);
        Assert.All(Along(other!).Where(p => DistanceToRect(p, Home) > Radius && DistanceToRect(p, Far) > Radius),
            p => Assert.True(wet.Min(w => Vector2.Distance(w, p)) > Step * 0.9f, $"the other road passes {p}, on the first one"));
    }
}
