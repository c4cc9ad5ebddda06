/*
 * Converts float colours to Raylib's byte colours, with both overloads sending each channel
 * through ToByte.
 */
using TinyMarch.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>Engine values as Raylib wants them.</summary>
internal static class RlConvert
{
    public static RlColor ToRl(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Scales only the opacity; the product is clamped, not c.A or alpha.
    /// </summary>
    public static RlColor ToRl(this Color c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    /// <summary>
    /// Clamps before the byte cast, which would wrap: 1.2 gives 306, stored as 255 rather than 50.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
