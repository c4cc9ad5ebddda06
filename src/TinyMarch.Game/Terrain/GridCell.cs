namespace TinyMarch.Game.Terrain;

/// <summary>
/// The byte of one lattice point of the level grid: bits 0–3 are its height level (0 to 15), bit 4 marks it
/// unpaintable; layer i (0 = top) has ground where the level is at least 8 − i.
/// </summary>
public static class GridCell
{
    /// <summary>The bits of the height level.</summary>
    public const byte LevelMask = 0x0F;

    /// <summary>The bit that keeps the brush off the point.</summary>
    public const byte UnpaintableMark = 0x10;

    /// <summary>The top level: ground in every layer.</summary>
    public const byte TopLevel = 8;

    /// <summary>The point's height level.</summary>
    public static byte Level(byte value) => (byte)(value & LevelMask);

    public static bool IsUnpaintable(byte value) => (value & UnpaintableMark) != 0;

    /// <summary>The same point with its unpaintable mark set or cleared.</summary>
    public static byte WithUnpaintable(byte value, bool unpaintable) =>
        unpaintable ? (byte)(value | UnpaintableMark) : (byte)(value & ~UnpaintableMark);
}
