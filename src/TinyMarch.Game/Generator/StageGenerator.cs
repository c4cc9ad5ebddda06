using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace TinyMarch.Game.Generator;

/// <summary>One camp of a generated stage: its mark in the sketch, name, faction, tinys and flags.</summary>
public sealed record GeneratedCamp(char Letter, string Name, string Faction, List<int> Tinys, bool IsStart = false, bool IsGoal = false, float MaxRadius = 0.6f);

/// <summary>A generated stage before its terrain and tinys are laid out: the sketch and the stage file's fields.</summary>
public sealed record GeneratedDesign(string Name, string Sketch, List<GeneratedCamp> Camps, bool Follow, string Ideas);

/// <summary>
/// Draws a stage from a seed: a home island at the near end, bands of islands northward with a camp on each, a goal
/// island with its cage at the far end. In each band one camp is the way on (an enemy no stronger than the army that
/// reaches it, or friends) and, where the band holds two, the other is a trap, stronger than that army; the goal is
/// stronger than the army at the start. Whether the stage can be won, and lost, is the solver's to say.
/// </summary>
public static class StageGenerator
{
    public const int Columns = 14;

    /// <summary>Ideas a stage may be built around.</summary>
    public static readonly string[] AllIdeas = ["friends", "trap", "cliffs", "heavy", "landing", "long", "follow"];

    private static readonly string[] Adjectives = ["Misty", "Windy", "Sunny", "Quiet", "Hidden", "Broken", "Twin", "Golden", "Stony", "Green", "Lonely", "Crooked"];
    private static readonly string[] Nouns = ["Crossing", "Shallows", "Straits", "Fords", "Isles", "Banks", "Reach", "Sound", "Marsh", "Lagoon", "Narrows", "Delta"];
    private static readonly string[] CampNames = ["Huts", "Scouts", "Farmers", "Watch", "Raiders", "Pickets", "Hermits", "Fishers", "Rangers", "Guards", "Bandits", "Herders", "Lookout", "Outpost"];
    private static readonly string[] FriendNames = ["Allies", "Friends", "Cousins", "Helpers", "Kin"];
    private static readonly string[] GoalNames = ["Keep", "Castle", "Stronghold", "Citadel", "Fortress"];

    /// <summary>A small deterministic generator (SplitMix64): the same seed always draws the same stage.</summary>
    public sealed class Dice(ulong seed)
    {
        private ulong state = seed;

        public ulong Next()
        {
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>An integer in [min, max].</summary>
        public int Range(int min, int max) => min + (int)(Next() % (ulong)(max - min + 1));

        public bool Chance(int percent) => Range(1, 100) <= percent;

        public T Pick<T>(IReadOnlyList<T> list) => list[Range(0, list.Count - 1)];
    }

    /// <summary>The design for a seed, attempt and wished-for ideas (none: the dice choose).</summary>
    public static GeneratedDesign Design(int seed, int attempt, IReadOnlyCollection<string> ideas)
    {
        var dice = new Dice(unchecked((ulong)seed * 1_000_003UL + (ulong)attempt));
        var chosen = new HashSet<string>(ideas, StringComparer.Ordinal);
        if (chosen.Count == 0)
            foreach (var idea in AllIdeas)
                if (dice.Chance(idea is "trap" ? 70 : 35))
                    chosen.Add(idea);
        var name = $"{dice.Pick(Adjectives)} {dice.Pick(Nouns)}";
        var bands = chosen.Contains("long") ? dice.Range(4, 5) : dice.Range(2, 3);
        var rows = new List<char[]>();
        void Water(int n, char gap = '.')
        {
            for (var i = 0; i < n; i++)
                rows.Add(Line(gap));
        }
        char[] Line(char fill)
        {
            // Cliff ground between islands keeps a column of water at either border.
            var line = new char[Columns];
            Array.Fill(line, '.');
            if (fill == '=')
                Array.Fill(line, '=', 1, Columns - 2);
            return line;
        }
        // Islands of one band share its lines: each is drawn into the same rows.
        void Band(int lines, params (int from, int to, (char, int)[] marks)[] islands)
        {
            var start = rows.Count;
            for (var i = 0; i < lines; i++)
                rows.Add(Line('.'));
            foreach (var (from, to, marks) in islands)
            {
                for (var i = 0; i < lines; i++)
                    for (var c = from; c <= to; c++)
                        rows[start + i][c] = '#';
                foreach (var (letter, col) in marks)
                    rows[start + lines / 2][col] = letter;
            }
        }

        var camps = new List<GeneratedCamp>();
        var names = new Queue<string>(CampNames.OrderBy(_ => dice.Next()));
        var heavy = chosen.Contains("heavy");
        List<int> Tinys(int strength)
        {
            var list = new List<int>();
            while (strength > 0)
            {
                var s = heavy && strength >= 3 && dice.Chance(40) ? dice.Range(2, Math.Min(3, strength)) : 1;
                list.Add(s);
                strength -= s;
            }
            return list;
        }

        // Rows are drawn from the near end; the sketch lists them far end first.
        Water(1);
        var army = dice.Range(3, 5);
        var start = army;
        Band(4, (3, 10, [('S', 6)]));
        camps.Add(new GeneratedCamp('S', "Home", "blue", Tinys(army), IsStart: true, MaxRadius: 0.8f));
        var gapFill = chosen.Contains("cliffs") ? '=' : '.';
        var letter = 'd';
        var friendsLeft = chosen.Contains("friends") ? 1 : 0;
        // At most two traps: each one the search must try and lose doubles its work on a long stage.
        var trapsLeft = chosen.Contains("trap") ? Math.Min(2, Math.Max(1, bands - 1)) : 0;
        var landing = chosen.Contains("landing");
        for (var b = 0; b < bands; b++)
        {
            Water(2, gapFill);
            var friend = friendsLeft > 0 && (b == bands - 1 || dice.Chance(50));
            var good = friend ? dice.Range(1, 3) : dice.Range(1, Math.Min(army, 3 + b));
            var goodCamp = new GeneratedCamp(letter++, friend ? dice.Pick(FriendNames) : names.Dequeue(), friend ? "blue" : "red", Tinys(good));
            if (friend)
                friendsLeft--;
            var trap = trapsLeft > 0 && (dice.Chance(70) || b == 0);
            var trapStrength = army + dice.Range(1, 2);
            var left = dice.Chance(50);
            if (landing && (trap || trapsLeft == 0))
            {
                // One wide island with the way on at one end and a stronger camp at the other: land by the weak one.
                landing = false;
                if (trap)
                    trapsLeft--;
                var trapCamp = new GeneratedCamp(letter++, names.Dequeue(), "red", Tinys(trapStrength));
                Band(5, (1, 12, [(goodCamp.Letter, left ? 3 : 10), (trapCamp.Letter, left ? 10 : 3)]));
                camps.Add(goodCamp);
                camps.Add(trapCamp);
                army += good + trapStrength;
                continue;
            }
            if (trap)
            {
                trapsLeft--;
                var trapCamp = new GeneratedCamp(letter++, names.Dequeue(), "red", Tinys(trapStrength));
                (int, int, (char, int)[]) goodIsland = left ? (1, 5, [(goodCamp.Letter, 3)]) : (8, 12, [(goodCamp.Letter, 10)]);
                (int, int, (char, int)[]) trapIsland = left ? (8, 12, [(trapCamp.Letter, 10)]) : (1, 5, [(trapCamp.Letter, 3)]);
                Band(5, goodIsland, trapIsland);
                camps.Add(goodCamp);
                camps.Add(trapCamp);
                army += good;
                continue;
            }
            var from = dice.Range(1, 5);
            Band(5, (from, from + 6, [(goodCamp.Letter, from + 3)]));
            camps.Add(goodCamp);
            army += good;
        }
        Water(2, gapFill);
        // The goal asks for most of what the way on gathers, and more than the army starts with.
        var goal = Math.Max(start + 1, army - dice.Range(0, Math.Max(1, army / 4)));
        Band(5, (2, 11, [('c', 4), ('G', 8)]));
        camps.Add(new GeneratedCamp('G', dice.Pick(GoalNames), "red", Tinys(goal), IsGoal: true, MaxRadius: 1f));
        Water(1);

        var sketch = new StringBuilder();
        var ideaText = string.Join(", ", chosen.OrderBy(i => Array.IndexOf(AllIdeas, i)));
        sketch.Append(CultureInfo.InvariantCulture, $"// {name}: generated from seed {seed}; ideas: {(ideaText.Length == 0 ? "none" : ideaText)}\n");
        for (var r = rows.Count - 1; r >= 0; r--)
            sketch.Append(rows[r]).Append('\n');
        return new GeneratedDesign(name, sketch.ToString(), camps, chosen.Contains("follow"), ideaText);
    }

    private static JsonArray Vec(float x, float y, float z) => new(Round(x), Round(y), Round(z));

    private static double Round(float v) => Math.Round(v, 3);

    /// <summary>The stage file for a design whose marks lie at <paramref name="marks"/>; every tiny stands at its camp.</summary>
    public static string StageJson(GeneratedDesign design, IReadOnlyList<SketchMark> marks)
    {
        SketchMark At(char c) => marks.Single(m => m.Letter == c);
        var home = At('S');
        var width = Columns * 0.4f;
        var camera = new JsonObject
        {
            ["position"] = Vec(width / 2, 9, home.Z - 3),
            ["lookAt"] = Vec(width / 2, 0, home.Z + 3.3f),
            ["fieldOfView"] = 39,
            ["backDis"] = 2.5,
            ["backHeight"] = 3,
        };
        var camps = new JsonArray();
        foreach (var c in design.Camps)
        {
            var m = At(c.Letter);
            var camp = new JsonObject { ["name"] = c.Name, ["position"] = Vec(m.X, 0, m.Z), ["faction"] = c.Faction };
            if (c.IsStart)
                camp["isStart"] = true;
            if (c.IsGoal)
                camp["isGoal"] = true;
            camp["maxRadius"] = Round(c.MaxRadius);
            var tinys = new JsonArray();
            foreach (var s in c.Tinys)
            {
                var t = new JsonObject { ["position"] = Vec(m.X, 0, m.Z) };
                if (s != 1)
                    t["strength"] = s;
                tinys.Add(t);
            }
            camp["tinys"] = tinys;
            camps.Add(camp);
        }
        var goal = At('G');
        var cage = At('c');
        var root = new JsonObject
        {
            ["name"] = design.Name,
            ["camera"] = camera,
            ["terrain"] = new JsonObject { ["quadScale"] = 0.8 },
            ["canCamFollowTiny"] = design.Follow,
            ["fingerSize"] = 0.45,
            ["camps"] = camps,
            ["cage"] = new JsonObject
            {
                ["position"] = Vec(cage.X, 0, cage.Z),
                ["targetPos"] = Vec(goal.X + 0.55f * (cage.X - goal.X), 0, goal.Z + 0.55f * (cage.Z - goal.Z)),
            },
            ["solution"] = new JsonArray(),
            ["losingLine"] = new JsonArray(),
        };
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
