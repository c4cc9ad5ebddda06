
/*
 * Holds the shared colours as constants parsed once from hex strings; GameIcon paints with them
 * and GameLook copies some into its shader defaults, so a change here recolours both.
 */
namespace TinyMarch.Game.Look;

/// <summary>The palette of the game's look: a sunny toy diorama of grass blocks in turquoise water.</summary>
public static class Palette
{
    public static readonly Color Grass = Color.Hex("#7CD36B");
    public static readonly Color GrassRim = Color.Hex("#A8EA8F");
    /// <summary>
    /// GameIcon splits a block's wall by depth into these three bands, changing at 0.3 and 0.65 of
    /// its height, and multiplies the right side by 0.88 (1 - LayerDarkening).
    /// </summary>
    public static readonly Color EarthTop = Color.Hex("#D19A5E");
    public static readonly Color EarthMid = Color.Hex("#B0763F");
    public static readonly Color EarthLow = Color.Hex("#82532E");
    public static readonly Color Water = Color.Hex("#2DA6DE");
    public static readonly Color WaterCrest = Color.Hex("#74D4F4");
    /// <summary>
    /// Becomes ColorA of the FactionSweep shader defaults, with Red as ColorB.
    /// </summary>
    public static readonly Color Blue = Color.Hex("#2F7DF6");
    public static readonly Color BlueLight = Color.Hex("#6AA8FF");
    public static readonly Color Red = Color.Hex("#EF4A3C");
    public static readonly Color RedLight = Color.Hex("#FF7B6B");
    public static readonly Color Smoke = Color.Hex("#E6E6E6");
    public static readonly Color Gold = Color.Hex("#FFCE3A");
    public static readonly Color Wood = Color.Hex("#9C6B3C");
    public static readonly Color Bars = Color.Hex("#6E7B8C");
    /// <summary>
    /// The first entry repeats Gold's hex value instead of reading the field, so changing Gold
    /// leaves it as it is.
    /// </summary>
    public static readonly Color[] Confetti =
        [Color.Hex("#FFCE3A"), Color.Hex("#FF5C8A"), Color.Hex("#4CD97B"), Color.Hex("#5AB8FF"), Color.Hex("#B57BFF")];

    /// <summary>Each level below the top is this much darker.</summary>
    public const float LayerDarkening = 0.12f;
}
