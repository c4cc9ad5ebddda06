using System.Globalization;
using BenchmarkDotNet.Running;

namespace TinyMarch.Bench;

internal static class Program
{
    private const int DefaultQuickFrames = 1000;

    private static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("""
                TinyMarch.Bench: frame cost and allocation on the largest stage.
                  (no options)            BenchmarkDotNet run of PaintingFrame and MarchingFrame (memory diagnoser on);
                                          any BenchmarkDotNet option passes through (--filter '*Marching*', --job short ...)
                  --quick [--frames N]    a stopwatch loop of N frames per situation (default 1000), no BenchmarkDotNet
                  --list-allocations      with --quick: also list every frame that allocated and how much
                """);
            return 0;
        }
        if (args.Contains("--quick"))
        {
            var frames = DefaultQuickFrames;
            var i = Array.IndexOf(args, "--frames");
            if (i >= 0 && (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1))
            {
                Console.Error.WriteLine("--frames needs a whole number of frames, at least 1");
                return 2;
            }
            return QuickRun.Run(frames, args.Contains("--list-allocations"));
        }
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length > 0 ? args : ["--filter", "*"]);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }
}
