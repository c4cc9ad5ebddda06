using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Navigation;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.UI;

namespace TinyMarch.Game.Tests.UI;

/// <summary>
/// A booted game on a phone-shaped screen with the interface loaded, and small stage content built in place:
/// flat walkable ground, camps of plain tinys, a brush and a cage.
/// </summary>
internal sealed class UIFixture : IDisposable
{
    /// <param name="platform">A phone keeps the labels and the bubble exactly where the authored rules put them.</param>
    public UIFixture(int width = 540, int height = 960, Rect? safeArea = null, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        Host = GameHost.Start(new GameHostOptions
        {
            Stages = TestStages.Three(),
            Platform = platform,
            ScreenWidth = width,
            ScreenHeight = height,
            SafeArea = safeArea,
            RethrowExceptions = true,
        });
        Host.StepFrames(3);
    }

    public GameHost Host { get; }
    public ScriptedInputSource Input => Host.Input!;

    public static UIManager Ui => (UIManager)G.ui!;
    public static Stage LiveStage => G.stage!;
    public static TopUI Top => Ui.topUI!;

    /// <summary>The screen pixel at the centre of a graphic's rectangle.</summary>
    public static Vector2 ScreenOf(Graphic g)
    {
        var r = g.GetCanvasRect();
        return g.Canvas!.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>The screen pixel that shows a world point through the stage camera.</summary>
    public static Vector2 ScreenOfWorld(Vector3 world)
    {
        var s = G.cam!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public static Vector2 RetryButtonOnScreen => ScreenOf(Top.retryBtn!.TargetGraphic!);

    public static List<string> Loads() =>
        Log.Entries.Where(e => e.Message.StartsWith("stage loaded", StringComparison.Ordinal)).Select(e => e.Message).ToList();

    /// <summary>Hangs a detached, fully built object under the live stage, which runs its set-up.</summary>
    public static T Attach<T>(T component) where T : Component
    {
        component.Transform.SetParent(LiveStage.Transform, false);
        return component;
    }

    /// <summary>Flat walkable ground over the rectangle from <paramref name="min"/> to <paramref name="max"/> (x, z).</summary>
    public static NavMeshSource AddGround(Vector2 min, Vector2 max)
    {
        var mesh = new Mesh("ground");
        mesh.SetVertices((List<Vector3>)[new(min.X, 0, min.Y), new(max.X, 0, min.Y), new(max.X, 0, max.Y), new(min.X, 0, max.Y)]);
        mesh.SetTriangles((List<int>)[0, 2, 1, 0, 3, 2]);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var go = new GameObject("Ground");
        go.AddComponent<MeshFilter>().Mesh = mesh;
        return Attach(go.AddComponent<NavMeshSource>());
    }

    /// <summary>A camp of <paramref name="tinyCount"/> tinys of strength 1 in a small ring around <paramref name="position"/>.</summary>
    public static Camp AddCamp(string name, Vector3 position, Faction faction, int tinyCount, bool isStart = false, float maxRadius = 1.5f)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        var camp = go.AddComponent<Camp>();
        camp.faction = faction;
        camp.isStart = isStart;
        camp.maxRadius = maxRadius;
        camp.tinyContainer = new GameObject("Tinys", go.Transform).Transform;
        for (var i = 0; i < tinyCount; i++)
        {
            var t = new GameObject($"Tiny{i}", camp.tinyContainer);
            var a = MathF.Tau * i / Math.Max(tinyCount, 1);
            t.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.4f, 0, MathF.Sin(a) * 0.4f);
            var tiny = t.AddComponent<Tiny>();
            tiny.faction = faction;
            camp.tinys.Add(tiny);
        }
        return Attach(camp);
    }

    /// <summary>A top-layer brush on the live stage (it paints nothing without terrain, but opens strokes).</summary>
    public static FarmPaint AddBrush()
    {
        var go = new GameObject("FarmLayer0");
        go.AddComponent<FarmLayer>();
        var paint = go.AddComponent<FarmPaint>();
        Attach(paint);
        G.stage?.WireBrush(paint);
        return paint;
    }

    public static Cage AddCage(Vector3 position)
    {
        var go = new GameObject("Cage");
        go.Transform.LocalPosition = position;
        return Attach(go.AddComponent<Cage>());
    }

    /// <summary>
    /// The march fixture: ground from (0, 0) to (8, 12), the blue army of three at (4, 0, 2) flagged as the start,
    /// a red camp of one at (4, 0, 8), a brush, and the stage reset around them.
    /// </summary>
    public (Camp Army, Camp Enemy, FarmPaint Brush) MarchStage()
    {
        AddGround(new Vector2(0, 0), new Vector2(8, 12));
        var army = AddCamp("Army", new Vector3(4, 0, 2), Faction.blue, 3, isStart: true);
        var enemy = AddCamp("Enemy", new Vector3(4, 0, 8), Faction.red, 1);
        var brush = AddBrush();
        LiveStage.currCamp = army;
        Host.StepFrames(3);
        return (army, enemy, brush);
    }

    /// <summary>A tap at a screen point: pressed in one frame, released in the next.</summary>
    public void Tap(Vector2 screen)
    {
        Input.Press(screen);
        Host.Frame();
        Input.Release(screen);
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();
}
