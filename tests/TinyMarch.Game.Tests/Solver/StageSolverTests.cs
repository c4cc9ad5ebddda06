using System.Numerics;
using System.Text.Json.Nodes;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.Solver;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Tests.Tools;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Solver;

/// <summary>
/// The solver on every shipped stage with its stored lines taken away: the winning replay it prints, played by the
/// game from boot, wins; the losing line it finds loses. On stages that cannot be won it says so and why.
/// </summary>
public sealed class StageSolverTests : IDisposable
{
    private static readonly Lazy<List<StageData>> Shipped = new(() => StageLibrary.LoadFolder(ContentPaths.Stages));

    /// <summary>A budget no shipped stage comes near, so a loaded machine cannot fail a test by the clock.</summary>
    private static readonly SolveOptions Generous = new() { Seconds = 600, MaxPlays = 2000 };

    /// <summary>Each shipped stage is solved once for all the tests that look at the result.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, SolveResult> Solved = new();

    private GameHost? host;

    private static (StageData stage, SolveResult result) SolveShipped(string file)
    {
        var stage = Stripped(Shipped.Value.Single(s => Path.GetFileName(s.SourcePath) == file));
        return (stage, Solved.GetOrAdd(file, _ => StageSolver.Solve(stage, Generous)));
    }

    public void Dispose() => host?.Dispose();

    public static TheoryData<string> Stages()
    {
        var data = new TheoryData<string>();
        foreach (var s in Shipped.Value)
            data.Add(Path.GetFileName(s.SourcePath));
        return data;
    }

    /// <summary>The stage with its stored solution and losing line taken away.</summary>
    internal static StageData Stripped(StageData s) => new()
    {
        SourcePath = s.SourcePath, Name = s.Name, Terrain = s.Terrain, Camera = s.Camera, CanCamFollowTiny = s.CanCamFollowTiny,
        FingerSize = s.FingerSize, Camps = s.Camps, Cage = s.Cage, Solution = [], LosingLine = [],
    };

    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    private static string Story() => string.Join("; ", Log.Entries.Select(e => e.Message));

    /// <summary>Boots the stage with the replay as its only input and runs until the stage is won or lost.</summary>
    private void PlayReplay(StageData stage, List<ReplayEvent> replay)
    {
        var source = new ReplayInputSource(replay);
        host = GameHost.Start(new GameHostOptions { Stages = [stage], Input = source, RethrowExceptions = true });
        host.StepUntil(() => G.main is { isGameOver: true } || (source.Finished && Time.NowPrecise > source.EndTime + 60), (float)source.EndTime + 60f);
    }

    /// <summary>Boots the stage and plays strokes, each once the army stands still.</summary>
    private void PlayStrokes(StageData stage, List<List<Vector2>> strokes)
    {
        host = GameHost.Start(new GameHostOptions { Stages = [stage], RethrowExceptions = true });
        host.Step(0.25f);
        bool Still() => G.main is { isGameOver: true } || (G.stage is { } s && !s.isMigrating && (s.currCamp is not { } c || !c.IsAlive() || !c.hideCampNum));
        foreach (var stroke in strokes)
        {
            host.StepUntil(Still, 60f);
            host.Stroke(stroke);
        }
        host.StepUntil(() => G.main is { isGameOver: true }, 60f);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Without_its_stored_lines_every_shipped_stage_is_solved_and_the_printed_replay_wins(string file)
    {
        var (stage, result) = SolveShipped(file);
        Assert.True(result.Solved, $"{file}: {result.Reason}");
        Assert.NotEmpty(result.Solution);
        Assert.True(result.Painted > 0, $"{file}: a win that paints nothing");
        var stored = Shipped.Value.Single(s => Path.GetFileName(s.SourcePath) == file).Par;
        Assert.True(stored == result.Painted, $"{file}: the stored par is {stored}, the solver's solution paints {result.Painted}");
        PlayReplay(stage, result.Replay);
        Assert.True(Logged("stage won 0"), $"{file}: the replay does not win: {Story()}");
        Assert.False(Logged("stage lost 0"));
    }

    /// <summary>
    /// What solve prints reproduces what it found, exactly: its replay, written as text and read back, makes the same
    /// marches and paints the same ground; its solution, stored in the stage file as generate stores it, reads back
    /// as the very same points.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void The_printed_replay_and_the_stored_solution_of_solve_reproduce_its_marches_and_ground_exactly(string file)
    {
        var (stage, result) = SolveShipped(file);
        Assert.True(result.Solved, $"{file}: {result.Reason}");
        var errors = new List<string>();
        var printed = ReplayScript.Parse(TinyMarch.Tools.SolveCommand.ReplayText(result.Replay), file, errors);
        Assert.Empty(errors);
        Assert.Equal(result.Replay, printed);
        PlayReplay(stage, printed);
        Assert.True(Logged("stage won 0"), $"{file}: the printed replay does not win: {Story()}");
        Assert.Equal(result.Marches, Marches());
        Assert.Equal(result.Painted, G.stage!.GetComponent<StageScore>()!.Painted());

        var source = File.ReadAllBytes(Shipped.Value.Single(s => Path.GetFileName(s.SourcePath) == file).SourcePath);
        Assert.True(TinyMarch.Tools.StageJsonEditor.TrySetRootMember(source, "solution", TinyMarch.Tools.SolveCommand.StrokesJson(result.Solution), out var edited, out var why), why);
        Assert.True(StageFileReader.TryParse(System.Text.Encoding.UTF8.GetString(edited), file, out var stored, out var error), error);
        Assert.Equal(result.Solution, stored!.Solution);
    }

    private static List<string> Marches() =>
        Log.Entries.Where(e => e.Message.StartsWith("march ", StringComparison.Ordinal)).Select(e => e.Message["march ".Length..]).ToList();

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_losing_line_the_solver_finds_loses(string file)
    {
        var (stage, result) = SolveShipped(file);
        Assert.NotNull(result.LosingLine);
        PlayStrokes(stage, result.LosingLine!);
        Assert.True(Logged("stage lost 0"), $"{file}: the losing line does not lose: {Story()}");
    }

    /// <summary>The battle stage with a goal stronger than the whole army could ever grow (5 + 3 + 9 + 2 = 19).</summary>
    private static StageData Unwinnable()
    {
        var s = TestStages.Battle("Too Strong");
        var camps = s.Camps.Select(c => c.Name != "Goal" ? c : new CampData
        {
            Name = c.Name, Position = c.Position, Faction = c.Faction, IsGoal = true, Tinys = TestStages.Tinys(c.Position, 4, strength: 6),
        }).ToList();
        return new StageData
        {
            SourcePath = s.SourcePath, Name = s.Name, Terrain = s.Terrain, Camera = s.Camera, FingerSize = s.FingerSize, Camps = camps, Cage = s.Cage,
        };
    }

    [Fact]
    public void A_goal_stronger_than_every_army_that_reaches_it_is_reported_with_the_reason()
    {
        var result = StageSolver.Solve(Unwinnable(), Generous);
        Assert.False(result.Solved);
        Assert.False(result.OutOfBudget);
        Assert.Contains("every order loses", result.Reason);
        Assert.Contains("the goal 'Goal' (strength 24) is stronger than every army that reached it (at most 19)", result.Reason);
        Assert.NotNull(result.LosingLine);
    }

    [Fact]
    public void The_battle_stage_as_built_is_solved_by_the_weak_camp_first()
    {
        var result = StageSolver.Solve(TestStages.Battle(), Generous);
        Assert.True(result.Solved, result.Reason);
        Assert.Equal("Home -> Weak", result.Marches[0]);
        Assert.Equal("Goal", result.Marches[^1].Split(" -> ")[1]);
    }

    [Fact]
    public void The_solve_command_prints_a_replay_and_the_ground_painted_and_fails_on_an_unwinnable_stage()
    {
        using var box = new ToolSandbox();
        var good = box.CopyShipped("good");
        var replayFile = Path.Combine(box.Root, "good-replay.txt");
        var (code, output, errors) = ToolSandbox.Run("solve", good, "--out", replayFile);
        Assert.True(code == 0, errors);
        var parseErrors = new List<string>();
        var events = ReplayScript.Parse(File.ReadAllText(replayFile), replayFile, parseErrors);
        Assert.Empty(parseErrors);
        Assert.Equal(2, events.Count(e => e.Kind == ReplayEventKind.GroundDown));
        Assert.Equal(2, events.Count(e => e.Kind == ReplayEventKind.GroundUp));
        // Times and points exactly: as many digits as the number needs to read back the same.
        Assert.Matches(@"(?m)^\d+\.\d{4,} gdown [\d.]+ [\d.]+$", output);
        Assert.Matches(@"(?m)^\d+\.\d{4,} gup [\d.]+ [\d.]+$", output);
        Assert.Matches(@"# ground painted: \d+ lattice points raised in 2 strokes", output);
        Assert.Contains("# marches: Home -> Friends, Friends -> Red Camp", output);

        // Every tiny of the goal made worth twenty: no army the stage can gather comes near.
        var unwinnable = box.CopyShipped("unwinnable", json =>
        {
            var root = JsonNode.Parse(json)!.AsObject();
            var goal = root["camps"]!.AsArray().Single(c => c!["isGoal"]?.GetValue<bool>() == true)!;
            foreach (var tiny in goal["tinys"]!.AsArray())
                tiny!["strength"] = 20;
            return root.ToJsonString();
        });
        (code, _, errors) = ToolSandbox.Run("solve", unwinnable);
        Assert.Equal(1, code);
        Assert.Contains("no solution exists within the search: every order loses", errors);
    }

    [Fact]
    public void A_march_whose_target_ties_with_another_camp_is_reported()
    {
        // Two equal camps mirrored about the army on one island: the first march may go to either.
        var b = TestStages.Battle("Mirror");
        var home = new Vector3(2.4f, 0, 1.2f);
        var left = new Vector3(1.2f, 0, 3.2f);
        var right = new Vector3(3.6f, 0, 3.2f);
        var goal = new Vector3(2.4f, 0, 3.8f);
        var stage = new StageData
        {
            SourcePath = "Mirror.json", Name = "Mirror", Camera = b.Camera, FingerSize = b.FingerSize,
            Terrain = new TerrainData
            {
                QuadNumX = TestStages.QuadsX, QuadNumY = TestStages.QuadsY, LayerCount = 1, QuadScale = TestStages.Scale,
                GlobalGridStr = TestStages.Grid((0.4f, 0.4f, 4.4f, 4.4f)),
            },
            Camps =
            [
                new CampData { Name = "Home", Position = home, Faction = "blue", IsStart = true, Tinys = TestStages.Tinys(home, 5) },
                new CampData { Name = "Left", Position = left, Faction = "red", Tinys = TestStages.Tinys(left, 1) },
                new CampData { Name = "Right", Position = right, Faction = "red", Tinys = TestStages.Tinys(right, 1) },
                new CampData { Name = "Goal", Position = goal, Faction = "red", IsGoal = true, Tinys = TestStages.Tinys(goal, 2) },
            ],
        };
        var result = StageSolver.Solve(stage, Generous);
        Assert.True(result.Solved, result.Reason);
        Assert.Contains(result.Ties, t => t.StartsWith("Home -> Left ties with Right", StringComparison.Ordinal) || t.StartsWith("Home -> Right ties with Left", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Home", "exactly one camp flagged isStart")]
    [InlineData("Goal", "no camp flagged isGoal")]
    public void A_stage_without_an_army_or_a_goal_is_refused_with_the_reason(string without, string reason)
    {
        var b = TestStages.Battle();
        var camps = b.Camps.Select(c => c.Name != without ? c : new CampData
        {
            Name = c.Name, Position = c.Position, Faction = c.Faction, Tinys = c.Tinys,
        }).ToList();
        var result = StageSolver.Solve(new StageData { Name = b.Name, Terrain = b.Terrain, Camera = b.Camera, Camps = camps }, Generous);
        Assert.False(result.Solved);
        Assert.Contains(reason, result.Reason);
    }

    [Fact]
    public void A_stage_without_ties_reports_none()
    {
        var (_, result) = SolveShipped(Path.GetFileName(Shipped.Value[2].SourcePath));
        Assert.Empty(result.Ties);
    }

    [Theory]
    [InlineData("--seconds", "0", "--seconds needs a number above 0, not '0'")]
    [InlineData("--seconds", "soon", "--seconds needs a number above 0, not 'soon'")]
    [InlineData("--frobnicate", "", "unknown option '--frobnicate'")]
    public void Bad_options_are_named(string option, string value, string message)
    {
        using var box = new ToolSandbox();
        var good = box.CopyShipped("good");
        var args = value.Length > 0 ? new[] { "solve", good, option, value } : ["solve", good, option];
        var (code, _, errors) = ToolSandbox.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }
}
