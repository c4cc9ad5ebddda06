/*
 * Turns a tab-separated frame log into a printed summary of frame times, collections and slow
 * frames. Run first parses the whole log into Frame records, refusing it with code 2 if it cannot
 * be read or does not have the expected form. It then finds the frame where a stage first shows
 * and splits the log there: that frame is reported by itself and serves as the baseline for
 * collections, and the frames after it supply the statistics. Pick reads percentiles from the
 * sorted times, and a last pass in log order lists the frames over the budget.
 */
using System.Globalization;

namespace TinyMarch.Bench;

/// <summary>
/// Reads a frame log written by the game's <c>--frame-log</c> and says where the hitches are: every frame after the
/// first one that shows a stage whose work (update and draw) passed the budget, with what happened in it and how many
/// frames after the last stage load it came, and the garbage collections of each generation from that frame on.
/// </summary>
public static class FrameLogReport
{
    /// <summary>
    /// Frames over the budget do not affect the result: 0 means the log was read, even if no stage
    /// was loaded, and 2 that it was not.
    /// </summary>
    public static int Run(string path, double budgetMs)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read the frame log '{path}': {e.Message}");
            return 2;
        }
        // The header must match exactly because fields are read by position below; a log with
        // other columns would be misread.
        if (lines.Length == 0 || lines[0] != "frame\tupdate_ms\tdraw_ms\tswap_ms\tgc0\tgc1\tgc2\tevents")
        {
            Console.Error.WriteLine($"'{path}' is not a frame log: its first line is not the frame log's header");
            return 2;
        }
        // Numbers are parsed and printed with a decimal point whatever the machine's language.
        var c = CultureInfo.InvariantCulture;
        var frames = new List<Frame>();
        for (var i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split('\t');
            // The frame number and collection counts may hold digits only, with no sign or spaces.
            // The events field may be empty, but its tab must be there to make eight fields.
            if (f.Length != 8 || !long.TryParse(f[0], NumberStyles.None, c, out var n) ||
                !double.TryParse(f[1], NumberStyles.Float, c, out var u) || !double.TryParse(f[2], NumberStyles.Float, c, out var d) ||
                !double.TryParse(f[3], NumberStyles.Float, c, out var s) || !int.TryParse(f[4], NumberStyles.None, c, out var g0) ||
                !int.TryParse(f[5], NumberStyles.None, c, out var g1) || !int.TryParse(f[6], NumberStyles.None, c, out var g2))
            {
                // The last line of a log whose game was killed may be cut short.
                if (i == lines.Length - 1)
                    break;
                Console.Error.WriteLine($"'{path}' line {i + 1} is not a frame line: '{lines[i]}'");
                return 2;
            }
            frames.Add(new Frame(n, u, d, s, g0, g1, g2, f[7]));
        }
        // The first frame that shows a stage: the first one drawn at or after the first stage load (headless: the load).
        var loadAt = frames.FindIndex(f => f.Events.Split(',').Contains("stage_loaded"));
        // Also taken when the log holds only its header, so the code below can rely on at least
        // one frame.
        if (loadAt < 0)
        {
            Console.WriteLine($"{path}: {frames.Count} frames, no stage loaded");
            return 0;
        }
        // A log in which no frame spent time on draw or swap counts as headless; searching it for
        // a drawn frame would find nothing, so the load itself is used.
        var headless = frames.All(f => f.Draw == 0 && f.Swap == 0);
        var shown = headless ? loadAt : frames.FindIndex(loadAt, f => f.Draw > 0);
        // The log may end after the load without another drawn frame.
        if (shown < 0)
            shown = loadAt;
        var play = frames.Skip(shown + 1).ToList();
        var first = frames[shown];
        var last = frames[^1];
        Console.WriteLine(string.Create(c, $"{path}: {frames.Count} frames; the first stage shows in frame {first.Number}, then {play.Count} frames"));
        Console.WriteLine(string.Create(c, $"  the first frame shown: update {first.Update:F1} ms, draw {first.Draw:F1} ms, swap {first.Swap:F1} ms"));
        // The statistics below need at least one frame, so a log that ends at the shown frame
        // stops here.
        if (play.Count == 0)
            return 0;
        // Times are added per frame before sorting, so the percentiles are those of whole frames,
        // not sums of separate update and draw percentiles.
        var work = play.Select(f => f.Update + f.Draw).Order().ToArray();
        var whole = play.Select(f => f.Update + f.Draw + f.Swap).Order().ToArray();
        Console.WriteLine(string.Create(c, $"  update + draw: median {Pick(work, 0.5):F2} ms, p99 {Pick(work, 0.99):F2}, p99.9 {Pick(work, 0.999):F2}, max {work[^1]:F1}"));
        Console.WriteLine(string.Create(c, $"  update + draw + swap: median {Pick(whole, 0.5):F2} ms, p99 {Pick(whole, 0.99):F2}, max {whole[^1]:F1}"));
        // The counts in the log are treated as running totals: 9 at the shown frame and 12 at the
        // last one means 3 collections in between.
        Console.WriteLine(string.Create(c, $"  garbage collections after the first frame shown: gen0 {last.Gc0 - first.Gc0}, gen1 {last.Gc1 - first.Gc1}, gen2 {last.Gc2 - first.Gc2} (before it: {first.Gc0}, {first.Gc1}, {first.Gc2})"));
        var loads = play.Count(f => f.Events.Contains("stage_loaded", StringComparison.Ordinal));
        Console.WriteLine($"  events after it: {loads} stage loads, {play.Count(f => f.Events.Contains("march", StringComparison.Ordinal))} marches, {play.Count(f => f.Events.Contains("won", StringComparison.Ordinal))} wins");
        var over = new List<string>();
        var sinceLoad = 0L;
        var lastGc = (first.Gc0, first.Gc1, first.Gc2);
        foreach (var f in play)
        {
            // Despite its name, sinceLoad holds the number of the frame with the latest load met
            // in this loop: after a load in frame 500, frame 512 is printed as 12 after it.
            if (f.Events.Contains("stage_loaded", StringComparison.Ordinal))
                sinceLoad = f.Number;
            var gc = (f.Gc0, f.Gc1, f.Gc2);
            // Swap time is printed but does not count towards the budget. With a budget of 16 ms,
            // an update of 9 and a draw of 8 get the frame listed.
            if (f.Update + f.Draw > budgetMs)
                over.Add(string.Create(c, $"    frame {f.Number} ({f.Number - sinceLoad} after the last stage load): update {f.Update:F1} ms, draw {f.Draw:F1} ms, swap {f.Swap:F1} ms{(gc != lastGc ? ", a collection" : "")}{(f.Events.Length > 0 ? ", " + f.Events : "")}"));
            // Updated for frames within the budget too, so a listed frame is marked only for a
            // collection since the frame just before it.
            lastGc = gc;
        }
        Console.WriteLine(string.Create(c, $"  frames whose update + draw passed {budgetMs:F1} ms: {over.Count}"));
        foreach (var o in over)
            Console.WriteLine(o);
        return 0;
    }

    /// <summary>
    /// Needs a non-empty array in ascending order. Of 200 values, 0.5 picks index 100 and 0.999
    /// picks index 199, the largest; the cap keeps a q of 1 inside the array.
    /// </summary>
    private static double Pick(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    private readonly record struct Frame(long Number, double Update, double Draw, double Swap, int Gc0, int Gc1, int Gc2, string Events);
}
