using System.Globalization;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Generator;

/// <summary>
/// Lays out every camp's tinys as the camp's own refresh does after a capture (a random point of the disc for each),
/// from a fixed seed, keeping a draw in which every tiny stands on the top ground and none on another.
/// </summary>
public static class CampLayout
{
    /// <summary>Layouts drawn per camp before the best one is kept.</summary>
    public const int Attempts = 200;

    /// <summary>Two tinys of a good layout stand at least this many ball radii apart.</summary>
    public const float MinSpacing = 0.75f;

    /// <summary>What the layout of one camp came to.</summary>
    public readonly record struct Result(List<Vector3> Positions, float Radius, float Spacing, bool OnGround);

    /// <summary>
    /// Builds <paramref name="stage"/> headless and lays out each camp in file order; the positions are rounded to
    /// the thousandth, as a stage file holds them. <paramref name="grid"/> is the stage's decoded level grid.
    /// </summary>
    public static List<Result> LayOut(StageData stage, byte[,] grid, int seed)
    {
        var results = new List<Result>();
        using var host = GameHost.Start(new GameHostOptions { Stages = [stage], RethrowExceptions = true, RandomSeed = seed });
        host.StepFrames(2);
        var camps = G.stage!.GetComponentsInChildren<Camp>();
        for (var c = 0; c < camps.Count && c < stage.Camps.Count; c++)
        {
            var (positions, spacing, onGround) = Best(camps[c], stage, grid, seed + 7919 * c);
            results.Add(new Result(positions.Select(Rounded).ToList(), camps[c].radius, spacing, onGround));
        }
        return results;
    }

    /// <summary>The stage with every tiny where <see cref="LayOut"/> puts it (strengths and order kept).</summary>
    public static StageData Applied(StageData stage, List<Result> layout) => stage with
    {
        Camps = stage.Camps.Select((camp, c) => camp with
        {
            Tinys = camp.Tinys.Select((t, k) => c < layout.Count && k < layout[c].Positions.Count ? t with { Position = layout[c].Positions[k] } : t).ToList(),
        }).ToList(),
    };

    /// <summary>Draws layouts of one camp with its own refresh and keeps the first good one, else the most spread.</summary>
    private static (List<Vector3> Positions, float Spacing, bool OnGround) Best(Camp camp, StageData stage, byte[,] grid, int seed)
    {
        List<Vector3>? best = null;
        var bestSpacing = -1f;
        var bestOnGround = false;
        for (var a = 0; a < Attempts; a++)
        {
            Random.InitState(seed + a);
            camp.RefreshTinyPos();
            var positions = camp.tinys.Select(t => t.Transform.Position).ToList();
            var spacing = ClosestPair(positions);
            var onGround = positions.All(p => Ground(stage, grid, p) is null);
            var better = onGround && !bestOnGround || onGround == bestOnGround && spacing > bestSpacing;
            if (better)
                (best, bestSpacing, bestOnGround) = (positions, spacing, onGround);
            if (onGround && spacing >= MinSpacing * camp.ballRadisu)
                break;
        }
        return (best ?? new List<Vector3>(), bestSpacing, bestOnGround);
    }

    private static float ClosestPair(List<Vector3> ps)
    {
        var min = float.PositiveInfinity;
        for (var i = 0; i < ps.Count; i++)
            for (var j = i + 1; j < ps.Count; j++)
                min = MathF.Min(min, Vector2.Distance(new Vector2(ps[i].X, ps[i].Z), new Vector2(ps[j].X, ps[j].Z)));
        return float.IsPositiveInfinity(min) ? 0 : min;
    }

    /// <summary>A position as a stage file holds it: each coordinate the float nearest its value to the thousandth.</summary>
    public static Vector3 Rounded(Vector3 p) => new(Round(p.X), Round(p.Y), Round(p.Z));

    private static float Round(float v) => float.Parse(v.ToString("0.###", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>Null when the point stands on top-level ground, else where it stands instead.</summary>
    public static string? Ground(StageData stage, byte[,] grid, Vector3 p)
    {
        // The meshes put grid point g at g · quadScale / 6.
        var step = stage.Terrain.QuadScale / FarmGroup.gridNumPerQuad;
        var gx = (int)MathF.Round(p.X / step);
        var gy = (int)MathF.Round(p.Z / step);
        if (gx < 0 || gy < 0 || gx >= grid.GetLength(0) || gy >= grid.GetLength(1))
            return "lies outside the terrain";
        var level = GridCell.Level(grid[gx, gy]);
        if (level >= GridCell.TopLevel)
            return null;
        var layer = 8 - level;
        return layer < stage.Terrain.LayerCount
            ? $"stands on ground {layer} level{(layer == 1 ? "" : "s")} below the top (a cliff)"
            : "stands in water";
    }
}
