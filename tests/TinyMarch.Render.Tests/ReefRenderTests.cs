/*
 * Plays a stage built in code, Reefed, in a game window and compares the brightness of a marked
 * patch of water with open water beside it. Reefed writes the mark into the terrain grid, GameHost
 * runs the stage with the platform under test, and OnFrame projects one point in the reef and one
 * in the water. After the run, the screenshot is sampled around both. The platform is only an
 * option handed to the game, so the phone case runs in the same desktop window.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Util;

namespace TinyMarch.Render.Tests;

/// <summary>Water marked unpaintable, drawn by the game in a window: the desktop shows a dark reef there, a phone plain water.</summary>
public class ReefRenderTests
{
    /// <summary>
    /// At 0.8 units a quad the terrain is 4.8 wide and 8 deep. The island, reef and camera
    /// coordinates below are chosen for that size.
    /// </summary>
    private const int QuadsX = 6, QuadsY = 10;
    private const float Scale = 0.8f;

    /// <summary>An island at each end, open water between them, and a reef in the water at x 0.8…2.4, z 3.2…4.8.</summary>
    private static StageData Reefed()
    {
        // One more than the number of cells across the quads, in each direction.
        int n = QuadsX * FarmGroup.gridNumPerQuad + 1, m = QuadsY * FarmGroup.gridNumPerQuad + 1;
        var grid = new byte[n, m];
        var step = Scale / FarmGroup.gridNumPerQuad;
        for (var x = 0; x < n; x++)
            for (var y = 0; y < m; y++)
            {
                // Half a step is added so that a cell is judged by its middle. Cells that match
                // neither range keep 0 and are the open water.
                float wx = step * (x + 0.5f), wz = step * (y + 0.5f);
                if ((wz < 1.6f || (wz > 6.4f && wz < 7.6f)) && wx > 0.8f && wx < 4.0f)
                    grid[x, y] = GridCell.TopLevel;
                else if (wx > 0.8f && wx < 2.4f && wz > 3.2f && wz < 4.8f)
                    grid[x, y] = GridCell.UnpaintableMark;
            }
        // Each camp stands inside its island: z 0.8 in the one below 1.6, z 7.0 in the one from
        // 6.4 to 7.6.
        var home = new Vector3(2.4f, 0, 0.8f);
        var goal = new Vector3(2.4f, 0, 7.0f);
        return new StageData
        {
            Name = "Reef", SourcePath = "Reef.json",
            Camera = new CameraData { Position = new Vector3(2.4f, 9, -2.2f), LookAt = new Vector3(2.4f, 0, 4.1f), FieldOfView = 36 },
            Terrain = new TerrainData
            {
                QuadNumX = QuadsX, QuadNumY = QuadsY, LayerCount = 1, QuadScale = Scale, GlobalGridStr = ByteConverter.GlobalGridToStr(grid, n, m)!,
            },
            FingerSize = 0.45f,
            Camps =
            [
                new CampData { Name = "Home", Position = home, Faction = "blue", IsStart = true, Tinys = [new TinyData { Position = home }] },
                new CampData { Name = "Goal", Position = goal, Faction = "red", IsGoal = true, Tinys = [new TinyData { Position = goal }] },
            ],
        };
    }

    [DisplayTheory]
    [InlineData(RuntimePlatform.Desktop, true)]
    [InlineData(RuntimePlatform.Desktop, false)]
    [InlineData(RuntimePlatform.Android, false)]
    public void Marked_water_shows_as_a_dark_reef_on_the_desktop_and_as_water_on_a_phone(RuntimePlatform platform, bool instancing)
    {
        // Gives each case its own picture, such as reef-Desktop-instanced, so one case does not
        // overwrite another's.
        var name = $"reef-{platform}-{(instancing ? "instanced" : "single")}";
        var path = Path.Combine(RenderRun.Folder, name + ".png");
        Directory.CreateDirectory(RenderRun.Folder);
        File.Delete(path);
        Vector3 reef = default, water = default;
        var host = new WindowHost(new WindowHostOptions
        {
            Look = TinyMarch.Game.Look.GameLook.Render, Frames = 20, ScreenshotPath = path, Vsync = false, ContentRoot = ContentPaths.Root, Instancing = instancing,
        });
        host.OnFrame = _ =>
        {
            // There may be no camera yet in early frames; the points then keep their values until
            // a later frame sets them.
            if (G.cam is not { } cam)
                return;
            // The middle of the reef, between its rocks' rows, and the open water as far to its right.
            reef = cam.WorldToScreenPoint(new Vector3(1.55f, -0.28f, 3.95f));
            // Same height and depth as the reef point, and 1.2 units past the reef's edge at x
            // 2.4.
            water = cam.WorldToScreenPoint(new Vector3(3.6f, -0.28f, 3.95f));
        };
        var exit = host.Run(input => GameHost.Start(new GameHostOptions
        {
            Input = input, ScreenWidth = host.ScreenWidth, ScreenHeight = host.ScreenHeight, Stages = [Reefed()], Platform = platform,
        }).Runtime);

        Assert.Equal(0, exit);
        var shot = new Shot(path);
        var sea = shot.At(water.X, water.Y);
        // Confirms that the reference pixel is blue water before the reef is measured against it.
        Assert.True(sea.B > sea.R + 60 && sea.B > sea.G, $"water expected at {water}, found {sea} in {shot.Path}");
        // The reef's patch, ringed by surf and set with rocks, is darker than the water round it; on a phone it is water.
        var dark = 0;
        var around = 12;
        // From −12 to 12 in steps of 3 gives 9 offsets each way, 81 samples in all.
        for (var dy = -around; dy <= around; dy += 3)
            for (var dx = -around; dx <= around; dx += 3)
            {
                var p = shot.At(reef.X + dx, reef.Y + dy);
                // Compares the sum of the channels, with a margin of 60 for ripples and shading:
                // if the sea is (60, 140, 200), sum 400, a sample counts as dark below 340.
                if (p.R + p.G + p.B < sea.R + sea.G + sea.B - 60)
                    dark++;
            }
        // The desktop needs at least 41 dark samples, just over half, since surf and rocks may be
        // bright. The phone may have up to 4 stray ones.
        if (platform == RuntimePlatform.Desktop)
            Assert.True(dark > 40, $"only {dark} of 81 pixels round {reef} are darker than the water ({sea}) in {shot.Path}");
        else
            Assert.True(dark < 5, $"{dark} of 81 pixels round {reef} are darker than the water ({sea}) in {shot.Path}");
    }
}
