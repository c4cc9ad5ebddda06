using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Stages;

/// <summary>
/// Every shipped stage played headless through the scripted pointer and the stage camera: its solution wins and the
/// next stage loads, and its losing line loses. Each stroke waits until the army stands still. On the stages that hide
/// a trap the numbers do not show, the losing line is the line of a player who never attacks a bigger number: every
/// stroke sends the army to a camp it can take, and the stage is lost all the same, on a march the army makes by itself.
/// </summary>
public sealed class ShippedStageTests : IDisposable
{
    private static readonly Lazy<List<StageData>> Shipped = new(() => StageLibrary.LoadFolder(ContentPaths.Stages));

    private GameHost? host;

    public void Dispose() => host?.Dispose();

    public static TheoryData<int, string> Stages()
    {
        var data = new TheoryData<int, string>();
        var stages = Shipped.Value;
        for (var i = 0; i < stages.Count; i++)
            data.Add(i, Path.GetFileName(stages[i].SourcePath));
        return data;
    }

    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    private static string[] Errors() => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    private static string Story() => string.Join("; ", Log.Entries.Select(e => e.Message));

    /// <summary>The army waits for a stroke: no march, and none about to follow from the last arrival.</summary>
    private static bool ArmyStill() =>
        G.stage is { } s && !s.isMigrating && (s.currCamp is not { } camp || !camp.IsAlive() || !camp.hideCampNum);

    private static bool Over() => G.main is { isGameOver: true };

    /// <summary>The camera's rest pose was the authored one at the start (else it frames the whole stage and need not slide).</summary>
    private bool authoredRest;

    /// <summary>The goal camp stood beyond the screen at the start, so the camera must slide to show it.</summary>
    private bool goalBeyondView;

    /// <summary>
    /// The stages (by name) whose losing line follows the numbers on the screen and still loses: each stroke's march goes to a
    /// friendly camp or to one no stronger than the army, and a march the army then makes by itself, after a capture,
    /// runs into a stronger camp (or into the goal too soon).
    /// </summary>
    public static readonly string[] VisibleRuleTraps =
    [
        "Heavy Hitters", "Two Fronts", "Which End?", "The Long Way Round", "Crossroads", "Long Causeway", "The Moat",
        "Tangled Shore", "Bait", "Chain Reaction", "Two Baits", "Domino", "Bait and Switch", "False Friends",
        "Tripwire", "Goal Too Soon", "Trail of Crumbs", "Ambush Alley", "Friends First", "Order of Battle", "Hostages",
        "Dead End", "Pecking Order", "Even Keel", "War Council", "Labyrinth", "Plateau", "Watchtowers", "High Tide",
        "Archipelago", "The Gauntlet", "Siege", "Twin Keeps", "Night March", "Delta", "Crown of Isles", "Last Bridge",
        "Warlord", "Sandbars", "Grand March",
    ];

    /// <summary>For each stroke that started a march: the march, and whether the army could take the camp it went for.</summary>
    private readonly List<(string march, bool takes)> firstMarches = new();

    /// <summary>Right after a stroke's release: where the march it started goes, and whether the army is a match for that camp.</summary>
    private void NoteFirstMarch()
    {
        if (G.stage is not { isMigrating: true, currCamp: { } army, targetCamp: { } target })
            return;
        int a = army.GetStrength(), b = target.GetStrength();
        firstMarches.Add(($"{army.Name} ({a}) -> {target.Name} ({b})", target.faction == army.faction || b <= a));
    }

    /// <summary>Boots the shipped stages at <paramref name="index"/>, plays <paramref name="strokes"/>, returns how far the camera slid.</summary>
    private float Play(int index, List<List<Vector2>> strokes)
    {
        var stages = Shipped.Value;
        host = GameHost.Start(new GameHostOptions { Stages = stages, PlacedStage = index, RethrowExceptions = true });
        Assert.True(host.StepUntil(() => Logged($"stage loaded {index} {stages[index].Name}"), 1f));
        host.Step(0.25f);
        var startZ = G.cam!.Transform.Position.Z;
        authoredRest = G.camHandler!.restIsAuthored;
        var goal = stages[index].Camps.First(c => c.IsGoal).Position;
        var onScreen = G.cam!.WorldToScreenPoint(goal);
        goalBeyondView = onScreen.Z <= 0 || onScreen.Y < 0 || onScreen.Y > Screen.Height || onScreen.X < 0 || onScreen.X > Screen.Width;
        var slid = 0f;
        bool Watch()
        {
            if (G.cam is { } cam && !Over())
                slid = MathF.Max(slid, cam.Transform.Position.Z - startZ);
            return ArmyStill() || Over();
        }
        for (var k = 0; k < strokes.Count && !Over(); k++)
        {
            Assert.True(host.StepUntil(Watch, 60f), $"the army never stood still before stroke {k + 1}: {Story()}");
            host.Stroke(strokes[k]);
            NoteFirstMarch();
            host.StepUntil(Watch, 60f);
        }
        host.StepUntil(Over, 60f);
        return slid;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_solution_wins_and_the_next_stage_loads(int index, string file)
    {
        var stages = Shipped.Value;
        var stage = stages[index];
        var slid = Play(index, stage.Solution);
        Assert.True(Logged($"stage won {index}"), $"{file}: the solution does not win: {Story()}");
        Assert.False(Logged($"stage lost {index}"));
        var next = (index + 1) % stages.Count;
        Assert.True(host!.StepUntil(() => Logged($"stage loaded {next} {stages[next].Name}"), 2.5f), $"{file}: the next stage does not load");
        // It earns every star: it paints at most 1.25 × par.
        Assert.True(Log.Entries.Any(e => e.Message.StartsWith($"stage stars {index} 3 ", StringComparison.Ordinal)),
            $"{file}: the solution earns fewer than three stars: {string.Join("; ", Log.Entries.Where(e => e.Message.StartsWith("stage stars", StringComparison.Ordinal)).Select(e => e.Message))}");
        Assert.Empty(Errors());
        // On a long stage the goal lies beyond the authored view: the camera slides forward with the army. (A
        // window framed to the whole stage keeps the army in view without sliding; the framing tests watch that.)
        if (stage.Terrain.QuadNumY >= 20 && authoredRest && goalBeyondView)
            Assert.True(slid > 2f, $"{file}: the camera slid only {slid:0.##} units forward");
    }

    /// <summary>
    /// The stored solution played as the attract mode plays it, recorded, and the recording played back: the same
    /// marches, the same ground painted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void A_recording_of_the_stored_solution_replays_to_the_same_marches_and_ground(int index, string file)
    {
        var stage = Shipped.Value[index];
        using var recording = new MemoryStream();
        var demo = new SolutionPlayer([stage]);
        using (var recorder = new ReplayRecorder(demo, recording, file))
        {
            host = GameHost.Start(new GameHostOptions { Stages = [stage], Input = recorder, RethrowExceptions = true });
            Assert.True(host.StepUntil(Over, 300f), $"{file}: the attract mode never ends the stage: {Story()}");
        }
        Assert.True(Logged("stage won 0"), $"{file}: the stored solution does not win: {Story()}");
        var (marches, painted) = (Marches(), G.stage!.GetComponent<TinyMarch.Game.Game.StageScore>()!.Painted());
        host.Dispose();

        var errors = new List<string>();
        var replay = ReplayScript.Parse(System.Text.Encoding.UTF8.GetString(recording.ToArray()), file, errors);
        Assert.Empty(errors);
        var source = new ReplayInputSource(replay);
        host = GameHost.Start(new GameHostOptions { Stages = [stage], Input = source, RethrowExceptions = true });
        Assert.True(host.StepUntil(Over, (float)source.EndTime + 60f), $"{file}: the recording never ends the stage: {Story()}");
        Assert.True(Logged("stage won 0"), $"{file}: the recording does not win: {Story()}");
        Assert.Equal(marches, Marches());
        Assert.Equal(painted, G.stage!.GetComponent<TinyMarch.Game.Game.StageScore>()!.Painted());
    }

    private static List<string> Marches() =>
        Log.Entries.Where(e => e.Message.StartsWith("march ", StringComparison.Ordinal)).Select(e => e.Message["march ".Length..]).ToList();

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_losing_line_loses(int index, string file)
    {
        Play(index, Shipped.Value[index].LosingLine);
        Assert.True(Logged($"stage lost {index}"), $"{file}: the losing line does not lose: {Story()}");
        Assert.False(Logged($"stage won {index}"));
        Assert.Empty(Errors());
        if (VisibleRuleTraps.Contains(Shipped.Value[index].Name))
        {
            Assert.NotEmpty(firstMarches);
            Assert.True(firstMarches.All(m => m.takes),
                $"{file}: the losing line attacks a bigger number, so it shows no hidden trap: {string.Join(", ", firstMarches.Select(m => m.march))}");
        }
    }

    [Fact]
    public void At_least_half_of_the_stages_hide_a_trap_that_the_numbers_on_the_screen_do_not_show()
    {
        var names = Shipped.Value.Select(s => s.Name).ToList();
        Assert.All(VisibleRuleTraps, n => Assert.Contains(n, names));
        Assert.True(2 * VisibleRuleTraps.Distinct().Count() >= names.Count, $"{VisibleRuleTraps.Length} of {names.Count} stages");
    }
}
