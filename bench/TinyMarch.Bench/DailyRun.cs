using System.Diagnostics;
using System.Globalization;
using TinyMarch.Game.Generator;

namespace TinyMarch.Bench;

/// <summary>
/// How long the stage of the day takes to make: for each of a run of dates, the wall time from the date to a stage
/// the solver has won and lost (generation, terrain, camp layout and the search), and which design it took.
/// </summary>
internal static class DailyRun
{
    public static int Run(DateOnly first, int days, int plays)
    {
        // The first day also pays for the code's warm-up; it is measured again at the end.
        DailyStage.Make(first, plays, out _);
        var times = new List<double>();
        var designs = new List<int>();
        var failed = 0;
        Console.WriteLine($"the stage of the day from {DailyStage.Key(first)}, {days} days, at most {plays} plays a design (load average: {Uptime()})");
        Console.WriteLine("| date | seconds | design | strokes | par | name |");
        Console.WriteLine("|---|---:|---:|---:|---:|---|");
        for (var d = 0; d < days; d++)
        {
            var date = first.AddDays(d);
            var clock = Stopwatch.StartNew();
            var made = DailyStage.Make(date, plays, out var why);
            var seconds = clock.Elapsed.TotalSeconds;
            times.Add(seconds);
            if (made is null)
            {
                failed++;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {DailyStage.Key(date)} | {seconds:0.00} | none | | | {why} |"));
                continue;
            }
            designs.Add(made.Design);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {DailyStage.Key(date)} | {seconds:0.00} | {made.Design} | {made.Stage.Solution.Count} | {made.Stage.Par} | {made.Stage.Name} |"));
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seconds: median {times[times.Count / 2]:0.00}, 90th percentile {times[(int)(times.Count * 0.9)]:0.00}, most {times[^1]:0.00}; " +
            $"{failed} of {days} days without a stage; designs tried: mean {(designs.Count == 0 ? 0 : designs.Average()):0.0}"));
        return failed > 0 ? 1 : 0;
    }

    private static string Uptime()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Trim();
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
