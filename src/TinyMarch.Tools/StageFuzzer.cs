using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;

namespace TinyMarch.Tools;

/// <summary>What one mutated stage came to.</summary>
internal enum FuzzVerdict
{
    /// <summary>The loader refused it with a message naming the file.</summary>
    Refused,

    /// <summary>The loader took it and the game played it for the given time.</summary>
    Played,

    /// <summary>An exception escaped the loader or the game, or the loader refused it without a proper message.</summary>
    Crashed,
}

internal sealed record FuzzOutcome(FuzzVerdict Verdict, string Mutation, string Detail, double Milliseconds, int LoggedExceptions);

/// <summary>
/// Breaks stage files the way careless edits and damaged copies do (extreme numbers, wrong kinds, copied camps and
/// tinys, lost or misspelt keys, control characters, cut-off text) and loads each as <c>--stage-file</c> does,
/// playing an accepted stage with its solution as <c>--demo</c> does. A fixed seed gives the same mutation.
/// </summary>
internal static class StageFuzzer
{
    private static readonly string[] Extremes =
    [
        "0", "-1", "1", "0.5", "1000", "40000", "100000000", "-100000000", "2147483647", "2147483648", "-2147483648",
        "1e39", "-1e39", "1e-40", "3.4e38", "1e308", "NaN", "Infinity", "-0",
    ];

    private static readonly string[] WrongKinds = ["\"x\"", "null", "true", "[]", "{}", "[1, 2]", "\"\"", "\"1\""];

    /// <summary>Mutates <paramref name="json"/> with the seed; returns the new text and a short description of what changed.</summary>
    public static (string Text, string What) Mutate(string json, ulong seed)
    {
        var rng = new SplitMix(seed);
        var kind = rng.Next(12);
        if (kind == 0)
        {
            // Cut off, as a partial copy or a full disk leaves it.
            var at = rng.Next(json.Length);
            return (json[..at], $"cut at character {at}");
        }
        if (kind == 1)
        {
            // One character damaged.
            var at = rng.Next(json.Length);
            var c = (char)rng.Next(128);
            return (json[..at] + c + json[(at + 1)..], $"character {at} made U+{(int)c:X4}");
        }
        var root = JsonNode.Parse(json)!;
        var nodes = new List<(JsonNode? Node, JsonNode Parent, string Key, int Index)>();
        Collect(root, nodes);
        string what;
        switch (kind)
        {
            case 2 or 3 or 4:
            {
                var numbers = nodes.Where(n => n.Node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number).ToList();
                var pick = numbers[rng.Next(numbers.Count)];
                var value = Extremes[rng.Next(Extremes.Length)];
                what = $"{Where(pick)} = {value}";
                // Written as text, so that numbers JSON cannot hold (NaN, 1e39 for a float) reach the reader as a file would.
                var marker = $"\"@@{seed}@@\"";
                Set(pick, JsonValue.Create($"@@{seed}@@"));
                return (root.ToJsonString().Replace(marker, value, StringComparison.Ordinal), what);
            }
            case 5:
            {
                var pick = nodes[rng.Next(nodes.Count)];
                var value = WrongKinds[rng.Next(WrongKinds.Length)];
                Set(pick, JsonNode.Parse(value));
                what = $"{Where(pick)} = {value}";
                break;
            }
            case 6:
            {
                // Copies of a camp, a tiny or a stroke point: many armies, crowds, long strokes.
                var arrays = nodes.Where(n => n.Node is JsonArray { Count: > 0 }).ToList();
                var pick = arrays[rng.Next(arrays.Count)];
                var array = (JsonArray)pick.Node!;
                var copies = new[] { 1, 10, 200, 2000 }[rng.Next(4)];
                var source = array[rng.Next(array.Count)];
                for (var i = 0; i < copies; i++)
                    array.Add(source?.DeepClone());
                what = $"{Where(pick)} + {copies} copies";
                break;
            }
            case 7:
            {
                var keyed = nodes.Where(n => n.Key.Length > 0).ToList();
                var pick = keyed[rng.Next(keyed.Count)];
                ((JsonObject)pick.Parent).Remove(pick.Key);
                what = $"{Where(pick)} removed";
                break;
            }
            case 8:
            {
                var keyed = nodes.Where(n => n.Key.Length > 1).ToList();
                var pick = keyed[rng.Next(keyed.Count)];
                var obj = (JsonObject)pick.Parent;
                var i = rng.Next(pick.Key.Length - 1);
                var misspelt = pick.Key[..i] + pick.Key[i + 1] + pick.Key[i] + pick.Key[(i + 2)..];
                if (misspelt == pick.Key || obj.ContainsKey(misspelt))
                    misspelt = pick.Key + "s";
                var value = pick.Node;
                obj.Remove(pick.Key);
                obj[misspelt] = value;
                what = $"{Where(pick)} spelt '{misspelt}'";
                break;
            }
            case 9:
            {
                var strings = nodes.Where(n => n.Node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String).ToList();
                var pick = strings[rng.Next(strings.Count)];
                var text = pick.Node!.GetValue<string>();
                var add = new[] { "\n", "\0", "\u001b[2J", "\r\nstage won 0", "\u2028", new string('W', 5000) }[rng.Next(6)];
                Set(pick, JsonValue.Create(text + add));
                what = $"{Where(pick)} + {Shown(add)}";
                break;
            }
            case 10:
            {
                // Flags flipped: two armies, no goal, a red start.
                var camps = root["camps"] as JsonArray;
                if (camps is null || camps.Count == 0)
                    return (json, "unchanged");
                var camp = camps[rng.Next(camps.Count)]!.AsObject();
                var flag = new[] { "isStart", "isGoal", "faction" }[rng.Next(3)];
                camp[flag] = flag == "faction" ? JsonValue.Create(camp["faction"]?.GetValue<string>() == "blue" ? "red" : "blue") : JsonValue.Create(!(camp[flag]?.GetValue<bool>() ?? false));
                what = $"camp {camp["name"]} {flag} flipped";
                break;
            }
            default:
            {
                // A key written twice: the second copy carries an extreme.
                var objects = nodes.Where(n => n.Node is JsonObject { Count: > 0 }).ToList();
                var pick = objects[rng.Next(objects.Count)];
                var obj = (JsonObject)pick.Node!;
                var key = obj.ElementAt(rng.Next(obj.Count)).Key;
                var marker = $"\"@@{seed}@@\":0";
                obj[$"@@{seed}@@"] = 0;
                what = $"{Where(pick)}.{key} written twice";
                return (root.ToJsonString().Replace(marker, $"\"{key}\":{Extremes[rng.Next(Extremes.Length)]}", StringComparison.Ordinal), what);
            }
        }
        return (root.ToJsonString(), what);
    }

    /// <summary>
    /// Loads <paramref name="text"/> as the stage file <paramref name="path"/> and, when the loader takes it, plays its
    /// solution for <paramref name="seconds"/> of game time. Nothing escapes: an exception is a crash in the outcome.
    /// </summary>
    public static FuzzOutcome Load(string text, string path, string mutation, float seconds)
    {
        var watch = Stopwatch.StartNew();
        var problems = new List<string>();
        StageData? stage;
        try
        {
            if (!StageFileReader.TryParse(text, path, problems, out stage))
            {
                var message = StageFileReader.Message(path, problems);
                var clear = problems.Count > 0 && message.Contains(path, StringComparison.Ordinal) && !message.Any(c => char.IsControl(c));
                return new FuzzOutcome(clear ? FuzzVerdict.Refused : FuzzVerdict.Crashed, mutation, message, watch.Elapsed.TotalMilliseconds, 0);
            }
        }
        catch (Exception e)
        {
            return new FuzzOutcome(FuzzVerdict.Crashed, mutation, $"the loader threw {e.GetType().Name}: {e.Message}", watch.Elapsed.TotalMilliseconds, 0);
        }
        try
        {
            var demo = new SolutionPlayer();
            using var host = GameHost.Start(new GameHostOptions { Stages = [stage!], Input = demo, LogToStderr = false });
            demo.Stages = host.Stages;
            host.Step(seconds);
            var exceptions = Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal));
            var detail = exceptions > 0 ? Log.Entries.First(e => e.Level == LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal)).Message : "";
            return new FuzzOutcome(FuzzVerdict.Played, mutation, detail, watch.Elapsed.TotalMilliseconds, exceptions);
        }
        catch (Exception e)
        {
            return new FuzzOutcome(FuzzVerdict.Crashed, mutation, $"the game threw {e.GetType().Name}: {e.Message}", watch.Elapsed.TotalMilliseconds, 0);
        }
    }

    private static void Collect(JsonNode node, List<(JsonNode?, JsonNode, string, int)> into)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    into.Add((value, obj, key, -1));
                    if (value is not null)
                        Collect(value, into);
                }
                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    into.Add((array[i], array, "", i));
                    if (array[i] is { } item)
                        Collect(item, into);
                }
                break;
        }
    }

    private static void Set((JsonNode? Node, JsonNode Parent, string Key, int Index) at, JsonNode? value)
    {
        if (at.Parent is JsonObject obj)
            obj[at.Key] = value;
        else
            ((JsonArray)at.Parent)[at.Index] = value;
    }

    private static string Where((JsonNode? Node, JsonNode Parent, string Key, int Index) at) =>
        at.Parent.GetPath() + (at.Key.Length > 0 ? "." + at.Key : $"[{at.Index}]");

    private static string Shown(string s) => StageRules.Escape(s, 20);

    /// <summary>A small seeded generator, so that a seed names the same mutation on every machine.</summary>
    private struct SplitMix(ulong seed)
    {
        private ulong state = seed;

        public int Next(int below)
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return below <= 1 ? 0 : (int)(z % (ulong)below);
        }
    }

    /// <summary>The shipped stage templates, the material the mutations start from.</summary>
    public static List<(string Name, string Text)> ShippedStages(string folder) =>
        Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), File.ReadAllText(f, Encoding.UTF8))).ToList();
}
