using System.Numerics;
using Raylib_cs;
using TinyMarch.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// Interface shapes as quads through rlgl's batch (a triangle is a quad with a doubled corner), in window pixels from the top-left. A shape is an outline
/// (rectangle, rounded rectangle or ellipse) that can be grown or shrunk by a distance with the same number of
/// points, so fills, bands, outlines and soft edges are fans and strips between two such outlines. Every edge fades
/// out over one pixel, so shapes look smooth without multisampling.
/// </summary>
internal static class UIGeometry
{
    /// <summary>Half the width of the fading rim that smooths every edge, in pixels.</summary>
    public const float Fringe = 0.5f;

    private const int MaxPoints = 4 * 13;

    /// <summary>How a shape's outline is traced; the same plan traces it at every growth.</summary>
    public readonly struct Plan
    {
        public Plan(ImageShape shape, Rectangle rect, float radius)
        {
            Rect = rect;
            var shortSide = MathF.Max(0, MathF.Min(rect.Width, rect.Height));
            Ellipse = shape is ImageShape.Circle or ImageShape.Ring;
            Radius = shape == ImageShape.RoundedRectangle ? Math.Clamp(radius, 0, shortSide * 0.5f) : 0;
            var perimeter = Ellipse ? MathF.PI * (rect.Width + rect.Height) * 0.5f : 0;
            // Enough points that a chord strays less than about a quarter pixel from the arc.
            Points = Ellipse ? Math.Clamp((int)MathF.Ceiling(perimeter / 5f), 16, MaxPoints) : 4 * (CornerSegments + 1);
        }

        public Rectangle Rect { get; }
        public bool Ellipse { get; }
        public float Radius { get; }
        public int Points { get; }

        /// <summary>Segments of a quarter circle at a rounded corner.</summary>
        public int CornerSegments => 12;
    }

    /// <summary>Writes the outline grown by <paramref name="grow"/> pixels (negative shrinks it) into <paramref name="points"/>.</summary>
    public static void Trace(in Plan plan, float grow, Span<Vector2> points)
    {
        var r = plan.Rect;
        var cx = r.X + r.Width * 0.5f;
        var cy = r.Y + r.Height * 0.5f;
        if (plan.Ellipse)
        {
            var rx = MathF.Max(0, r.Width * 0.5f + grow);
            var ry = MathF.Max(0, r.Height * 0.5f + grow);
            for (var i = 0; i < plan.Points; i++)
            {
                var a = i * MathF.Tau / plan.Points;
                points[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
            }
            return;
        }
        // A rectangle grown by d is a rounded rectangle with corner radius (r + d): the exact offset curve.
        var radius = MathF.Max(0, plan.Radius + grow);
        var hw = MathF.Max(0, r.Width * 0.5f + grow);
        var hh = MathF.Max(0, r.Height * 0.5f + grow);
        radius = MathF.Min(radius, MathF.Min(hw, hh));
        var k = plan.CornerSegments;
        var n = 0;
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = new Vector2(cx + hw - radius, cy + hh - radius);
        centres[1] = new Vector2(cx - hw + radius, cy + hh - radius);
        centres[2] = new Vector2(cx - hw + radius, cy - hh + radius);
        centres[3] = new Vector2(cx + hw - radius, cy - hh + radius);
        for (var corner = 0; corner < 4; corner++)
        {
            for (var s = 0; s <= k; s++)
            {
                var a = (corner + (float)s / k) * MathF.PI * 0.5f;
                points[n++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
    }

    /// <summary>Fills the shape shrunk by <paramref name="inset"/> with a smooth rim, optionally textured over <paramref name="uvRect"/>.</summary>
    public static void Fill(in Plan plan, float inset, RlColor color, uint texture, Rectangle uvRect, bool textured)
    {
        Span<Vector2> inner = stackalloc Vector2[MaxPoints];
        Span<Vector2> outer = stackalloc Vector2[MaxPoints];
        Trace(plan, -inset - Fringe, inner);
        Trace(plan, -inset + Fringe, outer);
        var n = plan.Points;
        var centre = new Vector2(plan.Rect.X + plan.Rect.Width * 0.5f, plan.Rect.Y + plan.Rect.Height * 0.5f);
        Begin(n * 8, texture);
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            // A triangle as a quad with its last corner twice: rlgl's batch switches textures safely only in quads.
            Vertex(centre, color, uvRect, textured);
            Vertex(inner[j], color, uvRect, textured);
            Vertex(inner[i], color, uvRect, textured);
            Vertex(inner[i], color, uvRect, textured);
        }
        var clear = new RlColor(color.R, color.G, color.B, (byte)0);
        Strip(inner[..n], outer[..n], color, clear, uvRect, textured);
        End();
    }

    /// <summary>
    /// A band between the outline grown by <paramref name="from"/> and by <paramref name="to"/> pixels, in one colour,
    /// with both edges smoothed; <paramref name="fadeTo"/> fades it from the inner to the outer edge instead (soft shadows).
    /// </summary>
    public static void Band(in Plan plan, float from, float to, RlColor color, bool fadeTo = false)
    {
        if (to <= from)
            return;
        Span<Vector2> a = stackalloc Vector2[MaxPoints];
        Span<Vector2> b = stackalloc Vector2[MaxPoints];
        var n = plan.Points;
        var clear = new RlColor(color.R, color.G, color.B, (byte)0);
        Begin(n * 12, Rlgl.GetTextureIdDefault());
        if (fadeTo)
        {
            Trace(plan, from, a);
            Trace(plan, to, b);
            Strip(a[..n], b[..n], color, clear, default, false);
        }
        else
        {
            Trace(plan, from - Fringe, a);
            Trace(plan, from + Fringe, b);
            Strip(a[..n], b[..n], clear, color, default, false);
            Trace(plan, to - Fringe, a);
            Strip(b[..n], a[..n], color, color, default, false);
            Trace(plan, to + Fringe, b);
            Strip(a[..n], b[..n], color, clear, default, false);
        }
        End();
    }

    private static void Strip(ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, RlColor innerColor, RlColor outerColor, Rectangle uvRect, bool textured)
    {
        var n = inner.Length;
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            Vertex(inner[i], innerColor, uvRect, textured);
            Vertex(outer[i], outerColor, uvRect, textured);
            Vertex(outer[j], outerColor, uvRect, textured);
            Vertex(inner[j], innerColor, uvRect, textured);
        }
    }

    /// <summary>Starts quads with a texture, in the order Raylib's own textured drawing uses (texture, then mode).</summary>
    private static void Begin(int vertices, uint texture)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One vertex; a textured one maps the picture over <paramref name="uvRect"/> with its top row at the rectangle's top.</summary>
    private static void Vertex(Vector2 p, RlColor c, Rectangle uvRect, bool textured)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        if (textured && uvRect.Width > 0 && uvRect.Height > 0)
            Rlgl.TexCoord2f((p.X - uvRect.X) / uvRect.Width, 1f - (p.Y - uvRect.Y) / uvRect.Height);
        else
            Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
