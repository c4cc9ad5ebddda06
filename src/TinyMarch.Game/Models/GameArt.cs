using TinyMarch.Engine.Animation;
using TinyMarch.Game.Look;

namespace TinyMarch.Game.Models;

/// <summary>The materials and textures every stage shares, made once per runtime.</summary>
public sealed class GameArt
{
    /// <summary>The art of the current runtime, made on first use.</summary>
    public static GameArt Current => Runtime.Current.GetService(static () => new GameArt());

    private AnimatorController? tinyController, cageController;

    /// <summary>The animator controller every tiny and the captive share, made on first use.</summary>
    public AnimatorController TinyController => tinyController ??= TinyRig.CreateController();

    /// <summary>The animator controller of the cage, made on first use.</summary>
    public AnimatorController CageController => cageController ??= CageRig.CreateController();

    public readonly Texture2D TerrainRamp = MakeTerrainRamp();

    /// <summary>The posed figures every tiny shares.</summary>
    public readonly TinyFigures Figures = new();

    public readonly Texture2D SoftDot = MakeSoftDot(32);
    public readonly Material[] TerrainLayers;
    public readonly Material MatBlue = Lit("TinyBlue", Palette.Blue, rim: 0.28f);
    public readonly Material MatRed = Lit("TinyRed", Palette.Red, rim: 0.28f);
    public readonly Material MatTrans;
    public readonly Material Shadow;
    public readonly Material CampRing;
    public readonly Material Water;
    public readonly Material SmokePuff;
    public readonly Material EarthChip;
    public readonly Material Flag = Lit("Flag", Palette.Gold, rim: 0.15f);
    public readonly Material Pole = Lit("Pole", Color.Hex("#F4F1EA"));
    public readonly Material CageBars = Lit("CageBars", Palette.Bars, rim: 0.1f);
    public readonly Material CageWood = Lit("CageWood", Palette.Wood);

    /// <summary>The reef's patches and rocks, coloured by their vertices.</summary>
    public readonly Material Reef = Lit("Reef", Color.White);
    public readonly SharedMeshes Meshes = new();

    public GameArt(int maxLayers = 9)
    {
        TerrainLayers = new Material[maxLayers];
        for (var i = 0; i < maxLayers; i++)
        {
            var k = MathF.Max(1f - Palette.LayerDarkening * i, 0.25f);
            var m = new Material("Lit", $"Terrain{i}") { Color = new Color(k, k, k) };
            m.MainTexture = TerrainRamp;
            TerrainLayers[i] = m;
        }
        MatTrans = new Material("FactionSweep", "TinySweep");
        MatTrans.SetColor("ColorA", Palette.Blue);
        MatTrans.SetColor("ColorB", Palette.Red);
        MatTrans.SetFloat("YOffset", 1f);
        MatTrans.SetFloat("_Rim", 0.28f);
        Shadow = Transparent("BlobShadow", new Color(0, 0, 0, 0.25f), SoftDot);
        CampRing = Transparent("CampRing", new Color(1, 1, 1, 0.35f), null);
        Water = new Material("Water", "Water") { Color = Palette.Water, RenderQueue = 1900 };
        Water.SetColor("_CrestColor", Palette.WaterCrest);
        Water.SetFloat("_WaveScale", 1f);
        SmokePuff = Transparent("SmokePuff", Palette.Smoke, SoftDot);
        EarthChip = new Material("Unlit", "EarthChip") { Color = Palette.EarthMid };
    }

    private static Material Lit(string name, Color c, float rim = 0f)
    {
        var m = new Material("Lit", name) { Color = c };
        if (rim > 0)
            m.SetFloat("_Rim", rim);
        return m;
    }

    private static Material Transparent(string name, Color c, Texture2D? texture)
    {
        var m = new Material("Unlit", name) { Color = c, Transparent = true, RenderQueue = 3000 };
        if (texture is not null)
            m.MainTexture = texture;
        return m;
    }

    /// <summary>
    /// The terrain's colour ramp, read by the quads' v coordinate: the wall bands from the darkest earth at the
    /// bottom (v = 0) to a strip of light grass at the top edge (v = 0.5), and grass for the tops (v = 0.75).
    /// </summary>
    public static Texture2D MakeTerrainRamp()
    {
        const int h = 64;
        var t = new Texture2D(2, h, "TerrainRamp") { Repeat = false };
        for (var y = 0; y < h; y++)
        {
            var v = (y + 0.5f) / h;
            Color c;
            if (v >= 0.5f)
                c = Palette.Grass;
            else if (v > 0.44f)
                c = Palette.GrassRim;
            else if (v > 0.40f)
                c = Palette.Grass;
            else if (v > 0.27f)
                c = Palette.EarthTop;
            else if (v > 0.13f)
                c = Palette.EarthMid;
            else
                c = Palette.EarthLow;
            for (var x = 0; x < 2; x++)
                t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>A white disc whose alpha falls off smoothly to the edge: blob shadows and smoke puffs.</summary>
    public static Texture2D MakeSoftDot(int size)
    {
        var t = new Texture2D(size, size, "SoftDot");
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3 - 2 * a);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }
}
