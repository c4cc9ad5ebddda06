using Raylib_cs;
using TinyMarch.Engine.Platform;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// The interface fonts, by name: <see cref="UI.Text.DefaultFont"/> is the bundled rounded TTF, any other name
/// NAME.ttf in content/fonts. Each font is rasterised at a few sizes, each 1.5 times the last, and text is drawn from
/// the nearest size above it, so it is never blown up and never shrunk by more than a third. A missing or broken file
/// is reported once, naming it, and Raylib's own font draws in its place.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>The file of the default interface font, inside content/fonts.</summary>
    public const string DefaultFile = "Comfortaa-Bold.ttf";

    private static readonly int[] Sizes = { 16, 24, 36, 54, 80, 120, 180 };

    private readonly string fontFolder;
    private readonly Dictionary<string, Family> families = new(StringComparer.Ordinal);
    private int[]? codepoints;

    public FontLibrary(string contentRoot)
    {
        fontFolder = Path.Combine(contentRoot, "fonts");
    }

    /// <summary>The font to draw <paramref name="name"/> at <paramref name="pixelSize"/> with.</summary>
    public Font Get(string name, float pixelSize)
    {
        var family = Resolve(name);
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
        if (family.Fonts[slot] is { } loaded)
            return loaded;
        var font = Load(family.Path, Sizes[slot]);
        if (font is null)
        {
            Log.Error($"font file '{family.Path}' cannot be read as a TrueType font; '{name}' text is drawn in the built-in font");
            family.Fallback = true;
            return RaylibApi.GetFontDefault();
        }
        family.Fonts[slot] = font;
        return font.Value;
    }

    /// <summary>Resolves every font now, so a missing file is reported at start rather than on the first label.</summary>
    public void Preload(string name) => Get(name, Sizes[3]);

    private Family Resolve(string name)
    {
        if (families.TryGetValue(name, out var f))
            return f;
        var file = name == UI.Text.DefaultFont ? DefaultFile : name + ".ttf";
        f = new Family(Path.Combine(fontFolder, file));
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

    private Font? Load(string path, int size)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"font file '{path}' cannot be read: {e.Message}");
            return null;
        }
        // A TrueType or OpenType file starts with one of these tags; anything else would make stb_truetype guess.
        if (data.Length < 12 || !(data[0] == 0 && data[1] == 1 && data[2] == 0 && data[3] == 0 ||
                                  data[0] == 'O' && data[1] == 'T' && data[2] == 'T' && data[3] == 'O' ||
                                  data[0] == 't' && data[1] == 'r' && data[2] == 'u' && data[3] == 'e'))
            return null;
        codepoints ??= Codepoints();
        Font font;
        var ext = ".ttf\0"u8;
        fixed (byte* e = ext)
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            font = RaylibApi.LoadFontFromMemory((sbyte*)e, d, data.Length, size, cp, codepoints.Length);
        var fallback = RaylibApi.GetFontDefault();
        if (font.Glyphs is null || font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == fallback.Texture.Id)
            return null;
        // Mipmaps keep small text crisp when it is drawn from a larger size.
        RaylibApi.GenTextureMipmaps(ref font.Texture);
        RaylibApi.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Printable ASCII and Latin-1, the quotes, dashes and ellipsis.</summary>
    private static int[] Codepoints()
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

    public void Dispose()
    {
        foreach (var f in families.Values)
        {
            for (var i = 0; i < f.Fonts.Length; i++)
            {
                if (f.Fonts[i] is { } font)
                    RaylibApi.UnloadFont(font);
                f.Fonts[i] = null;
            }
        }
        families.Clear();
    }

    private sealed class Family(string path)
    {
        public string Path { get; } = path;
        public Font?[] Fonts { get; } = new Font?[Sizes.Length];
        public bool Fallback { get; set; }
    }
}
