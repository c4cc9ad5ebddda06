using Raylib_cs;
using TinyMarch.Engine.Platform;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// The interface fonts, by name: <see cref="UI.Text.DefaultFont"/> is the bundled rounded TTF, any other name
/// NAME.ttf in content/fonts. Each font is rasterised at a few sizes, each 1.5 times the last, and text is drawn from
/// the nearest size above it, so it is never blown up and never shrunk by more than a third. A missing or broken file
/// is reported once, naming it, and Raylib's own font draws in its place.
/// <para>
/// Every size of a font is made at once, the glyphs rasterised and packed with their mipmaps on a worker thread
/// (<see cref="Prepare"/>, started as soon as the window is open) and only uploaded on the drawing thread the first
/// time the font is asked for, so that no frame of play stalls rasterising a size it has not drawn yet. Glyphs are
/// packed at their own height: an accented capital is taller than the font's nominal size, and Raylib's row packing,
/// which makes every row that nominal height, let it run into the row below.
/// </para>
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>The file of the default interface font, inside content/fonts.</summary>
    public const string DefaultFile = "Comfortaa-Bold.ttf";

    private static readonly int[] Sizes = { 16, 24, 36, 54, 80, 120, 180 };

    /// <summary>Empty pixels round each glyph in the atlas, as Raylib's own TTF loading leaves them.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Raylib's note for a glyph taller than the nominal size, which is expected here (see the class notes).</summary>
    private const string TallGlyphNote = "size is bigger than expected font size";

    private static readonly int[] Codepoints = MakeCodepoints();

    private readonly string fontFolder;
    private readonly Dictionary<string, Family> families = new(StringComparer.Ordinal);

    /// <summary>The families by file: two names for one file (the default font and its own name) share its sizes.</summary>
    private readonly Dictionary<string, Family> byFile = new(StringComparer.Ordinal);

    public FontLibrary(string contentRoot)
    {
        fontFolder = Path.Combine(contentRoot, "fonts");
    }

    /// <summary>Work started by <see cref="PrepareEarly"/> before any library was made, by file.</summary>
    private static readonly Dictionary<string, Task<Raster>> early = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts rasterising the default font of <paramref name="contentRoot"/> on a worker thread before a window or a
    /// library exists (it needs neither), so that it is done by the time the first frame draws text.
    /// </summary>
    public static void PrepareEarly(string contentRoot)
    {
        var path = Path.Combine(contentRoot, "fonts", DefaultFile);
        lock (early)
            if (!early.ContainsKey(path) && File.Exists(path))
                early[path] = Task.Run(() => Rasterise(path));
    }

    /// <summary>Starts rasterising every size of <paramref name="name"/> on a worker thread, if that has not begun.</summary>
    public void Prepare(string name)
    {
        var family = Resolve(name);
        if (family.Fallback || family.Pending is not null || family.Ready)
            return;
        var path = family.Path;
        lock (early)
        {
            if (early.Remove(path, out var started))
            {
                family.Pending = started;
                return;
            }
        }
        family.Pending = Task.Run(() => Rasterise(path));
    }

    /// <summary>The font to draw <paramref name="name"/> at <paramref name="pixelSize"/> with.</summary>
    public Font Get(string name, float pixelSize)
    {
        var family = Resolve(name);
        if (!family.Ready && !family.Fallback)
            Finish(family, name);
        if (family.Fallback)
            return RaylibApi.GetFontDefault();
        var slot = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize)
            {
                slot = i;
                break;
            }
        }
        if (family.Fonts[slot] is null && !Upload(family, slot))
            return RaylibApi.GetFontDefault();
        return family.Fonts[slot]!.Value;
    }

    /// <summary>Resolves every font now, so a missing file is reported at start rather than on the first label.</summary>
    public void Preload(string name) => Get(name, Sizes[3]);

    private Family Resolve(string name)
    {
        if (families.TryGetValue(name, out var f))
            return f;
        var file = name == UI.Text.DefaultFont ? DefaultFile : name + ".ttf";
        var path = Path.Combine(fontFolder, file);
        if (byFile.TryGetValue(path, out var shared))
        {
            families[name] = shared;
            return shared;
        }
        f = new Family(path);
        byFile[path] = f;
        if (!File.Exists(f.Path))
        {
            Log.Error(name == UI.Text.DefaultFont
                ? $"font file '{f.Path}' is missing; the interface is drawn in the built-in font"
                : $"a label asks for font '{name}', but there is no '{f.Path}'; it is drawn in the built-in font");
            f.Fallback = true;
        }
        families[name] = f;
        return f;
    }

    /// <summary>Waits for the worker's sizes (rasterising them here when none was started) and uploads them.</summary>
    private void Finish(Family family, string name)
    {
        var pending = family.Pending ?? Task.FromResult(Rasterise(family.Path));
        family.Pending = null;
        var raster = pending.GetAwaiter().GetResult();
        foreach (var message in raster.Messages)
            Log.Warning("raylib: " + message);
        if (raster.Error is { } error)
        {
            raster.Free();
            Log.Error(error.Replace("{name}", name, StringComparison.Ordinal));
            family.Fallback = true;
            return;
        }
        family.Raster = raster;
        family.Ready = true;
    }

    /// <summary>Uploads one size of the font from what the worker made; false (and the built-in font from then on) when it cannot be.</summary>
    private bool Upload(Family family, int i)
    {
        var raster = family.Raster!;
        var s = raster.Sizes[i];
        var texture = RaylibApi.LoadTextureFromImage(s.Atlas);
        RaylibApi.UnloadImage(s.Atlas);
        raster.Sizes[i].Atlas = default;
        var font = new Font
        {
            BaseSize = Sizes[i],
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = (Rectangle*)s.Recs,
            Glyphs = (GlyphInfo*)s.Glyphs,
        };
        raster.Sizes[i].Recs = raster.Sizes[i].Glyphs = IntPtr.Zero;
        if (texture.Id == 0 || texture.Id == RaylibApi.GetFontDefault().Texture.Id)
        {
            RaylibApi.UnloadFont(font);
            raster.Free();
            family.Raster = null;
            Unload(family);
            Log.Error($"font file '{family.Path}' could not be uploaded at {Sizes[i]} pixels; its text is drawn in the built-in font");
            family.Fallback = true;
            return false;
        }
        // The mipmaps keep small text crisp when it is drawn from a larger size.
        RaylibApi.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        family.Fonts[i] = font;
        return true;
    }

    /// <summary>
    /// Uploads one rasterised size nothing has drawn with yet, of any font; false once every size is up. Called once a
    /// frame after it is on screen, so that the first frame uploads only the sizes it draws with.
    /// </summary>
    public bool UploadNext()
    {
        foreach (var f in byFile.Values)
        {
            if (f.Fallback || f.Raster is null)
                continue;
            for (var i = 0; i < Sizes.Length; i++)
                if (f.Fonts[i] is null)
                    return Upload(f, i) || true;
        }
        return false;
    }

    /// <summary>
    /// Reads the font file and rasterises every size with its glyphs packed and the atlas's mipmaps made: work for
    /// the CPU alone, safe on any thread. Raylib's messages are kept to be logged on the drawing thread.
    /// </summary>
    private static Raster Rasterise(string path)
    {
        var raster = new Raster();
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            raster.Error = $"font file '{path}' cannot be read: {e.Message}; '{{name}}' text is drawn in the built-in font";
            return raster;
        }
        // A TrueType or OpenType file starts with one of these tags; anything else would make stb_truetype guess.
        if (data.Length < 12 || !(data[0] == 0 && data[1] == 1 && data[2] == 0 && data[3] == 0 ||
                                  data[0] == 'O' && data[1] == 'T' && data[2] == 'T' && data[3] == 'O' ||
                                  data[0] == 't' && data[1] == 'r' && data[2] == 'u' && data[3] == 'e'))
        {
            raster.Error = $"font file '{path}' cannot be read as a TrueType font; '{{name}}' text is drawn in the built-in font";
            return raster;
        }
        var messages = new List<string>();
        RaylibMessages.Capture(messages);
        try
        {
            fixed (byte* d = data)
            fixed (int* cp = Codepoints)
            {
                for (var i = 0; i < Sizes.Length; i++)
                {
                    var glyphs = RaylibApi.LoadFontData(d, data.Length, Sizes[i], cp, Codepoints.Length, FontType.Default);
                    if (glyphs is null)
                    {
                        raster.Error = $"font file '{path}' cannot be read as a TrueType font; '{{name}}' text is drawn in the built-in font";
                        return raster;
                    }
                    Rectangle* recs = null;
                    // Skyline packing places each glyph by its own size (see the class notes).
                    var atlas = RaylibApi.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, Sizes[i], GlyphPadding, 1);
                    if (atlas.Data is not null && recs is not null)
                        RaylibApi.ImageMipmaps(&atlas);
                    raster.Sizes[i] = new RasterSize { Glyphs = (IntPtr)glyphs, Recs = (IntPtr)recs, Atlas = atlas };
                    if (atlas.Data is null || recs is null)
                    {
                        raster.Error = $"font file '{path}' could not be packed at {Sizes[i]} pixels; '{{name}}' text is drawn in the built-in font";
                        return raster;
                    }
                }
            }
        }
        finally
        {
            RaylibMessages.Capture(null);
            foreach (var m in messages)
                if (!m.Contains(TallGlyphNote, StringComparison.Ordinal))
                    raster.Messages.Add(m);
        }
        return raster;
    }

    /// <summary>Printable ASCII and Latin-1, the quotes, dashes and ellipsis.</summary>
    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        // Not the broken bar (U+00A6): its glyph overflows the cell and Raylib warns at every size.
        for (var c = 160; c < 256; c++)
            if (c != 0xA6)
                list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x00D7 });
        return list.Distinct().ToArray();
    }

    private static void Unload(Family f)
    {
        for (var i = 0; i < f.Fonts.Length; i++)
        {
            if (f.Fonts[i] is { } font)
                RaylibApi.UnloadFont(font);
            f.Fonts[i] = null;
        }
    }

    public void Dispose()
    {
        foreach (var f in byFile.Values)
        {
            if (f.Pending is { } pending)
            {
                // A worker still rasterising is let finish, and what it made is freed.
                pending.GetAwaiter().GetResult().Free();
                f.Pending = null;
            }
            f.Raster?.Free();
            f.Raster = null;
            Unload(f);
        }
        families.Clear();
        byFile.Clear();
    }

    private sealed class Family(string path)
    {
        public string Path { get; } = path;
        public Font?[] Fonts { get; } = new Font?[Sizes.Length];
        public bool Fallback { get; set; }

        /// <summary>Every size is rasterised (and uploaded when first drawn with, or after a frame by <see cref="UploadNext"/>).</summary>
        public bool Ready { get; set; }

        /// <summary>What the worker made, for the sizes not uploaded yet.</summary>
        public Raster? Raster { get; set; }

        /// <summary>The worker rasterising the sizes, until they are uploaded.</summary>
        public Task<Raster>? Pending { get; set; }
    }

    /// <summary>One size made on the worker: the glyphs' metrics and pictures, their places in the atlas, and the atlas with its mipmaps.</summary>
    private struct RasterSize
    {
        public IntPtr Glyphs;
        public IntPtr Recs;
        public Image Atlas;
    }

    /// <summary>Every size of one font as the worker made them, with Raylib's messages, or why it could not.</summary>
    private sealed class Raster
    {
        public RasterSize[] Sizes { get; } = new RasterSize[FontLibrary.Sizes.Length];
        public List<string> Messages { get; } = new();
        public string? Error { get; set; }

        /// <summary>Frees what was made and not handed on.</summary>
        public void Free()
        {
            for (var i = 0; i < Sizes.Length; i++)
            {
                if (Sizes[i].Glyphs != IntPtr.Zero)
                    RaylibApi.UnloadFontData((GlyphInfo*)Sizes[i].Glyphs, Codepoints.Length);
                if (Sizes[i].Recs != IntPtr.Zero)
                    RaylibApi.MemFree((void*)Sizes[i].Recs);
                if (Sizes[i].Atlas.Data is not null)
                    RaylibApi.UnloadImage(Sizes[i].Atlas);
                Sizes[i] = default;
            }
        }
    }
}
