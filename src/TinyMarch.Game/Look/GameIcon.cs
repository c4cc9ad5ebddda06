namespace TinyMarch.Game.Look;

/// <summary>
/// The game's icon, drawn in code in the game's look: a grass block standing in turquoise water under a sunny sky,
/// with a little blue tiny on top, on a rounded square. Drawn at any size, with 4 × 4 samples a pixel so that its
/// edges are smooth; the window shows it and the Linux release carries it as a picture.
/// </summary>
public static class GameIcon
{
    public static readonly Color SkyTop = GameLook.SkyTop;
    public static readonly Color SkyBottom = GameLook.Background;
    public static readonly Color Foam = Color.Hex("#FFFFFF");

    /// <summary>The sizes a window is given (the largest first): window managers pick the one that suits them.</summary>
    public static IReadOnlyList<int> WindowSizes { get; } = [128, 64, 32];

    private const int Samples = 4;
    private const float Corner = 0.2f;
    private const float Horizon = 0.46f;

    // The block: a cube seen from above a corner, in icon units (0…1, y down).
    private static readonly Vector2 TopBack = new(0.5f, 0.34f);
    private static readonly Vector2 TopRight = new(0.84f, 0.51f);
    private static readonly Vector2 TopFront = new(0.5f, 0.68f);
    private static readonly Vector2 TopLeft = new(0.16f, 0.51f);
    private const float Wall = 0.2f;
    private const float RimWidth = 0.035f;

    // The tiny standing on the block.
    private static readonly Vector2 Feet = new(0.5f, 0.54f);
    private const float BodyRadius = 0.068f;
    private const float BodyTop = 0.335f;
    private const float ArmRadius = 0.024f;
    private static readonly Vector2 Head = new(0.5f, 0.265f);
    private const float HeadRadius = 0.078f;

    /// <summary>
    /// The colours an icon pixel may have apart from the edge blends: the sky between its two colours, the water,
    /// its crest and foam, grass and rim, the earth bands (lit and shaded side), the army's blue and its highlight,
    /// and grass under the tiny's shadow.
    /// </summary>
    public static IReadOnlyList<Color> Colours { get; } =
    [
        SkyTop, SkyBottom, Palette.Water, Palette.WaterCrest, Foam,
        Palette.Grass, Palette.GrassRim, Shadowed(Palette.Grass),
        Palette.EarthTop, Palette.EarthMid, Palette.EarthLow,
        Darker(Palette.EarthTop), Darker(Palette.EarthMid), Darker(Palette.EarthLow),
        Palette.Blue, Palette.BlueLight,
    ];

    /// <summary>
    /// RGBA bytes of a <paramref name="size"/> × <paramref name="size"/> icon, rows from the top down, pixel (x, y) at
    /// 4 · (x + y · size). Outside the rounded square it is fully transparent.
    /// </summary>
    public static byte[] Draw(int size)
    {
        if (size < 8)
            throw new ArgumentOutOfRangeException(nameof(size), size, "an icon needs at least 8 × 8 pixels");
        var pixels = new byte[size * size * 4];
        const float weight = 1f / (Samples * Samples);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Premultiplied sums, so that transparent samples at the corners do not darken the edge.
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        var c = Sample(p);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                var i = 4 * (x + y * size);
                if (a > 0)
                {
                    pixels[i] = ToByte(r / a);
                    pixels[i + 1] = ToByte(g / a);
                    pixels[i + 2] = ToByte(b / a);
                }
                pixels[i + 3] = ToByte(a * weight);
            }
        return pixels;
    }

    /// <summary>The icon's colour at <paramref name="p"/> in icon units, painted back to front.</summary>
    private static Color Sample(Vector2 p)
    {
        if (!InRoundedSquare(p))
            return Color.Clear;
        var c = p.Y < Horizon ? Color.Lerp(SkyTop, SkyBottom, p.Y / Horizon) : Palette.Water;
        // A wave crest across the water and a line of foam where it meets the block.
        if (MathF.Abs(p.Y - (0.9f + 0.012f * MathF.Sin(p.X * 18f))) < 0.018f)
            c = Palette.WaterCrest;
        if (p.Y > Horizon && MathF.Abs(p.Y - (BaseY(p.X) + 0.008f)) < 0.014f && p.X > TopLeft.X - 0.01f && p.X < TopRight.X + 0.01f)
            c = Foam;

        var leftWall = InConvex(p, TopLeft, TopFront, TopFront + new Vector2(0, Wall), TopLeft + new Vector2(0, Wall));
        var rightWall = InConvex(p, TopFront, TopRight, TopRight + new Vector2(0, Wall), TopFront + new Vector2(0, Wall));
        if (leftWall || rightWall)
        {
            // Three earth bands down the wall, the shaded (right) side darker, as a lower level of the terrain is.
            var depth = (p.Y - EdgeY(p.X)) / Wall;
            var band = depth < 0.3f ? Palette.EarthTop : depth < 0.65f ? Palette.EarthMid : Palette.EarthLow;
            c = rightWall ? Darker(band) : band;
        }
        if (InConvex(p, TopBack, TopRight, TopFront, TopLeft))
        {
            c = EdgeY(p.X) - p.Y < RimWidth ? Palette.GrassRim : Palette.Grass;
            if (InEllipse(p, Feet + new Vector2(0, 0.005f), 0.11f, 0.04f))
                c = Shadowed(c);
        }

        // The tiny: a capsule body with stubby arms and a round head with a lighter highlight up and to the left.
        var mirrored = new Vector2(Feet.X - MathF.Abs(p.X - Feet.X), p.Y);
        if (InCapsule(p, new Vector2(Feet.X, BodyTop + BodyRadius), new Vector2(Feet.X, Feet.Y - BodyRadius), BodyRadius) ||
            InCapsule(mirrored, new Vector2(Feet.X - BodyRadius + 0.005f, BodyTop + 0.05f), new Vector2(Feet.X - BodyRadius - 0.03f, BodyTop + 0.11f), ArmRadius))
            c = Palette.Blue;
        if (Vector2.Distance(p, Head) < HeadRadius)
            c = Vector2.Distance(p, Head + new Vector2(-0.03f, -0.03f)) < 0.032f ? Palette.BlueLight : Palette.Blue;
        return c;
    }

    /// <summary>The front edge of the block's top face at x: where the grass meets the walls.</summary>
    private static float EdgeY(float x) =>
        x < TopFront.X
            ? TopLeft.Y + (TopFront.Y - TopLeft.Y) * (x - TopLeft.X) / (TopFront.X - TopLeft.X)
            : TopFront.Y + (TopRight.Y - TopFront.Y) * (x - TopFront.X) / (TopRight.X - TopFront.X);

    /// <summary>Where the block's walls meet the water at x.</summary>
    private static float BaseY(float x) => EdgeY(Math.Clamp(x, TopLeft.X, TopRight.X)) + Wall;

    private static bool InRoundedSquare(Vector2 p)
    {
        const float inset = 0.02f;
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - inset - Corner);
        return Vector2.Max(q, Vector2.Zero).Length() <= Corner && MathF.Max(q.X, q.Y) <= Corner;
    }

    /// <summary>Inside the convex polygon a, b, c, d (either winding).</summary>
    private static bool InConvex(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float Side(Vector2 u, Vector2 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
        float s0 = Side(a, b), s1 = Side(b, c), s2 = Side(c, d), s3 = Side(d, a);
        return (s0 >= 0 && s1 >= 0 && s2 >= 0 && s3 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    private static bool InEllipse(Vector2 p, Vector2 centre, float rx, float ry)
    {
        var d = (p - centre) / new Vector2(rx, ry);
        return d.LengthSquared() <= 1f;
    }

    private static bool InCapsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) <= radius;
    }

    private static Color Darker(Color c) => c * (1f - Palette.LayerDarkening);

    /// <summary>The tiny's blob shadow (black at 25 %) over <paramref name="c"/>.</summary>
    private static Color Shadowed(Color c) => c * 0.75f;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
