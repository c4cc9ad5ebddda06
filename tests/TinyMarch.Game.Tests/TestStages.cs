using System.Numerics;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Tests;

/// <summary>Small stage templates built in code for tests.</summary>
public static class TestStages
{
    public static StageData Named(string name) => new()
    {
        Name = name,
        SourcePath = $"{name}.json",
        Camera = new CameraData { Position = new Vector3(4, 9, -4.5f), LookAt = new Vector3(4, 0, 2) },
    };

    public static List<StageData> Three() => [Named("One"), Named("Two"), Named("Three")];

    public const int QuadsX = 6, QuadsY = 12;
    public const float Scale = 0.8f;

    /// <summary>A terrain grid of islands given as world rectangles (x0, z0, x1, z1) of top ground in water.</summary>
    public static string Grid(params (float x0, float z0, float x1, float z1)[] islands)
    {
        int w = QuadsX * FarmGroup.gridNumPerQuad + 1, h = QuadsY * FarmGroup.gridNumPerQuad + 1;
        var grid = new byte[w, h];
        var step = Scale / FarmGroup.gridNumPerQuad;
        foreach (var (x0, z0, x1, z1) in islands)
            for (var gx = 0; gx < w; gx++)
                for (var gy = 0; gy < h; gy++)
                {
                    float x = step * (gx + 0.5f), z = step * (gy + 0.5f);
                    if (x >= x0 && x <= x1 && z >= z0 && z <= z1)
                        grid[gx, gy] = 8;
                }
        return ByteConverter.GlobalGridToStr(grid, w, h)!;
    }

    public static List<TinyData> Tinys(Vector3 center, int count, int strength = 1)
    {
        var list = new List<TinyData>();
        for (var i = 0; i < count; i++)
        {
            var a = i * 2.39996f;
            var r = 0.32f * MathF.Sqrt(i);
            list.Add(new TinyData { Position = center + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), Strength = strength });
        }
        return list;
    }

    public static readonly Vector3 StartPos = new(2.4f, 0, 1.4f);
    public static readonly Vector3 WeakPos = new(1.1f, 0, 4.6f);
    public static readonly Vector3 StrongPos = new(3.8f, 0, 4.6f);
    public static readonly Vector3 FriendPos = new(1.1f, 0, 6.9f);
    public static readonly Vector3 GoalPos = new(2.4f, 0, 8.9f);

    /// <summary>
    /// The army's island at the front; a weak red camp with a friendly camp behind it on the left island; a strong
    /// red camp alone on the right island; the goal (red, with a cage) on a far island. Water between them all.
    /// </summary>
    public static StageData Battle(string name = "Battle") => new()
    {
        Name = name,
        SourcePath = $"{name}.json",
        Camera = new CameraData { Position = new Vector3(2.4f, 8.5f, -3.2f), LookAt = new Vector3(2.4f, 0, 4.2f), FieldOfView = 62, BackDis = 2, BackHeight = 2 },
        Terrain = new TerrainData
        {
            QuadNumX = QuadsX, QuadNumY = QuadsY, LayerCount = 1, QuadScale = Scale,
            GlobalGridStr = Grid((1.0f, 0.4f, 3.8f, 2.5f), (0.3f, 3.8f, 1.9f, 7.6f), (3.1f, 3.8f, 4.5f, 5.4f), (1.2f, 8.2f, 3.8f, 9.5f)),
        },
        FingerSize = 0.45f,
        Camps =
        [
            new CampData { Name = "Home", Position = StartPos, Faction = "blue", IsStart = true, Tinys = Tinys(StartPos, 5) },
            new CampData { Name = "Weak", Position = WeakPos, Faction = "red", Tinys = Tinys(WeakPos, 3) },
            new CampData { Name = "Strong", Position = StrongPos, Faction = "red", Tinys = Tinys(StrongPos, 9) },
            new CampData { Name = "Friend", Position = FriendPos, Faction = "blue", Tinys = Tinys(FriendPos, 2) },
            new CampData { Name = "Goal", Position = GoalPos, Faction = "red", IsGoal = true, Tinys = Tinys(GoalPos, 4) },
        ],
        Cage = new CageData { Position = new Vector3(3.3f, 0, 9.0f), TargetPos = new Vector3(2.9f, 0, 8.5f) },
    };

    /// <summary>From the home island across the water to the weak camp's island.</summary>
    public static readonly Vector2[] ToWeak = [new(1.6f, 2.2f), new(1.3f, 3.0f), new(1.1f, 4.1f)];

    /// <summary>From the home island across the water to the strong camp's island.</summary>
    public static readonly Vector2[] ToStrong = [new(3.2f, 2.2f), new(3.5f, 3.0f), new(3.8f, 4.1f)];

    /// <summary>From the left island's far end across the water to the goal island.</summary>
    public static readonly Vector2[] ToGoal = [new(1.2f, 7.3f), new(1.5f, 7.9f), new(1.8f, 8.6f)];
}
