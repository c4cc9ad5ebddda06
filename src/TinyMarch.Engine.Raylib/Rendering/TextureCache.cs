/*
 * Keeps one GPU texture per engine texture and hands it out as a Raylib struct. Get uploads on
 * first request and afterwards compares the stored Entry with the texture, so an unchanged one
 * costs only a lookup. Sweep has to be called to release copies of textures that are no longer
 * alive, and Dispose releases whatever remains. These calls go to rlgl, so they need the thread
 * that owns a live graphics context.
 */
using Raylib_cs;
using TinyMarch.Engine.Scenes;
using EngineTexture = TinyMarch.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>GPU copies of engine textures, refreshed when a texture's version changes and freed once it is destroyed.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by instance, so two separate textures with identical contents still get separate
    /// copies.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> dead = new();

    public int Count => textures.Count;

    /// <summary>The texture as Raylib sees it (rows bottom-up, as the engine stores them).</summary>
    public RlTexture Get(EngineTexture texture)
    {
        if (!textures.TryGetValue(texture, out var e))
        {
            e = new Entry();
            fixed (byte* p = texture.Pixels)
                e.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            e.Version = texture.Version;
            textures.Add(texture, e);
            Configure(texture, e);
        }
        else if (e.Version != texture.Version || e.PointFilter != texture.PointFilter || e.Repeat != texture.Repeat)
        {
            // A changed filter or wrap mode alone skips the pixel upload and only resends the
            // sampling parameters.
            if (e.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                    Rlgl.UpdateTexture(e.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                e.Version = texture.Version;
            }
            Configure(texture, e);
        }
        return new RlTexture { Id = e.Id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static void Configure(EngineTexture texture, Entry e)
    {
        var filter = texture.PointFilter ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        var wrap = texture.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(e.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        // Recording what was applied stops Get from configuring again on its next call.
        e.PointFilter = texture.PointFilter;
        e.Repeat = texture.Repeat;
    }

    /// <summary>Frees the copies of destroyed textures.</summary>
    public void Sweep()
    {
        foreach (var (t, _) in textures)
            if (!t.IsAlive())
                dead.Add(t);
        foreach (var t in dead)
        {
            // The id must be read before the entry is removed.
            Rlgl.UnloadTexture(textures[t].Id);
            textures.Remove(t);
        }
        // A leftover key would make the next sweep's lookup throw.
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var e in textures.Values)
            Rlgl.UnloadTexture(e.Id);
        textures.Clear();
    }

    /// <summary>
    /// A class, so Configure's writes reach the entry held in the dictionary.
    /// </summary>
    private sealed class Entry
    {
        public uint Id;
        public int Version;
        public bool PointFilter;
        public bool Repeat;
    }
}
