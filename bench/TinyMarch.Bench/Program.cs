/*
 * Command line entry that picks one benchmark or report mode and turns its outcome into an exit
 * code. Main tests the modes in a fixed order, so when several are given the one tested first
 * wins, wherever it stands on the line. Option values are read by ParseSize, TryList and TryCount
 * or checked in place, and a refused value prints a message to stderr and returns 2. Arguments
 * that select none of these modes go to BenchmarkDotNet.
 */
using System.Globalization;
using BenchmarkDotNet.Running;
using TinyMarch.Game.Generator;

namespace TinyMarch.Bench;

internal static class Program
{
    private const int DefaultQuickFrames = 1000;
    /// <summary>
    /// Also the default for --nav, which shares the --ops option.
    /// </summary>
    private const int DefaultQuickOps = 2000;

    private static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("""
                TinyMarch.Bench: frame cost and allocation on the largest stage, and the terrain's own costs.
                  (no options)            BenchmarkDotNet run of FrameBenchmarks and TerrainBenchmarks (memory diagnoser on);
                                          any BenchmarkDotNet option passes through (--filter '*Marching*', --job short ...)
                  --quick [--frames N]    a stopwatch loop of N frames per situation (default 1000), no BenchmarkDotNet
                          [--ops N]       and of N runs of each terrain operation (default 2000)
                          [--only frames|terrain]  one of the two tables only
                  --list-allocations      with --quick: also list every frame or operation that allocated and how much
                  --nav [--ops N]         the navigation figures: navmesh update, samples and paths on the 10 x 40 and a
                                          generated 80 x 160 terrain, and the release frame of a march of 100 and 1,000
                  --daily [--from yyyy-mm-dd] [--days N] [--plays P]
                                          how long the stage of the day takes to make, for N days (default 30) from
                                          the date (default 2027-01-01): each day's seconds, design and par; with P
                                          the solver's plays per design instead of the game's bound
                  --write-stage FILE [--terrain 80x160]
                                          writes the benchmark stage of that size as a stage file, its camera raised to
                                          see the whole terrain, for the game's --bench --stage-file FILE
                  --frame-log FILE [--budget MS]
                                          reads a frame log of the game's --frame-log: the frames after the first one
                                          showing a stage whose update + draw passed MS (default 16.7), and collections
                  --demo-run [--minutes N] [--list-allocations]
                                          plays the demo headless for N minutes of game time (default 2) and counts the
                                          bytes each kind of frame allocates (standing, painting, marching, the win screen)
                  --hints [--stage-file FILE]
                                          the hint's search at the start of every shipped stage (or FILE), timed frame by frame
                  --scale [--armies 100,300,...] [--terrains 8x16,80x160,...] [--marches N]
                                          how the frame grows: armies marching and settling, terrains painted, standing
                                          and loaded (default: 100,300,1000,3000,10000 tinys, setting off at once; 8x16 to
                                          80x160 quads; 1 march; a warm-up before each table)
                  --reload [--loads N]    the memory of the largest stage a file may describe (80 x 160 quads, 6 layers,
                                          quad scale 2) after its first load and after each of N reloads (default 20)
                """);
            return 0;
        }
        var write = Array.IndexOf(args, "--write-stage");
        if (write >= 0)
        {
            var t = Array.IndexOf(args, "--terrain");
            // The size is 80 x 160 when no value follows --terrain. A value that ParseSize refuses
            // becomes null and is reported by the test below.
            var size = t >= 0 && t + 1 < args.Length ? ParseSize(args[t + 1]) : (80, 160);
            if (write + 1 >= args.Length || size is not { } wh)
            {
                Console.Error.WriteLine("--write-stage needs a file name, and --terrain a size written 8x16 or larger");
                return 2;
            }
            return StageFileWriter.Write(args[write + 1], wh.X, wh.Y);
        }
        if (args.Contains("--scale"))
        {
            // The options are read in turn and the first refused one stops the chain, so only one
            // message is printed. An army list written "1,000" is refused: it splits into 1 and
            // 000, and 0 is below the minimum.
            if (!TryCount(args, "--marches", "marches", 1, out var marches) ||
                !TryList(args, "--armies", ScaleRun.Armies, static t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : null, out var armies) ||
                !TryList(args, "--terrains", ScaleRun.Terrains, ParseSize, out var terrains))
                return 2;
            return ScaleRun.Run(armies, terrains, marches);
        }
        var frameLog = Array.IndexOf(args, "--frame-log");
        if (frameLog >= 0)
        {
            var b = Array.IndexOf(args, "--budget");
            // The budget is only checked here and its value discarded, so that a bad number is
            // reported before the log is read.
            if (frameLog + 1 >= args.Length || (b >= 0 && (b + 1 >= args.Length || !double.TryParse(args[b + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))))
            {
                Console.Error.WriteLine("--frame-log needs the file the game's --frame-log wrote, and --budget a number of milliseconds");
                return 2;
            }
            // Parsing again cannot fail, as the same text passed the check above. Without --budget
            // the limit is one frame at 60 per second, about 16.67 ms.
            return FrameLogReport.Run(args[frameLog + 1], b >= 0 ? double.Parse(args[b + 1], CultureInfo.InvariantCulture) : 1000.0 / 60);
        }
        if (args.Contains("--demo-run"))
        {
            if (!TryCount(args, "--minutes", "minutes", 2, out var minutes))
                return 2;
            return DemoRun.Run(minutes, args.Contains("--list-allocations"));
        }
        if (args.Contains("--daily"))
        {
            var from = Array.IndexOf(args, "--from");
            // Stays as the default unless --from is given, in which case TryParse overwrites it.
            var first = new DateOnly(2027, 1, 1);
            if (from >= 0 && (from + 1 >= args.Length || !DailyStage.TryParse(args[from + 1], out first)))
            {
                Console.Error.WriteLine("--from needs a date written yyyy-mm-dd");
                return 2;
            }
            // Without --plays the solver gets DailyStage.MaxPlays, the game's own bound.
            if (!TryCount(args, "--days", "days", 30, out var days) || !TryCount(args, "--plays", "plays", DailyStage.MaxPlays, out var plays))
                return 2;
            return DailyRun.Run(first, days, plays);
        }
        if (args.Contains("--hints"))
        {
            var file = Array.IndexOf(args, "--stage-file");
            // Null stands for all shipped stages; it is passed when --stage-file is absent or has
            // no name after it.
            return HintRun.Run(file >= 0 && file + 1 < args.Length ? args[file + 1] : null);
        }
        if (args.Contains("--reload"))
        {
            if (!TryCount(args, "--loads", "loads", 20, out var loads))
                return 2;
            return ReloadRun.Run(loads);
        }
        if (args.Contains("--nav"))
        {
            if (!TryCount(args, "--ops", "operations", DefaultQuickOps, out var navOps))
                return 2;
            return NavRun.Run(navOps);
        }
        if (args.Contains("--quick"))
        {
            // Both counts are checked even when --only leaves out the table that would use one of
            // them.
            if (!TryCount(args, "--frames", "frames", DefaultQuickFrames, out var frames) || !TryCount(args, "--ops", "operations", DefaultQuickOps, out var ops))
                return 2;
            var only = Array.IndexOf(args, "--only");
            var which = only >= 0 && only + 1 < args.Length ? args[only + 1] : null;
            // Null means either that --only is absent or that nothing follows it; testing the
            // index as well makes only the second an error.
            if (only >= 0 && which is not ("frames" or "terrain"))
            {
                Console.Error.WriteLine("--only needs frames or terrain");
                return 2;
            }
            var list = args.Contains("--list-allocations");
            // The frames table comes first unless only terrain is wanted. If it fails, the run
            // ends with 1 and the terrain table is not started.
            if (which != "terrain" && QuickRun.Run(frames, list) != 0)
                return 1;
            // The blank line separates the two tables, so it is written only when both are
            // printed.
            if (which is null)
                Console.WriteLine();
            return which == "frames" ? 0 : QuickRun.RunTerrain(ops, list);
        }
        // With no arguments the switcher would ask which benchmarks to run, so a filter that
        // matches all of them is passed instead.
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length > 0 ? args : ["--filter", "*"]);
        // One benchmark that failed or one critical validation error is enough for exit code 1.
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }

    /// <summary>A terrain size written "8x16", or null.</summary>
    private static (int X, int Y)? ParseSize(string text)
    {
        // The separator is a lower-case x and the numbers may hold digits only. "8x16" gives (8,
        // 16), while "16x8" is refused because the second number must be at least 16, and "8x16x2"
        // because it has three parts.
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var x) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var y) && x >= 8 && y >= 16
            ? (x, y)
            : null;
    }

    /// <summary>Reads the comma-separated list after <paramref name="option"/> ("none" for an empty one), or <paramref name="fallback"/> when the option is absent.</summary>
    private static bool TryList<T>(string[] args, string option, IReadOnlyList<T> fallback, Func<string, T?> parse, out IReadOnlyList<T> list)
        where T : struct
    {
        // Assigned first so that an absent option leaves the fallback in place. After a false
        // result the list still holds the fallback, and callers should stop rather than use it.
        list = fallback;
        var i = Array.IndexOf(args, option);
        if (i < 0)
            return true;
        if (i + 1 < args.Length)
        {
            // Lets a caller ask for an empty list, which is different from leaving the option out
            // and getting the fallback.
            if (args[i + 1] == "none")
            {
                list = [];
                return true;
            }
            var items = new List<T>();
            foreach (var part in args[i + 1].Split(','))
            {
                // One bad entry rejects the whole list, so "100,,300" fails on its empty middle
                // part. Setting items to null leads on to the message below, which also serves an
                // option with nothing after it.
                if (parse(part) is not { } value)
                {
                    items = null;
                    break;
                }
                items.Add(value);
            }
            if (items is not null)
            {
                list = items;
                return true;
            }
        }
        Console.Error.WriteLine($"{option} needs a comma-separated list (or none); terrains are written 8x16, at least that size");
        return false;
    }

    /// <summary>Reads the whole number after <paramref name="option"/> (at least 1), or <paramref name="fallback"/> when the option is absent.</summary>
    private static bool TryCount(string[] args, string option, string what, int fallback, out int count)
    {
        count = fallback;
        var i = Array.IndexOf(args, option);
        // An absent option succeeds with the fallback. NumberStyles.None refuses signs and spaces,
        // so "-5" does not parse, while "0" parses but fails the minimum. A failed parse sets
        // count to 0, so it must not be used after a false result.
        if (i < 0 || (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= 1))
            return true;
        Console.Error.WriteLine($"{option} needs a whole number of {what}, at least 1");
        return false;
    }
}
