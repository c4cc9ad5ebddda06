namespace TinyMarch.Game.Look;

/// <summary>The game's look as the drawing backend needs it: its sky, the shaders its materials name and the interface font.</summary>
public static class GameLook
{
    /// <summary>The interface font: a bold rounded face the renderer loads by this name.</summary>
    public const string FontName = "Comfortaa-Bold";

    /// <summary>The sky over the water: light at the top of the window, the background colour at the bottom.</summary>
    public static readonly Color SkyTop = Color.Hex("#9ADCFF");

    /// <summary>The cameras' background colour.</summary>
    public static readonly Color Background = Color.Hex("#5CBDF0");

    public static RenderLook Render { get; } = new()
    {
        DefaultBackground = Background,
        SkyTop = SkyTop,
        Shaders = ["Lit", "FactionSweep", "Unlit", "Water", "UI"],
        ShaderDefaults = new Dictionary<string, IReadOnlyDictionary<string, object>>(StringComparer.Ordinal)
        {
            ["Water"] = new Dictionary<string, object>
            {
                ["_BaseColor"] = Palette.Water,
                ["_CrestColor"] = Palette.WaterCrest,
                ["_FoamColor"] = new Color(1f, 1f, 1f, 0.7f),
                ["_WaveScale"] = 1f,
            },
            ["FactionSweep"] = new Dictionary<string, object>
            {
                ["ColorA"] = Palette.Blue,
                ["ColorB"] = Palette.Red,
                ["YOffset"] = 1f,
            },
        },
    };
}
