/*
 * Formats three lines of statistics and an optional status line, and draws them over a rounded
 * box. Draw picks a text size from the window height, measures the widest line, shrinks the text
 * if that line is too wide, and only then lays out the box and the lines from the final size.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TinyMarch.Engine.Rendering;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>The debug overlay's text panel in the top-left corner: frame time, draw counts and a line from the app.</summary>
internal static class DebugPanel
{
    public static void Draw(in RenderStatistics stats, string? status, int screenWidth, int screenHeight, FrameCounters counters)
    {
        // The division is between integers and is then clamped: a height of 1080 gives 22, while
        // 600 gives 12 and is raised to 14.
        float size = Math.Clamp(screenHeight / 48, 14, 40);
        var line1 = string.Create(CultureInfo.InvariantCulture, $"{stats.FrameMilliseconds:0.0} ms  {stats.FramesPerSecond:0} fps");
        var line2 = string.Create(CultureInfo.InvariantCulture, $"{stats.DrawCalls} draws  {stats.Triangles} tris  {stats.Culled} culled");
        var line3 = string.Create(CultureInfo.InvariantCulture, $"{stats.Renderers} meshes  {counters.Particles} particles  {counters.Graphics} widgets");
        var font = RaylibApi.GetFontDefault();
        var spacing = size / 10f;
        var width = Math.Max(Measure(font, line1, size, spacing), Math.Max(Measure(font, line2, size, spacing), Measure(font, line3, size, spacing)));
        var lines = 3;
        if (!string.IsNullOrEmpty(status))
        {
            width = Math.Max(width, Measure(font, status, size, spacing));
            lines = 4;
        }
        // Text measures in proportion to its size: shrink it until the widest line fits the window.
        var room = screenWidth - 2f * size;
        if (width > room && width > 0)
        {
            var k = MathF.Max(room, 1f) / width;
            size = MathF.Max(8f, size * k);
            spacing = size / 10f;
            width *= k;
        }
        var pad = size * 0.5f;
        var lineHeight = size * 1.25f;
        // At size 20 with three lines, pad is 10 and lineHeight 25, so the box is 85 high.
        var rect = new Rectangle(pad, pad, width + 2 * pad, lines * lineHeight + pad);
        RaylibApi.DrawRectangleRounded(rect, 0.2f, 6, new Raylib_cs.Color(20, 30, 40, 170));
        var x = rect.X + pad;
        var y = rect.Y + pad * 0.75f;
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        RaylibApi.DrawTextEx(font, line1, new Vector2(x, y), size, spacing, white);
        RaylibApi.DrawTextEx(font, line2, new Vector2(x, y + lineHeight), size, spacing, white);
        RaylibApi.DrawTextEx(font, line3, new Vector2(x, y + 2 * lineHeight), size, spacing, white);
        if (lines == 4)
            RaylibApi.DrawTextEx(font, status!, new Vector2(x, y + 3 * lineHeight), size, spacing, new Raylib_cs.Color(255, 230, 140, 255));
        // Flushes the shapes and text Raylib has queued, so the panel is submitted here.
        Rlgl.DrawRenderBatchActive();
        counters.DrawCalls++;
    }

    private static float Measure(Font font, string text, float size, float spacing) => RaylibApi.MeasureTextEx(font, text, size, spacing).X;
}
