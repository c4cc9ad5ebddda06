using System.Numerics;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Bench;

/// <summary>
/// The largest stage the benchmarks play, built in code: 8 × 16 quads in two layers. The army of 100 stands on
/// the home island at the front; a ground road runs up the left edge and turns right to a friendly camp at the
/// back, so a short dab starts a long march; open water fills the rest, with a red camp on an island in it.
/// </summary>
public static class LargeStage
{
    public const int QuadsX = 8, QuadsY = 16, Layers = 2, ArmySize = 100;
    public const float Scale = 0.8f;

    public static readonly Vector3 HomePos = new(1.8f, 0, 1.8f);
    public static readonly Vector3 FriendPos = new(4.6f, 0, 11.0f);
    public static readonly Vector3 RedPos = new(5.0f, 0, 5.8f);

    /// <summary>A point of the home island, off the camp's disc, where a dab starts the march.</summary>
    public static readonly Vector2 DabPoint = new(0.7f, 3.0f);

    /// <summary>Ground rectangles (x0, z0, x1, z1) standing at the top level; the rest is water.</summary>
    private static readonly (float x0, float z0, float x1, float z1)[] Ground =
    [
        (0.2f, 0.2f, 3.4f, 3.4f),   // home island
        (0.2f, 3.4f, 1.2f, 10.4f),  // road up the left edge
        (0.2f, 9.4f, 3.0f, 10.4f),  // road turning right
        (3.0f, 9.4f, 6.2f, 12.6f),  // the friend's island at the back
        (4.2f, 5.0f, 5.8f, 6.6f),   // the red camp's island in the water
    ];

    public static StageData Build() => Build(ArmySize, QuadsX, QuadsY);

    /// <summary>
    /// The same stage with an army of <paramref name="army"/> at home, on a terrain of <paramref name="quadsX"/> ×
    /// <paramref name="quadsY"/> quads: the road and islands of the 8 × 16 stage in its front-left corner and, beyond
    /// them, rows of square islands (full quads inside, meshed quads along their shores) in alternating shallow and
    /// deep water.
    /// </summary>
    public static StageData Build(int army, int quadsX, int quadsY) => new()
    {
        Name = "Largest",
        SourcePath = "Largest.json",
        Camera = new CameraData
        {
            Position = new Vector3(3.2f, 12.5f, -4.5f),
            LookAt = new Vector3(3.2f, 0, 6.0f),
            FieldOfView = 62,
            BackDis = 2,
            BackHeight = 2,
        },
        CanCamFollowTiny = true,
        FingerSize = 0.45f,
        Terrain = new TerrainData
        {
            QuadNumX = quadsX,
            QuadNumY = quadsY,
            LayerCount = Layers,
            QuadScale = Scale,
            GlobalGridStr = GridText(quadsX, quadsY),
        },
        Camps =
        [
            new CampData { Name = "Home", Position = HomePos, Faction = "blue", IsStart = true, Tinys = Spiral(HomePos, army) },
            new CampData { Name = "Friend", Position = FriendPos, Faction = "blue", Tinys = Spiral(FriendPos, 5) },
            new CampData { Name = "Red", Position = RedPos, Faction = "red", IsGoal = true, MaxRadius = 0.7f, Tinys = Spiral(RedPos, 10) },
        ],
        Cage = new CageData { Position = RedPos + new Vector3(0.5f, 0, 0.5f), TargetPos = RedPos },
    };

    /// <summary>
    /// The stroke the painting benchmark draws: from the home island's right edge it sweeps the water in rows
    /// one unit apart, right and left, up to the back of the stage.
    /// </summary>
    public static List<Vector2> PaintingPath()
    {
        var corners = new List<Vector2> { new(3.1f, 0.8f) };
        const int rows = 9;
        for (var row = 0; row < rows; row++)
        {
            var z = 0.8f + row;
            var x = row % 2 == 0 ? 6.0f : z < 3.4f ? 3.8f : 1.7f;
            corners.Add(new Vector2(x, z));
            if (row + 1 < rows)
                corners.Add(new Vector2(x, z + 1f));
        }
        return corners;
    }

    /// <summary>Points along <paramref name="corners"/>, <paramref name="spacing"/> apart.</summary>
    public static List<Vector2> Resample(IReadOnlyList<Vector2> corners, float spacing)
    {
        var points = new List<Vector2>();
        StrokePath.Resample(corners, spacing, points);
        return points;
    }

    private static string GridText(int quadsX, int quadsY) => GroundGrid.Encode(quadsX, quadsY, Scale, static (x, z) =>
    {
        if (x < QuadsX * Scale && z < QuadsY * Scale)
        {
            foreach (var (x0, z0, x1, z1) in Ground)
                if (x >= x0 && x <= x1 && z >= z0 && z <= z1)
                    return 8;
            return 0;
        }
        const float cell = 4.8f;
        float u = x % cell, v = z % cell;
        if (u > 0.5f && u < 3.7f && v > 0.5f && v < 3.7f)
            return 8;
        return ((int)(x / cell) + (int)(z / cell)) % 2 == 0 ? (byte)7 : (byte)0;
    });

    /// <summary>Tinys on a sunflower spiral packed inside the camp's disc.</summary>
    private static List<TinyData> Spiral(Vector3 center, int count)
    {
        var list = new List<TinyData>(count);
        var spacing = 1.3f / MathF.Sqrt(Math.Max(count, 1));
        for (var i = 0; i < count; i++)
        {
            var a = i * 2.39996f;
            var r = spacing * MathF.Sqrt(i);
            list.Add(new TinyData { Position = center + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r) });
        }
        return list;
    }
}
