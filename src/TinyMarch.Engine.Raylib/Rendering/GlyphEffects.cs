using System.Numerics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>One glyph of a text laid out: where its picture is in the font's texture, where it goes on screen, and its index in the font.</summary>
internal struct PlacedGlyph
{
    public Rectangle Source;
    public Rectangle Target;
    public int Index;
}

/// <summary>
/// A text's outline and soft shadow, made once per glyph instead of every frame. Both are the glyph drawn many times
/// round a circle (16 or 32 copies for an outline, 9 for a soft shadow); a label with both was drawn some forty times
/// over each frame, which on a software renderer doubled the cost of a frame showing large words. Here each glyph's
/// copies are drawn once, at the font's own size, into a texture page as coverage (white, premultiplied), for one
/// effect: the font, the kind, the copies' radius in the font's pixels and their alpha. A label then draws one quad a
/// glyph for each effect, tinted with the effect's colour and the label's fade. The radius in the font's pixels does
/// not change while a label is scaled (its outline scales with it), so a label that pops in makes nothing new.
/// </summary>
internal sealed unsafe class GlyphEffects : IDisposable
{
    /// <summary>Radii are kept to an eighth of a pixel of the font, so nearly equal effects share their glyphs.</summary>
    private const float RadiusStep = 0.125f;

    // GL's blend factors and equation, for coverage that builds up premultiplied.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<Key, Effect> effects = new();
    private readonly List<Vector2> offsets = new();
    private readonly List<float> alphas = new();
    private bool failed;

    /// <summary>One way of drawing copies of every glyph of one font.</summary>
    public readonly record struct Key(uint FontTexture, bool Shadow, int RadiusEighths, int Steps, int Rings, int Alpha);

    /// <summary>Whether effects can be drawn from pages (a render texture could be made); otherwise text draws its copies itself.</summary>
    public bool Available => !failed;

    /// <summary>The key of an outline of <paramref name="width"/> font pixels in <paramref name="steps"/> copies a ring.</summary>
    public static Key Outline(Font font, float width, int steps, int rings, float alpha) =>
        new(font.Texture.Id, false, Quantise(width), steps, rings, (int)MathF.Round(Math.Clamp(alpha, 0, 1) * 255));

    /// <summary>The key of a soft shadow whose ring of copies lies <paramref name="radius"/> font pixels out (0: one copy).</summary>
    public static Key Shadow(Font font, float radius, float alpha) =>
        new(font.Texture.Id, true, Quantise(radius), 8, radius > 0 ? 1 : 0, (int)MathF.Round(Math.Clamp(alpha, 0, 1) * 255));

    private static int Quantise(float radius) => (int)MathF.Round(MathF.Max(0, radius) / RadiusStep);

    /// <summary>
    /// Makes sure every glyph in <paramref name="glyphs"/> of <paramref name="font"/> has its cell for <paramref name="key"/>,
    /// drawing the missing ones into their page now; false when no page can be made.
    /// </summary>
    public bool Ensure(in Key key, Font font, ReadOnlySpan<PlacedGlyph> glyphs)
    {
        if (failed)
            return false;
        if (!effects.TryGetValue(key, out var effect))
        {
            effect = new Effect(key, font);
            effects[key] = effect;
        }
        var missing = false;
        foreach (var p in glyphs)
            missing |= !effect.Cells.ContainsKey(p.Index);
        if (!missing)
            return true;
        Copies(key);
        Rlgl.DrawRenderBatchActive();
        Page? open = null;
        foreach (var placed in glyphs)
        {
            var g = placed.Index;
            if (effect.Cells.ContainsKey(g))
                continue;
            var rec = font.Recs[g];
            var pad = font.GlyphPadding;
            int w = (int)MathF.Ceiling(rec.Width) + 2 * pad + 2 * effect.Margin, h = (int)MathF.Ceiling(rec.Height) + 2 * pad + 2 * effect.Margin;
            if (!effect.Place(w, h, out var page, out var x, out var y))
            {
                failed = true;
                if (open is not null)
                    End();
                return false;
            }
            if (open != page)
            {
                if (open is not null)
                    End();
                Begin(page);
                open = page;
            }
            var g0 = g;
            var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
            for (var i = 0; i < offsets.Count; i++)
            {
                var o = offsets[i];
                var target = new Rectangle(x + effect.Margin + o.X, y + effect.Margin + o.Y, source.Width, source.Height);
                RaylibApi.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0f, new RlColor((byte)255, (byte)255, (byte)255, (byte)MathF.Round(alphas[i] * 255)));
            }
            effect.Cells[g0] = new Cell(page, x, y, w, h);
        }
        if (open is not null)
            End();
        return true;
    }

    /// <summary>
    /// Draws the effect of each placed glyph: <paramref name="targets"/> are where the glyphs themselves go on screen,
    /// at <paramref name="scale"/> screen pixels to a font pixel, moved by <paramref name="shift"/>; <paramref name="tint"/>
    /// is the effect's colour with the label's fade in its alpha. Call between <see cref="BeginPremultiplied"/> and its end.
    /// </summary>
    public void Draw(in Key key, ReadOnlySpan<PlacedGlyph> glyphs, float scale, Vector2 shift, Engine.Rendering.Color tint)
    {
        if (!effects.TryGetValue(key, out var effect))
            return;
        var a = Math.Clamp(tint.A, 0, 1);
        var c = new RlColor((byte)MathF.Round(Math.Clamp(tint.R, 0, 1) * a * 255), (byte)MathF.Round(Math.Clamp(tint.G, 0, 1) * a * 255),
            (byte)MathF.Round(Math.Clamp(tint.B, 0, 1) * a * 255), (byte)MathF.Round(a * 255));
        var m = effect.Margin * scale;
        for (var i = 0; i < glyphs.Length; i++)
        {
            if (!effect.Cells.TryGetValue(glyphs[i].Index, out var cell))
                continue;
            var t = glyphs[i].Target;
            var height = cell.Page.Target.Texture.Height;
            // A render texture's rows run bottom-up: the cell is read flipped.
            var source = new Rectangle(cell.X, height - cell.Y - cell.H, cell.W, -cell.H);
            var target = new Rectangle(t.X - m + shift.X, t.Y - m + shift.Y, cell.W * scale, cell.H * scale);
            RaylibApi.DrawTexturePro(cell.Page.Target.Texture, source, target, Vector2.Zero, 0f, c);
        }
    }

    /// <summary>Premultiplied blending, for drawing effects; <see cref="EndPremultiplied"/> goes back to ordinary alpha.</summary>
    public static void BeginPremultiplied() => RaylibApi.BeginBlendMode(BlendMode.AlphaPremultiply);

    public static void EndPremultiplied() => RaylibApi.EndBlendMode();

    /// <summary>The copies of one effect: their offsets from the glyph, in font pixels, and their alphas.</summary>
    private void Copies(in Key key)
    {
        offsets.Clear();
        alphas.Clear();
        var radius = key.RadiusEighths * RadiusStep;
        var alpha = key.Alpha / 255f;
        if (key.Shadow)
        {
            if (key.Rings > 0)
            {
                for (var k = 0; k < 8; k++)
                {
                    var angle = k * MathF.Tau / 8;
                    offsets.Add(new Vector2(MathF.Cos(angle), -MathF.Sin(angle)) * radius);
                    alphas.Add(alpha * 0.3f);
                }
                offsets.Add(Vector2.Zero);
                alphas.Add(alpha * 0.6f);
            }
            else
            {
                offsets.Add(Vector2.Zero);
                alphas.Add(alpha);
            }
            return;
        }
        for (var ring = 0; ring < key.Rings; ring++)
        {
            var r = ring == 0 ? radius : radius * 0.5f;
            for (var k = 0; k < key.Steps; k++)
            {
                var angle = k * MathF.Tau / key.Steps;
                offsets.Add(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r);
                alphas.Add(alpha);
            }
        }
    }

    private static void Begin(Page page)
    {
        RaylibApi.BeginTextureMode(page.Target);
        if (!page.Cleared)
        {
            RaylibApi.ClearBackground(new RlColor((byte)0, (byte)0, (byte)0, (byte)0));
            page.Cleared = true;
        }
        // Coverage builds up as premultiplied white: colour and alpha both gain src·a, keeping (1 − src·a) of what is there.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RaylibApi.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static void End()
    {
        RaylibApi.EndBlendMode();
        RaylibApi.EndTextureMode();
        // The interface pass draws with these off (see UIRenderer.Draw); the texture mode's end leaves them on.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        foreach (var e in effects.Values)
            e.Dispose();
        effects.Clear();
    }

    private readonly record struct Cell(Page Page, int X, int Y, int W, int H);

    /// <summary>A render texture the cells of one effect are packed into, row by row.</summary>
    private sealed class Page(RenderTexture2D target)
    {
        public RenderTexture2D Target { get; } = target;
        public int X;
        public int Y;
        public int RowHeight;
        public bool Cleared;
    }

    /// <summary>One effect's pages and where each glyph's cell is in them.</summary>
    private sealed class Effect
    {
        private readonly List<Page> pages = new();
        private readonly int pageSize;

        public Effect(in Key key, Font font)
        {
            var radius = key.RadiusEighths * RadiusStep;
            // Room round each glyph for its copies' reach, and a pixel more so that no neighbour bleeds in when scaled.
            Margin = (int)MathF.Ceiling(radius) + 2;
            var cell = font.BaseSize + 2 * font.GlyphPadding + 2 * Margin;
            pageSize = 256;
            while (pageSize < cell * 12 && pageSize < 2048)
                pageSize *= 2;
        }

        public int Margin { get; }

        public Dictionary<int, Cell> Cells { get; } = new();

        public bool Place(int w, int h, out Page page, out int x, out int y)
        {
            page = null!;
            x = y = 0;
            if (w > pageSize || h > pageSize)
                return false;
            var last = pages.Count > 0 ? pages[^1] : null;
            if (last is not null && last.X + w > pageSize)
            {
                last.X = 0;
                last.Y += last.RowHeight;
                last.RowHeight = 0;
            }
            if (last is null || last.Y + h > pageSize)
            {
                var target = RaylibApi.LoadRenderTexture(pageSize, pageSize);
                if (target.Id == 0 || target.Texture.Id == 0)
                    return false;
                RaylibApi.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                last = new Page(target);
                pages.Add(last);
            }
            page = last;
            x = last.X;
            y = last.Y;
            last.X += w;
            last.RowHeight = Math.Max(last.RowHeight, h);
            return true;
        }

        public void Dispose()
        {
            foreach (var p in pages)
                RaylibApi.UnloadRenderTexture(p.Target);
            pages.Clear();
            Cells.Clear();
        }
    }
}
