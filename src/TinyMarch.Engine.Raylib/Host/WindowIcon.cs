namespace TinyMarch.Engine.Raylib.Host;

/// <summary>A window icon: RGBA bytes, rows from the top down, pixel (x, y) at 4 · (x + y · Width).</summary>
public sealed record WindowIcon(int Width, int Height, byte[] Rgba);
