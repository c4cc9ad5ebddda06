/*
 * Builds the scene that a rendering test draws and then probes on its screenshot. Build starts a
 * game session, lays out the world and then, if asked, the interface, whose camera is stacked on
 * the world camera and so needs the world built first. Objects reach the active scene through
 * RenderRun.Add, so Build has to run while a runtime is live, as in the build callback of
 * RenderRun.Run. The returned stage keeps the cameras and widgets so that a test can project
 * points and rectangles to pixels.
 */
using System.Numerics;
using TinyMarch.Engine.Particles;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Game;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Render.Tests;

/// <summary>
/// A small terrain stage built from the game's own terrain group: two layers of earth blocks in water, the camera
/// where a stage's camera sits, a few tinys, fight smoke and the interface's top bar, retry button and a camp badge.
/// </summary>
internal sealed class TestStage
{
    /// <summary>
    /// With QuadScale these give ground 8 × 0.8 = 6.4 wide and 12 × 0.8 = 9.6 deep; the camera
    /// target and the grid size are computed from them, but the figures, smoke and water sit at
    /// fixed positions.
    /// </summary>
    public const int QuadsX = 8;
    public const int QuadsY = 12;
    public const float QuadScale = 0.8f;
    public const string LevelText = "Level1";

    /// <summary>
    /// The same colour as the upper half of EarthRamp, so the two have to change together.
    /// </summary>
    public static readonly Color Grass = Color.Hex("#7CD36B");

    public Camera Camera { get; private set; } = null!;
    public Camera InterfaceCamera { get; private set; } = null!;
    public FarmGroup Terrain { get; private set; } = null!;
    public Text TopBar { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>A ground point on the top layer, well inside the solid block.</summary>
    public static Vector3 GroundPoint => new(1.2f, 0f, 2.8f);

    /// <summary>Builds the stage into the active scene of the live runtime.</summary>
    public static TestStage Build(bool withInterface = true)
    {
        GameSession.Begin();
        var stage = new TestStage();
        stage.BuildWorld();
        // Without the interface, TopBar, Canvas and InterfaceCamera stay null although their types
        // say otherwise.
        if (withInterface)
            stage.BuildInterface();
        return stage;
    }

    private void BuildWorld()
    {
        var sun = new GameObject("Sun");
        // The sun stands at the origin, so looking at the direction vector as if it were a point
        // turns it along that direction.
        sun.Transform.LookAt(DirectionalLight.DefaultDirection);
        sun.AddComponent<DirectionalLight>();
        RenderRun.Add(sun);

        // The target is (3.2, 0, 3.2), halfway across the ground; pitched 55 degrees at distance
        // 11, the camera sits at about (3.2, 9.0, -3.1).
        var target = new Vector3(QuadsX * QuadScale * 0.5f, 0, 3.2f);
        Camera = Shapes.Camera(Shapes.Pitched(target, 55f, 11f), target, 60f);
        RenderRun.Add(Camera.GameObject);

        var go = new GameObject("FarmGroup");
        Terrain = go.AddComponent<FarmGroup>();
        Terrain.quadNumX = QuadsX;
        Terrain.quadNumY = QuadsY;
        Terrain.layerCount = 2;
        Terrain.quadScale = QuadScale;
        var earth = new Material("Lit", "Earth") { MainTexture = EarthRamp() };
        // Equals the height of the water object below; moving the water means changing both, and
        // the point where the stage test looks for water.
        earth.SetFloat("_FoamLevel", -1.2f);
        earth.SetFloat("_Foam", 1f);
        Terrain.quadMat = earth;
        Terrain.quadMat_gpu = earth;
        // The sizes passed here must match the array Grid returns: 49 by 73.
        Terrain.globalGridStr = ByteConverter.GlobalGridToStr(Grid(), QuadsX * 6 + 1, QuadsY * 6 + 1)!;
        RenderRun.Add(go);

        var water = Shapes.Object("Water", Shapes.Grid(-20, 28, -20, 40, 0, 0.5f), new Material("Water", "Water") { Color = Color.Hex("#2DA6DE") },
            new Vector3(0, -1.2f, 0));
        RenderRun.Add(water);

        var blue = new Material("Lit", "Blue") { Color = Color.Hex("#2F7DF6") };
        blue.SetFloat("_Rim", 0.25f);
        var red = new Material("Lit", "Red") { Color = Color.Hex("#EF4A3C") };
        red.SetFloat("_Rim", 0.25f);
        var body = Shapes.Tiny();
        // Rows of four, filled by remainder and integer division: i = 5 gives column 1, row 1, at
        // (2.9, 0, 1.5). The red group does the same in rows of three.
        for (var i = 0; i < 7; i++)
        {
            var p = new Vector3(2.4f + (i % 4) * 0.5f, 0, 1.0f + (i / 4) * 0.5f);
            RenderRun.Add(Shapes.Object("Blue" + i, body, blue, p));
        }
        for (var i = 0; i < 5; i++)
        {
            var p = new Vector3(3.0f + (i % 3) * 0.5f, 0, 6.4f + (i / 3) * 0.5f);
            RenderRun.Add(Shapes.Object("Red" + i, body, red, p));
        }

        var smoke = new GameObject("FightingSmoke");
        smoke.Transform.LocalPosition = new Vector3(3.4f, 0.2f, 6.0f);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Main.StartLifetime = 1.5f;
        ps.Main.StartSpeed = new ParticleRange(0.3f, 0.8f);
        ps.Main.StartSize = new ParticleRange(0.4f, 0.7f);
        ps.Main.StartColor = Color.Hex("#E6E6E6");
        // At 30 a second and a lifetime of 1.5 seconds, the cloud levels off at about 45
        // particles.
        ps.Emission.RateOverTime = 30;
        ps.Shape.ShapeType = ParticleShapeType.Hemisphere;
        ps.Shape.Radius = 0.4f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Gradient = new Gradient(Color.White, Color.White.WithAlpha(0));
        smoke.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Unlit", "Smoke") { Transparent = true };
        RenderRun.Add(smoke);
    }

    /// <summary>Solid ground over most of the terrain, a channel of water across the middle, and a bay on the lower layer.</summary>
    private static byte[,] Grid()
    {
        // Six cells to a quad plus one closing node: 49 by 73.
        var w = QuadsX * 6 + 1;
        var h = QuadsY * 6 + 1;
        var grid = new byte[w, h];
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                byte level = 8;
                // Columns 6 to 23 get 7 and columns 24 to 42 get 0; columns 0 to 5 and 43 to 48
                // keep 8, so the ground stays joined at both sides.
                if (y is >= 30 and <= 38 && x is >= 6 and <= 42)
                    level = x < 24 ? (byte)7 : (byte)0;
                // Covers rows 63 to 72 and columns 0 to 11, clear of the band above, so the order
                // of the two checks does not matter.
                if (y > 62 && x < 12)
                    level = 0;
                grid[x, y] = level;
            }
        }
        return grid;
    }

    /// <summary>The terrain's ramp: earth bands up the walls (v 0…0.5) under a grass lip, grass on top (v 0.75).</summary>
    public static Texture2D EarthRamp()
    {
        // The height must equal the number of colours listed; row 7, the lip, ends at v = 8/16 =
        // 0.5, where the grass starts.
        var t = new Texture2D(1, 16, "EarthRamp");
        string[] rows =
        {
            "#82532E", "#82532E", "#8F5D33", "#B0763F", "#B0763F", "#C58A50", "#D19A5E", "#A8EA8F",
            "#7CD36B", "#7CD36B", "#7CD36B", "#7CD36B", "#7CD36B", "#7CD36B", "#7CD36B", "#7CD36B",
        };
        for (var y = 0; y < rows.Length; y++)
            t.SetPixel(0, y, Color.Hex(rows[y]));
        t.Apply();
        return t;
    }

    private void BuildInterface()
    {
        var camGo = new GameObject("UICamera");
        InterfaceCamera = camGo.AddComponent<Camera>();
        InterfaceCamera.RenderType = CameraRenderType.Overlay;
        // The interface camera draws the canvas only; with the default mask it would draw the stage again from its own pose.
        InterfaceCamera.CullingMask = 0;
        Camera.Stack.Add(InterfaceCamera);
        RenderRun.Add(camGo);

        var root = new GameObject("Canvas", rect: true);
        Canvas = root.AddComponent<Canvas>();
        Canvas.WorldCamera = InterfaceCamera;
        root.AddComponent<CanvasScaler>();

        // Anchored at the top centre and moved 90 units down. The stage test expects this
        // rectangle near the top of the picture and almost no white in the equal area beneath it.
        TopBar = Widget<Text>(root, "LevelText", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(300, 80));
        TopBar.Value = LevelText;
        TopBar.FontSize = 52;
        // The stage test finds the letters by counting pixels with every channel above 225, so a
        // darker colour would fail it.
        TopBar.Color = Color.White;
        TopBar.ShadowColor = new Color(0, 0, 0, 0.35f);
        TopBar.ShadowOffset = new Vector2(0, -4);
        TopBar.ShadowSoftness = 4;

        var retry = Widget<Image>(root, "RetryButton", new Vector2(1f, 1f), new Vector2(-90, -90), new Vector2(96, 96));
        retry.Shape = ImageShape.RoundedRectangle;
        retry.CornerRadius = 24;
        retry.ShadowColor = new Color(0, 0, 0, 0.25f);
        retry.ShadowOffset = new Vector2(0, -5);
        retry.ShadowSoftness = 8;
        retry.GameObject.AddComponent<Button>();
        var icon = Widget<Image>(retry.GameObject, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54));
        icon.Shape = ImageShape.Ring;
        icon.RingThickness = 10;
        icon.Color = Color.Hex("#2F7DF6");

        var badge = Widget<Image>(root, "CampBadge", Vector2.Zero, new Vector2(375, 560), new Vector2(90, 54));
        badge.Shape = ImageShape.RoundedRectangle;
        // Half the height of 54, which rounds the ends fully into a pill.
        badge.CornerRadius = 27;
        badge.Color = Color.Hex("#EF4A3C");
        badge.OutlineColor = Color.White;
        badge.OutlineWidth = 3;
        var number = Widget<Text>(badge.GameObject, "Num", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 54));
        number.Value = "5";
        number.FontSize = 34;

        // Only the root is added; the widgets hang below it through the parent given to their
        // constructor.
        RenderRun.Add(root);
    }

    /// <summary>An interface element anchored at <paramref name="anchor"/> of its parent.</summary>
    public static T Widget<T>(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : Component, new()
    {
        // Created with a rect, which the layout lines below rely on. Anchor (0, 0) is the parent's
        // bottom-left and (1, 1) its top-right, so widgets at the top right need negative offsets
        // to move inwards.
        var go = new GameObject(name, parent.Transform, rect: true);
        var rt = go.RectTransform!;
        rt.AnchorAt(anchor);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }
}
