/*
 * Starts a game on an open field with two camps at nearly equal distances and checks that the
 * march picks the nearer. At places the camps around Home, Field builds the stage, and
 * FindAndMigrateCamp is called directly, with no stroke. The test then measures the walking path
 * itself, so a right choice resting on a wrong length still fails.
 */
using System.Numerics;
using TinyMarch.Engine.Navigation;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;

namespace TinyMarch.Game.Tests.Game;

/// <summary>The march goes to the camp nearest on foot, measured along the true shortest path.</summary>
public sealed class NearestCampTests : IDisposable
{
    private GameHost host = null!;

    public void Dispose() => host?.Dispose();

    private static readonly Vector3 Home = new(0.5f, 0, 0.5f);

    /// <summary>An open field of ground; Home in one corner, camps at the given places.</summary>
    private static StageData Field(params (string name, Vector3 at)[] camps) => new()
    {
        Name = "Field",
        SourcePath = "Field.json",
        Camera = TestStages.Battle().Camera,
        Terrain = new TerrainData
        {
            QuadNumX = TestStages.QuadsX, QuadNumY = TestStages.QuadsY, LayerCount = 1, QuadScale = TestStages.Scale,
            GlobalGridStr = TestStages.Grid((0, 0, TestStages.QuadsX * TestStages.Scale, TestStages.QuadsY * TestStages.Scale)),
        },
        Camps = [new CampData { Name = "Home", Position = Home, Faction = "blue", IsStart = true, Tinys = TestStages.Tinys(Home, 4) },
            .. camps.Select(c => new CampData { Name = c.name, Position = c.at, Faction = "blue", Tinys = TestStages.Tinys(c.at, 1) })],
    };

    /// <summary>
    /// Turns a distance and a bearing into a ground point: 4.357 at 33 degrees gives an offset of
    /// about (3.654, 0, 2.373), so the camp stands near (4.154, 0, 2.873).
    /// </summary>
    private static Vector3 At(float distance, float degrees) =>
        Home + new Vector3(MathF.Cos(degrees * MathF.PI / 180) * distance, 0, MathF.Sin(degrees * MathF.PI / 180) * distance);

    /// <summary>
    /// The gaps are small, 0.005 in the first two rows and 0.05 in the third, so a slightly
    /// overlong path to Near would already turn the choice.
    /// </summary>
    public static TheoryData<float, float, float, float> Fields => new()
    {
        // Near's distance and bearing, Far's distance and bearing (degrees from +x), both in the open.
        { 4.357f, 33f, 4.362f, 90f },
        { 4.357f, 57f, 4.362f, 90f },
        { 3.9f, 21f, 3.95f, 90f },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void On_an_open_field_the_march_goes_to_the_nearer_camp(float near, float nearBearing, float far, float farBearing)
    {
        host = GameHost.Start(new GameHostOptions { Stages = [Field(("Near", At(near, nearBearing)), ("Far", At(far, farBearing)))], RethrowExceptions = true });
        host.StepFrames(10);

        G.stage!.FindAndMigrateCamp();

        Assert.Equal("Near", G.stage.targetCamp?.Name);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(Home, At(near, nearBearing), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // On open ground the shortest path is the straight line, so its length must match the
        // given distance to three decimals, finer than the smallest gap of 0.005.
        Assert.Equal(near, path.Length, 3);
    }
}
