using Raylib_cs;
using TinyMarch.Engine.Platform;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>Writes the back buffer (the frame just drawn, before it is shown) to a PNG, top row first as images expect.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>
    /// Saves a PNG of the current back buffer, whole or not at all (see <see cref="SafeFile.WriteAtomic"/>); an existing
    /// file is replaced only with <paramref name="replace"/>. False (with a logged error) when it cannot be written.
    /// </summary>
    public static bool SavePng(string path, int width, int height, bool replace = false)
    {
        if (width < 1 || height < 1)
        {
            Log.Error($"no screenshot written to '{path}': the window has no area");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"no screenshot written to '{path}': its folder cannot be made ({e.Message})");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        // rlgl reads GL's bottom-up rows and flips them, and sets alpha opaque, so the PNG is the screen as seen.
        var pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels is null)
        {
            Log.Error($"no screenshot written to '{path}': the screen could not be read");
            return false;
        }
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        byte[] png;
        try
        {
            var size = 0;
            var type = ".png\0"u8;
            byte* encoded;
            fixed (byte* t = type)
                encoded = RaylibApi.ExportImageToMemory(image, (sbyte*)t, &size);
            if (encoded is null || size <= 0)
            {
                Log.Error($"no screenshot written to '{path}': the image could not be encoded as PNG");
                return false;
            }
            png = new ReadOnlySpan<byte>(encoded, size).ToArray();
            RaylibApi.MemFree(encoded);
        }
        finally
        {
            RaylibApi.MemFree(pixels);
        }
        bool ok;
        try
        {
            SafeFile.WriteAtomic(path, png, replace);
            ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"no screenshot written to '{path}': {e.Message}");
            ok = false;
        }
        return ok;
    }
}
