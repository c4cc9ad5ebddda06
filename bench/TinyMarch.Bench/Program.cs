using System.Globalization;
using BenchmarkDotNet.Running;

namespace TinyMarch.Bench;

internal static class Program
{
    private const int DefaultQuickFrames = 1000;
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
                """);
            return 0;
        }
        if (args.Contains("--nav"))
        {
            if (!TryCount(args, "--ops", "operations", DefaultQuickOps, out var navOps))
                return 2;
            return NavRun.Run(navOps);
        }
        if (args.Contains("--quick"))
        {
            if (!TryCount(args, "--frames", "frames", DefaultQuickFrames, out var frames) || !TryCount(args, "--ops", "operations", DefaultQuickOps, out var ops))
                return 2;
            var only = Array.IndexOf(args, "--only");
            var which = only >= 0 && only + 1 < args.Length ? args[only + 1] : null;
            if (only >= 0 && which is not ("frames" or "terrain"))
            {
                Console.Error.WriteLine("--only needs frames or terrain");
                return 2;
            }
            var list = args.Contains("--list-allocations");
            if (which != "terrain" && QuickRun.Run(frames, list) != 0)
                return 1;
            if (which is null)
                Console.WriteLine();
            return which == "frames" ? 0 : QuickRun.RunTerrain(ops, list);
        }
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length > 0 ? args : ["--filter", "*"]);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }

    /// <summary>Reads the whole number after <paramref name="option"/> (at least 1), or <paramref name="fallback"/> when the option is absent.</summary>
    private static bool TryCount(string[] args, string option, string what, int fallback, out int count)
    {
        count = fallback;
        var i = Array.IndexOf(args, option);
        if (i < 0 || (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= 1))
            return true;
        Console.Error.WriteLine($"{option} needs a whole number of {what}, at least 1");
        return false;
    }
}
