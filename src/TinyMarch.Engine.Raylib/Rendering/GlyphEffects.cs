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
/// glyph for each effect, tinted with the effect's colour and the label's fade, with the interface's own blending, so
/// the labels go into the interface's batch like any other quad (a change of blending mode would flush the batch, and a
/// software renderer then waits for the frame drawn so far). The radius in the font's pixels does
/// not change while a label is scaled (its outline scales with it), so a label that pops in makes nothing new.
/// </summary>
internal sealed unsafe class GlyphEffects : IDisposable
{
    /// <summary>Radii are kept to an eighth of a pixel of the font, so nearly equal effects share their glyphs.</summary>
    private const float RadiusStep = 0.125f;

    // GL's blend factors and equation, for coverage that builds up in the alpha under a colour kept white.
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<Key, Effect> effects = new();
    private readonly List<Vector2> offsets = new();
    private readonly List<float> alphas = new();
    private bool failed;

    /// <summary>
    /// New cells made after one frame at most: a label whose glyphs are not all made yet is drawn with its copies, as
    /// before, while its cells are made after the next frames, so no frame pays for a long new label at once.
    /// </summary>
    public const int CellsPerFrame = 16;

    private readonly Queue<(Effect Effect, int Glyph)> pending = new();

    /// <summary>One way of drawing copies of every glyph of one font.</summary>
    public readonly record struct Key(uint FontTexture, bool Shadow, int RadiusEighths, int Steps, int Rings, int Alpha);

    /// <summary>Whether effects can be drawn from pages (a page and its framebuffer could be made); otherwise text draws its copies itself.</summary>
    public bool Available => !failed;

    /// <summary>The key of an outline of <paramref name="width"/> font pixels in <paramref name="steps"/> copies a ring.</summary>
    public static Key Outline(Font font, float width, int steps, int rings, float alpha) =>
        new(font.Texture.Id, false, Quantise(width), steps, rings, (int)MathF.Round(Math.Clamp(alpha, 0, 1) * 255));

    /// <summary>The key of a soft shadow whose ring of copies lies <paramref name="radius"/> font pixels out (0: one copy).</summary>
    public static Key Shadow(Font font, float radius, float alpha) =>
        new(font.Texture.Id, true, Quantise(radius), 8, radius > 0 ? 1 : 0, (int)MathF.Round(Math.Clamp(alpha, 0, 1) * 255));

    private static int Quantise(float radius) => (int)MathF.Round(MathF.Max(0, radius) / RadiusStep);

    /// <summary>
    /// Whether every glyph in <paramref name="glyphs"/> of <paramref name="font"/> has its cell for <paramref name="key"/>;
    /// the missing ones are queued for <see cref="MakePending"/>, and until they are made the label draws its copies.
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
        var complete = true;
        foreach (var p in glyphs)
        {
            if (effect.Cells.ContainsKey(p.Index))
                continue;
            complete = false;
            if (effect.Queued.Add(p.Index))
                pending.Enqueue((effect, p.Index));
        }
        return complete;
    }

    /// <summary>
    /// Makes up to <see cref="CellsPerFrame"/> queued cells. Called once a frame after it is on screen, when a software
    /// renderer has nothing left to draw: copying a page out then waits for nothing but the copy.
    /// </summary>
    public void MakePending()
    {
        if (failed || pending.Count == 0)
            return;
        Page? open = null;
        Effect? current = null;
        for (var made = 0; made < CellsPerFrame && pending.TryDequeue(out var item); made++)
        {
            var (effect, g) = item;
            effect.Queued.Remove(g);
            if (effect.Cells.ContainsKey(g))
                continue;
            var font = effect.Font;
            if (current != effect)
            {
                Copies(effect.Key);
                current = effect;
            }
            var rec = font.Recs[g];
            var pad = font.GlyphPadding;
            int w = (int)MathF.Ceiling(rec.Width) + 2 * pad + 2 * effect.Margin, h = (int)MathF.Ceiling(rec.Height) + 2 * pad + 2 * effect.Margin;
            if (!effect.Place(w, h, out var page, out var x, out var y))
            {
                failed = true;
                break;
            }
            if (open != page)
            {
                if (open is not null)
                    End(open);
                open = null;
                if (!Begin(page))
                {
                    failed = true;
                    break;
                }
                open = page;
            }
            var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
            for (var i = 0; i < offsets.Count; i++)
            {
                var o = offsets[i];
                var target = new Rectangle(x + effect.Margin + o.X, y + effect.Margin + o.Y, source.Width, source.Height);
                RaylibApi.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0f, new RlColor((byte)255, (byte)255, (byte)255, (byte)MathF.Round(alphas[i] * 255)));
            }
            effect.Cells[g] = new Cell(page, x, y, w, h);
        }
        if (open is not null)
            End(open);
        if (failed)
            pending.Clear();
    }

    /// <summary>
    /// Draws the effect of each placed glyph: <paramref name="targets"/> are where the glyphs themselves go on screen,
    /// at <paramref name="scale"/> screen pixels to a font pixel, moved by <paramref name="shift"/>; <paramref name="tint"/>
    /// is the effect's colour with the label's fade in its alpha.
    /// </summary>
    public void Draw(in Key key, ReadOnlySpan<PlacedGlyph> glyphs, float scale, Vector2 shift, Engine.Rendering.Color tint)
    {
        if (!effects.TryGetValue(key, out var effect))
            return;
        var c = tint.ToRl();
        var m = effect.Margin * scale;
        for (var i = 0; i < glyphs.Length; i++)
        {
            if (!effect.Cells.TryGetValue(glyphs[i].Index, out var cell))
                continue;
            var t = glyphs[i].Target;
            var height = cell.Page.Texture.Height;
            // Rows drawn through a framebuffer run bottom-up: the cell is read flipped.
            var source = new Rectangle(cell.X, height - cell.Y - cell.H, cell.W, -cell.H);
            var target = new Rectangle(t.X - m + shift.X, t.Y - m + shift.Y, cell.W * scale, cell.H * scale);
            RaylibApi.DrawTexturePro(cell.Page.Shown, source, target, Vector2.Zero, 0f, c);
        }
    }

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

    private static bool Begin(Page page)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
            return false;
        Rlgl.FramebufferAttach(fbo, page.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        page.Framebuffer = fbo;
        RaylibApi.BeginTextureMode(new RenderTexture2D { Id = fbo, Texture = page.Texture });
        if (!page.Cleared)
        {
            // White with no alpha, so that filtering at a glyph's edge never blends its colour towards black.
            RaylibApi.ClearBackground(new RlColor((byte)255, (byte)255, (byte)255, (byte)0));
            page.Cleared = true;
        }
        // The colour stays white; the alpha gains each copy's src·a over (1 − src·a) of what is there.
        Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RaylibApi.BeginBlendMode(BlendMode.CustomSeparate);
        return true;
    }

    private static void End(Page page)
    {
        RaylibApi.EndBlendMode();
        RaylibApi.EndTextureMode();
        // Dropping the framebuffer leaves the texture (the colour texture is not deleted with it).
        Rlgl.UnloadFramebuffer(page.Framebuffer);
        page.Framebuffer = 0;
        page.Publish();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        foreach (var e in effects.Values)
            e.Dispose();
        effects.Clear();
    }

    private readonly record struct Cell(Page Page, int X, int Y, int W, int H);

    /// <summary>
    /// A texture the cells of one effect are packed into, row by row, drawn into through a framebuffer made for the
    /// purpose, and the copy of it that labels draw from (<see cref="Shown"/>). A software renderer reads a texture
    /// that was drawn into slowly, waiting for the frame drawn so far each time (it doubled the interface's drawing);
    /// one uploaded from memory it reads as any other. So the new cells are copied out once after they are drawn.
    /// </summary>
    private sealed class Page(Texture2D texture, Texture2D shown)
    {
        public Texture2D Texture { get; } = texture;
        public Texture2D Shown { get; } = shown;
        public int X;
        public int Y;
        public int RowHeight;
        public bool Cleared;

        /// <summary>The framebuffer while cells are drawn in (0 otherwise).</summary>
        public uint Framebuffer;

        /// <summary>Copies what was drawn into <see cref="Texture"/> over to <see cref="Shown"/>.</summary>
        public void Publish()
        {
            var image = RaylibApi.LoadImageFromTexture(Texture);
            if (image.Data is not null)
                RaylibApi.UpdateTexture(Shown, image.Data);
            RaylibApi.UnloadImage(image);
        }
    }

    /// <summary>One effect's pages and where each glyph's cell is in them.</summary>
    private sealed class Effect
    {
        private readonly List<Page> pages = new();
        private readonly int pageSize;

        public Effect(in Key key, Font font)
        {
            Key = key;
            Font = font;
            var radius = key.RadiusEighths * RadiusStep;
            // Room round each glyph for its copies' reach, and a pixel more so that no neighbour bleeds in when scaled.
            Margin = (int)MathF.Ceiling(radius) + 2;
            var cell = font.BaseSize + 2 * font.GlyphPadding + 2 * Margin;
            // Small pages: each batch of new cells is copied out whole (see Page).
            pageSize = 256;
            while (pageSize < cell * 4 && pageSize < 1024)
                pageSize *= 2;
        }

        public int Margin { get; }

        public Key Key { get; }

        public Font Font { get; }

        /// <summary>Glyphs waiting in the queue for their cell.</summary>
        public HashSet<int> Queued { get; } = new();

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
                var id = Rlgl.LoadTexture(null, pageSize, pageSize, PixelFormat.UncompressedR8G8B8A8, 1);
                var shownId = Rlgl.LoadTexture(null, pageSize, pageSize, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0 || shownId == 0)
                    return false;
                var texture = new Texture2D { Id = id, Width = pageSize, Height = pageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var shown = texture with { Id = shownId };
                RaylibApi.SetTextureFilter(shown, TextureFilter.Bilinear);
                last = new Page(texture, shown);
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
            {
                RaylibApi.UnloadTexture(p.Texture);
                RaylibApi.UnloadTexture(p.Shown);
            }
            pages.Clear();
            Cells.Clear();
        }
    }
}
