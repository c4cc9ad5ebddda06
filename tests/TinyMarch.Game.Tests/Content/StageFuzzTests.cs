using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Util;
using TinyMarch.Tools;

namespace TinyMarch.Game.Tests.Content;

/// <summary>
/// Broken copies of the shipped stages, each loaded as --stage-file loads it: the loader refuses it with a message
/// naming the file, or the game plays it with its solution for a second; nothing ever escapes. The same seeds make
/// the same mutations every run (the tool's fuzz-stages runs many more).
/// </summary>
public sealed class StageFuzzTests
{
    private static readonly List<(string Name, string Text)> Shipped = StageFuzzer.ShippedStages(ContentPaths.Stages);

    /// <summary>Three hundred seeds, spread so that every kind of mutation meets every shipped stage.</summary>
    public static TheoryData<int> Seeds()
    {
        var data = new TheoryData<int>();
        for (var s = 0; s < 300; s++)
            data.Add(s * 7 + 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_broken_stage_is_refused_clearly_or_plays_and_nothing_escapes(int seed)
    {
        var (name, text) = Shipped[seed % Shipped.Count];
        var (mutated, what) = StageFuzzer.Mutate(text, (ulong)seed);
        var outcome = StageFuzzer.Load(mutated, "content/stages/" + name, what, seconds: 1f);
        Assert.True(outcome.Verdict != FuzzVerdict.Crashed, $"{what}: {outcome.Detail}");
        Assert.True(outcome.LoggedExceptions == 0, $"{what}: {outcome.Detail}");
        if (outcome.Verdict == FuzzVerdict.Refused)
        {
            Assert.StartsWith($"stage file 'content/stages/{name}'", outcome.Detail);
            Assert.DoesNotContain(outcome.Detail, char.IsControl);
        }
    }

    [Fact]
    public void The_mutations_cover_refusals_and_plays()
    {
        // A table that only ever refused would test the reader alone, never the game behind it.
        var verdicts = Enumerable.Range(0, 300).Select(i => i * 7 + 1).Select(seed =>
        {
            var (name, text) = Shipped[seed % Shipped.Count];
            var (mutated, what) = StageFuzzer.Mutate(text, (ulong)seed);
            var problems = new List<string>();
            return StageFileReader.TryParse(mutated, name, problems, out _);
        }).ToList();
        Assert.Contains(true, verdicts);
        Assert.Contains(false, verdicts);
    }

    [Fact]
    public void A_seed_makes_the_same_mutation_every_time()
    {
        var (_, text) = Shipped[0];
        Assert.Equal(StageFuzzer.Mutate(text, 42), StageFuzzer.Mutate(text, 42));
        Assert.NotEqual(StageFuzzer.Mutate(text, 42).Text, StageFuzzer.Mutate(text, 43).Text);
    }
}
