using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Physics;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Terrain;

namespace TinyMarch.Game.Tests.Terrain;

/// <summary>A runtime with the terrain's physics layers named, and small terrains built from pictures.</summary>
internal static class TerrainFixture
{
    public static Runtime NewRuntime(bool playing = true, TinyMarch.Engine.Platform.RuntimePlatform platform = TinyMarch.Engine.Platform.RuntimePlatform.Desktop)
    {
        var rt = new Runtime(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true, IsPlaying = playing, Platform = platform });
        LayerMask.Define(8, "Floor");
        LayerMask.Define(9, "NoFoamFloor");
        LayerMask.Define(10, "Unpaintable");
        // The game's statics too: a brush must not call back into a stage of an earlier test.
        TinyMarch.Game.Game.GameSession.Begin();
        return rt;
    }

    public static Material Lit(string name) => new("Lit", name);

    /// <summary>A detached group object; attach it to run its set-up on the next frame.</summary>
    public static FarmGroup NewGroup(int quadNumX, int quadNumY, int layerCount, byte[,]? grid = null, float quadScale = 0.8f)
    {
        var go = new GameObject("FarmGroup");
        var group = go.AddComponent<FarmGroup>();
        group.quadNumX = quadNumX;
        group.quadNumY = quadNumY;
        group.layerCount = layerCount;
        group.quadScale = quadScale;
        group.quadMat = Lit("quad");
        group.quadMat_gpu = Lit("quad_gpu");
        if (grid is not null)
            group.globalGridStr = ByteConverter.GlobalGridToStr(grid, grid.GetLength(0), grid.GetLength(1))!;
        return group;
    }

    /// <summary>Attaches the group and runs one frame, so its start builds every quad.</summary>
    public static FarmGroup Build(Runtime rt, FarmGroup group)
    {
        SceneManager.ActiveScene.Add(group.GameObject);
        rt.Tick(1f / 60f);
        return group;
    }

    /// <summary>A grid of the given quads filled with one value.</summary>
    public static byte[,] Filled(int quadNumX, int quadNumY, byte value)
    {
        var grid = new byte[quadNumX * 6 + 1, quadNumY * 6 + 1];
        for (var x = 0; x < grid.GetLength(0); x++)
            for (var y = 0; y < grid.GetLength(1); y++)
                grid[x, y] = value;
        return grid;
    }

    /// <summary>
    /// A grid drawn as text, top row (largest y) first: '#' level 8, '7'…'0' that level, '.' level 0,
    /// 'u' level 8 with the unpaintable mark.
    /// </summary>
    public static byte[,] Picture(params string[] rows)
    {
        int w = rows[0].Length, h = rows.Length;
        var grid = new byte[w, h];
        for (var r = 0; r < h; r++)
            for (var x = 0; x < w; x++)
            {
                var c = rows[r][x];
                grid[x, h - 1 - r] = c switch
                {
                    '#' => 8,
                    '.' => 0,
                    'u' => 0x18,
                    _ => (byte)(c - '0'),
                };
            }
        return grid;
    }

    public static FarmQuad Quad(FarmGroup group, int layer, int x, int y) => group.layers[layer].quads![x, y];

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
