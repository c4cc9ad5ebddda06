using System.Numerics;
using System.Text;
using Raylib_cs;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using RaylibApi = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using UIImage = TinyMarch.Engine.UI.Image;
using UIText = TinyMarch.Engine.UI.Text;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// Draws a canvas from the engine's interface draw list, in its order, in screen pixels: each graphic's soft
/// shadow, then its outline, then the graphic (images as filled, rounded, round or ring shapes, optionally
/// textured; text in the canvas's font with its alignment and line spacing).
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    private readonly List<UIDrawItem> items = new();
    private readonly TextureCache textures;
    private int[] runes = new int[64];

    /// <summary>One glyph of the text being drawn, laid out once and then drawn at every shadow and outline offset.</summary>
    private struct PlacedGlyph
    {
        public Rectangle Source;
        public Rectangle Target;
    }

    private PlacedGlyph[] placed = new PlacedGlyph[64];

    public UIRenderer(string contentRoot, TextureCache textures)
    {
        Fonts = new FontLibrary(contentRoot);
        this.textures = textures;
    }

    public FontLibrary Fonts { get; }

    /// <summary>Graphics drawn since the counter was last reset.</summary>
    public int Graphics { get; set; }

    /// <summary>Draws one canvas over what is on screen; returns the number of batches it took, roughly.</summary>
    public int Draw(Canvas canvas, int screenHeight)
    {
        items.Clear();
        UIDrawList.Collect(canvas, items);
        if (items.Count == 0)
            return 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        var batches = 1;
        uint lastTexture = 0;
        foreach (var item in items)
        {
            Graphics++;
            var texture = DrawItem(item, screenHeight);
            if (texture != lastTexture)
            {
                batches++;
                lastTexture = texture;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        items.Clear();
        return batches;
    }

    /// <summary>Draws one graphic; returns the texture it ended with, for the batch count.</summary>
    private uint DrawItem(in UIDrawItem item, int screenHeight)
    {
        var s = item.ScreenRect;
        var rect = new Rectangle(s.X, screenHeight - s.Y - s.Height, s.Width, s.Height);
        var scale = MathF.Abs(MathF.Min(MathF.Abs(item.Scale.X), MathF.Abs(item.Scale.Y))) * item.PixelsPerUnit;
        switch (item.Graphic)
        {
            case UIImage image:
                return DrawImage(image, rect, item.Color, scale);
            case UIText text:
                var pixelsPerUnit = MathF.Abs(item.Scale.Y) * item.PixelsPerUnit;
                var size = GrownSize(text, rect, text.FontSize * pixelsPerUnit, item.Canvas.TextScale);
                DrawText(text, rect, item.Color, pixelsPerUnit, size);
                return Fonts.Get(text.FontName, size).Texture.Id;
            default:
                return 0;
        }
    }

    private uint DrawImage(UIImage image, Rectangle rect, Engine.Rendering.Color color, float scale)
    {
        var fade = color.A / MathF.Max(1e-4f, image.Color.A);
        if (image.Color.A <= 0)
            fade = color.A;
        var shape = image.Shape;
        var drawRect = rect;
        var texture = image.Texture.IsAlive() ? textures.Get(image.Texture) : default;
        var textured = texture.Id != 0;
        if (textured && image.PreserveAspect && texture.Height > 0 && rect.Height > 0)
            drawRect = Fit(rect, (float)texture.Width / texture.Height);
        var plan = new UIGeometry.Plan(shape, drawRect, image.CornerRadius * scale);
        if (image.HasShadow)
        {
            var offset = image.ShadowOffset * scale;
            var shadowRect = new Rectangle(drawRect.X + offset.X, drawRect.Y - offset.Y, drawRect.Width, drawRect.Height);
            var shadowPlan = new UIGeometry.Plan(shape == ImageShape.Ring ? ImageShape.Circle : shape, shadowRect, image.CornerRadius * scale);
            var soft = MathF.Max(0, image.ShadowSoftness * scale);
            var sc = image.ShadowColor.ToRl(fade);
            var grow = image.HasOutline ? image.OutlineWidth * scale : 0;
            if (soft > 0.5f)
            {
                UIGeometry.Fill(shadowPlan, soft * 0.5f - grow, sc, Rlgl.GetTextureIdDefault(), default, false);
                UIGeometry.Band(shadowPlan, grow - soft * 0.5f, grow + soft * 0.5f, sc, fadeTo: true);
            }
            else
            {
                UIGeometry.Fill(shadowPlan, -grow, sc, Rlgl.GetTextureIdDefault(), default, false);
            }
        }
        if (image.HasOutline)
        {
            var w = image.OutlineWidth * scale;
            var oc = image.OutlineColor.ToRl(fade);
            if (shape == ImageShape.Ring)
                UIGeometry.Band(plan, -image.RingThickness * scale - w, w, oc);
            else
                UIGeometry.Band(plan, -UIGeometry.Fringe, w, oc);
        }
        var c = color.ToRl();
        if (shape == ImageShape.Ring)
        {
            UIGeometry.Band(plan, -MathF.Max(1f, image.RingThickness * scale), 0, c);
            return Rlgl.GetTextureIdDefault();
        }
        var id = textured ? texture.Id : Rlgl.GetTextureIdDefault();
        UIGeometry.Fill(plan, 0, c, id, drawRect, textured);
        return id;
    }

    /// <summary>The largest rectangle of the given aspect centred in <paramref name="r"/>.</summary>
    private static Rectangle Fit(Rectangle r, float aspect)
    {
        var w = r.Width;
        var h = w / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    /// <summary>The label's font size in pixels, grown by the canvas's text scale as far as its rectangle has room (or shrunk to fit it, when the label asks).</summary>
    private float GrownSize(UIText text, Rectangle rect, float size, float textScale)
    {
        if ((!(textScale > 1f) && !text.ShrinkToFit) || size < 1f || string.IsNullOrEmpty(text.Value))
            return size;
        var font = Fonts.Get(text.FontName, size);
        var count = Decode(text.Value);
        var widest = 0f;
        var lines = 1;
        var start = 0;
        for (var i = 0; i <= count; i++)
        {
            if (i < count && runes[i] != '\n')
                continue;
            widest = MathF.Max(widest, Measure(font, start, i, size));
            if (i < count)
                lines++;
            start = i + 1;
        }
        var height = (lines - 1) * size * text.LineSpacing + size;
        return size * Engine.UI.TextFit.Grow(textScale, widest, height, new Vector2(rect.Width, rect.Height), text.ShrinkToFit);
    }

    private void DrawText(UIText text, Rectangle rect, Engine.Rendering.Color color, float pixelsPerUnit, float size)
    {
        var value = text.Value;
        if (string.IsNullOrEmpty(value))
            return;
        if (size < 1f)
            return;
        var font = Fonts.Get(text.FontName, size);
        var count = Decode(value);
        var fade = text.Color.A > 0 ? color.A / text.Color.A : color.A;
        var lineAdvance = size * text.LineSpacing;
        var lines = 1;
        for (var i = 0; i < count; i++)
            if (runes[i] == '\n')
                lines++;
        var blockHeight = (lines - 1) * lineAdvance + size;
        var (h, v) = Split(text.Alignment);
        var top = v switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.Y + rect.Height - blockHeight,
        };

        var glyphs = Layout(font, count, rect, top, h, lineAdvance, size);
        if (text.HasShadow)
        {
            var offset = text.ShadowOffset * pixelsPerUnit;
            var soft = MathF.Max(0, text.ShadowSoftness * pixelsPerUnit);
            var sc = text.ShadowColor;
            if (soft > 0.5f)
            {
                var ring = sc.WithAlpha(sc.A * 0.3f);
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.Tau / 8;
                    var o = offset + new Vector2(MathF.Cos(a), MathF.Sin(a)) * soft * 0.5f;
                    Copy(font, glyphs, new Vector2(o.X, -o.Y), ring.ToRl(fade));
                }
            }
            Copy(font, glyphs, new Vector2(offset.X, -offset.Y), sc.ToRl(fade * (soft > 0.5f ? 0.6f : 1f)));
        }
        if (text.HasOutline)
        {
            var w = text.OutlineWidth * pixelsPerUnit;
            var oc = text.OutlineColor.ToRl(fade);
            // Copies around a circle; thick outlines get an inner ring too so that no gap shows between copies.
            var steps = w <= 1.5f ? 8 : 16;
            for (var ringIndex = 0; ringIndex < (w > 3f ? 2 : 1); ringIndex++)
            {
                var r = ringIndex == 0 ? w : w * 0.5f;
                for (var k = 0; k < steps; k++)
                {
                    var a = k * MathF.Tau / steps;
                    Copy(font, glyphs, new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, oc);
                }
            }
        }
        Copy(font, glyphs, Vector2.Zero, color.ToRl());
    }

    /// <summary>
    /// Lays out every line of the decoded text, each aligned in the rectangle, into <see cref="placed"/>: where each
    /// visible glyph's picture is in the font's texture and where it goes on screen. A label with a shadow and an
    /// outline is drawn up to forty times over, so the glyphs are looked up and measured once, not for every copy.
    /// </summary>
    private int Layout(Font font, int count, Rectangle rect, float top, int h, float lineAdvance, float size)
    {
        var n = 0;
        var y = top;
        var start = 0;
        for (var i = 0; i <= count; i++)
        {
            if (i < count && runes[i] != '\n')
                continue;
            var width = Measure(font, start, i, size);
            var x = h switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.X + rect.Width - width,
            };
            n = PlaceRun(font, start, i, new Vector2(x, y), size, n);
            y += lineAdvance;
            start = i + 1;
        }
        return n;
    }

    /// <summary>Draws the laid-out glyphs once, moved by <paramref name="shift"/>, in one colour.</summary>
    private void Copy(Font font, int glyphs, Vector2 shift, RlColor color)
    {
        for (var i = 0; i < glyphs; i++)
        {
            var g = placed[i];
            var target = new Rectangle(g.Target.X + shift.X, g.Target.Y + shift.Y, g.Target.Width, g.Target.Height);
            RaylibApi.DrawTexturePro(font.Texture, g.Source, target, Vector2.Zero, 0f, color);
        }
    }

    private float Measure(Font font, int from, int to, float size)
    {
        var k = size / font.BaseSize;
        var spacing = Spacing(font, size);
        var width = 0f;
        for (var i = from; i < to; i++)
        {
            width += Advance(font, runes[i]) * k;
            if (i + 1 < to)
                width += spacing;
        }
        return width;
    }

    /// <summary>Places one line's glyphs from <paramref name="at"/> as Raylib's own glyph drawing would, padding included.</summary>
    private int PlaceRun(Font font, int from, int to, Vector2 at, float size, int n)
    {
        var k = size / font.BaseSize;
        var spacing = Spacing(font, size);
        var pad = font.GlyphPadding;
        var x = at.X;
        for (var i = from; i < to; i++)
        {
            var cp = runes[i];
            var index = RaylibApi.GetGlyphIndex(font, cp);
            if (cp != ' ' && cp != '\t')
            {
                var glyph = font.Glyphs[index];
                var r = font.Recs[index];
                if (n == placed.Length)
                    Array.Resize(ref placed, placed.Length * 2);
                placed[n++] = new PlacedGlyph
                {
                    Source = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad),
                    Target = new Rectangle(x + (glyph.OffsetX - pad) * k, at.Y + (glyph.OffsetY - pad) * k, (r.Width + 2f * pad) * k, (r.Height + 2f * pad) * k),
                };
            }
            var advance = font.Glyphs[index].AdvanceX;
            x += (advance != 0 ? advance : font.Recs[index].Width) * k + spacing;
        }
        return n;
    }

    /// <summary>Raylib's own font is a pixel font that wants a gap between letters; a TTF font spaces itself.</summary>
    private static float Spacing(Font font, float size) =>
        font.Texture.Id == RaylibApi.GetFontDefault().Texture.Id ? size / 10f : 0f;

    private static float Advance(Font font, int codepoint)
    {
        var index = RaylibApi.GetGlyphIndex(font, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    /// <summary>The text's code points into the scratch buffer (no allocation once it is big enough).</summary>
    private int Decode(string value)
    {
        var n = 0;
        foreach (var rune in value.EnumerateRunes())
        {
            if (n == runes.Length)
                Array.Resize(ref runes, runes.Length * 2);
            runes[n++] = rune == new Rune('\r') ? ' ' : rune.Value;
        }
        return n;
    }

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 top, 1 middle, 2 bottom) parts of an anchor.</summary>
    private static (int H, int V) Split(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0, 0),
        TextAnchor.UpperCenter => (1, 0),
        TextAnchor.UpperRight => (2, 0),
        TextAnchor.MiddleLeft => (0, 1),
        TextAnchor.MiddleCenter => (1, 1),
        TextAnchor.MiddleRight => (2, 1),
        TextAnchor.LowerLeft => (0, 2),
        TextAnchor.LowerCenter => (1, 2),
        _ => (2, 2),
    };

    public void Dispose() => Fonts.Dispose();
}
