using System.Numerics;

namespace TinyMarch.Game.Util;

/// <summary>Small index, timing, shuffling, angle and text helpers.</summary>
public static class MyTool
{
    /// <summary>The row-major index of grid cell (x, y).</summary>
    public static int PosToIdx(int x, int y, int width) => x + y * width;

    /// <summary>Reads a time written as seconds.frames (1.10 at 60 fps is 1 + 10/60 seconds).</summary>
    public static float AnimTimeToSec(float frame, float framePerSec)
    {
        var whole = MathF.Floor(frame);
        return whole + (frame - whole) * 100f / framePerSec;
    }

    /// <summary>Swaps every element with one drawn from the whole range (not only the rest of it).</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var j = Engine.Platform.Random.Range(0, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>
    /// Degrees between +z and <paramref name="dir"/> (the full vectors), negative when dir.x &lt; 0, then
    /// raised by 360: a result in [0, 360) that grows clockwise seen from above.
    /// </summary>
    public static float GetAngle(Vector3 dir)
    {
        var len = dir.Length();
        if (len < 1e-12f)
            return 0f;
        var cos = Math.Clamp(Vector3.Dot(Vector3.UnitZ, dir) / len, -1f, 1f);
        var angle = MathF.Acos(cos) * (180f / MathF.PI);
        if (dir.X < 0)
            angle = -angle;
        if (angle < 0)
            angle += 360f;
        return angle;
    }

    /// <summary>
    /// The text with its line comments removed: each line loses everything from its first "//" up to
    /// (not including) its line break. A comment on a last line without a line break runs to the end.
    /// Only the last 1000 markers are handled, so comments that begin before them stay.
    /// </summary>
    public static string RemoveComments(string str)
    {
        var markers = new List<int>();
        for (var i = str.IndexOf("//", StringComparison.Ordinal); i >= 0; i = str.IndexOf("//", i + 1, StringComparison.Ordinal))
            markers.Add(i);
        var first = Math.Max(0, markers.Count - 1000);
        var text = str;
        for (var k = markers.Count - 1; k >= first; k--)
        {
            var start = markers[k];
            if (start >= text.Length)
                continue;
            var end = text.IndexOf('\n', start);
            text = end < 0 ? text[..start] : text[..start] + text[end..];
        }
        return text;
    }

    /// <summary>Kept for callers of the editor's inspector refresh; there is no inspector here.</summary>
    public static void RepaintInspector(string typeName) => _ = typeName;
}
