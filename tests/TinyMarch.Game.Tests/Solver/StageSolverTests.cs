/*
 * Runs StageSolver on shipped and hand-built stages and checks what it returns: the marches, the
 * painted ground, the replay, the ties and the reason given for a failure. Results for shipped
 * stages are looked up by file name in ShippedSolves, while the hand-built stages are solved
 * inside their own tests. Several tests confirm a claimed win through PlayReplay, which boots a
 * GameHost with the replay as its input; the test then reads the log and the live stage. Other
 * tests drive a SolverGame, the lab that foresees marches, or the solve command itself.
 */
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
using TinyMarch.Game.Terrain;
using TinyMarch.Game.Tests.Tools;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Solver;

/// <summary>
/// The solver on every shipped stage with its stored lines taken away: it paints the stored par, and the winning replay
/// it prints, played by the game from boot, wins (its losing lines are played in <see cref="SolverLosingLineTests"/>).
/// Wins that need a road across another camp's island are found; on stages that cannot be won it says so and why,
/// and that no solution exists only where it tried every camp choice.
/// </summary>
public sealed class StageSolverTests : IDisposable
{
    private static Lazy<List<StageData>> Shipped => ShippedSolves.Shipped;

    private static SolveOptions Generous => ShippedSolves.Generous;

    /// <summary>
    /// Set only by PlayReplay, so it stays null in tests that boot no game. xUnit builds a new
    /// instance of the class for each test case, so each case disposes its own host.
    /// </summary>
    private GameHost? host;

    private static (StageData stage, SolveResult result) SolveShipped(string file) => ShippedSolves.Solved.Value[file];

    public void Dispose() => host?.Dispose();

    public static TheoryData<string> Stages() => ShippedSolves.Stages();

    /// <summary>
    /// The whole message has to match, so "stage won 0" is not found inside a longer entry.
    /// </summary>
    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    private static string Story() => string.Join("; ", Log.Entries.Select(e => e.Message));

    /// <summary>Boots the stage with the replay as its only input and runs until the stage is won or lost.</summary>
    private void PlayReplay(StageData stage, List<ReplayEvent> replay)
    {
        // The source is kept in a variable because the stop condition below asks it whether the
        // replay has run out and when it ended.
        var source = new ReplayInputSource(replay);
        host = GameHost.Start(new GameHostOptions { Stages = [stage], Input = source, RethrowExceptions = true });
        // A replay that decides nothing is given 60 seconds after its last event for the marches
        // it set off, then the wait gives up. Game over is reported for a win and a loss alike, so
        // callers must look in the log to see which one it was.
        host.StepUntil(() => G.main is { isGameOver: true } || (source.Finished && Time.NowPrecise > source.EndTime + 60), (float)source.EndTime + 60f);
    }

    /// <summary>
    /// Without its stored lines every shipped stage is solved, painting the stored par, and what solve prints
    /// reproduces what it found, exactly: its replay, written as text and read back, wins with the same marches and
    /// paints the same ground; its solution, stored in the stage file as generate stores it, reads back as the very
    /// same points.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void Without_its_stored_lines_every_shipped_stage_is_solved_at_its_par_and_the_printed_replay_and_solution_reproduce_it(string file)
    {
        // Fetches the stage the solver worked on, along with its result. The replay is later
        // played on that same stage, not on the shipped one that still has its stored lines.
        var (stage, result) = SolveShipped(file);
        Assert.True(result.Solved, $"{file}: {result.Reason}");
        Assert.True(result.Painted > 0, $"{file}: a win that paints nothing");
        // The par is read from the shipped stage, found by file name. Single throws if no stage or
        // more than one has that name.
        var par = Shipped.Value.Single(s => Path.GetFileName(s.SourcePath) == file).Par;
        Assert.True(par == result.Painted, $"{file}: the stored par is {par}, the solver's solution paints {result.Painted}");
        var errors = new List<string>();
        // The replay goes through its printed text and back before it is played. The comparison
        // below is event by event and exact, so a time or point rounded in the text fails there,
        // before the game is booted.
        var printed = ReplayScript.Parse(TinyMarch.Tools.SolveCommand.ReplayText(result.Replay), file, errors);
        Assert.Empty(errors);
        Assert.Equal(result.Replay, printed);
        PlayReplay(stage, printed);
        Assert.True(Logged("stage won 0"), $"{file}: the printed replay does not win: {Story()}");
        Assert.False(Logged("stage lost 0"));
        // A win alone is not enough: the game must log the same marches in the same order, and the
        // live score must count the same painted ground as the solver did.
        Assert.Equal(result.Marches, Marches());
        Assert.Equal(result.Painted, G.stage!.GetComponent<StageScore>()!.Painted());

        // Works on the bytes of the shipped file, replaces its root "solution" member with the
        // solver's strokes and parses the edited file. The strokes must come back equal, so the
        // JSON has to keep each coordinate exactly.
        var source = File.ReadAllBytes(Shipped.Value.Single(s => Path.GetFileName(s.SourcePath) == file).SourcePath);
        Assert.True(TinyMarch.Tools.StageJsonEditor.TrySetRootMember(source, "solution", TinyMarch.Tools.SolveCommand.StrokesJson(result.Solution), out var edited, out var why), why);
        Assert.True(StageFileReader.TryParse(System.Text.Encoding.UTF8.GetString(edited), file, out var stored, out var error), error);
        Assert.Equal(result.Solution, stored!.Solution);
    }

    /// <summary>
    /// Strips the leading "march " from the log entries, so "march Home -&gt; Goal" becomes "Home
    /// -&gt; Goal", the form used in SolveResult.Marches.
    /// </summary>
    private static List<string> Marches() =>
        Log.Entries.Where(e => e.Message.StartsWith("march ", StringComparison.Ordinal)).Select(e => e.Message["march ".Length..]).ToList();

    /// <summary>The battle stage with a goal stronger than the whole army could ever grow (5 + 3 + 9 + 2 = 19).</summary>
    private static StageData Unwinnable()
    {
        var s = TestStages.Battle("Too Strong");
        // Only the goal is built anew, with 4 tinys of strength 6, which makes 24 against the 19
        // the army could reach at best. The other camps are passed on as the same objects.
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
        // OutOfBudget must be false, so that the reason describes a search that ended by itself. A
        // losing line is expected even though there is no win to report.
        var result = StageSolver.Solve(Unwinnable(), Generous);
        Assert.False(result.Solved);
        Assert.False(result.OutOfBudget);
        Assert.Contains("every order loses", result.Reason);
        Assert.Contains("the goal 'Goal' (strength 24) is stronger than every army that reached it (at most 19)", result.Reason);
        Assert.NotNull(result.LosingLine);
    }

    /// <summary>
    /// The goal (2) inside a ring of ground that holds a camp of 9 at its far side: only a road across the ring wins,
    /// landing by the goal, which is then nearer than the 9.
    /// </summary>
    private static StageData Ringed()
    {
        var b = TestStages.Battle("Ringed");
        // Home, goal and the camp of 9 lie on one line at x = 2.4, with z = 1.4, 6.4 and 8.6. The
        // front strip of the ring, z 4.0 to 4.4, crosses the direct way from home to the goal, and
        // water lies between that strip and the goal's island, which begins at z = 5.8. The army
        // of 3 beats the goal's 2 but loses to the 9.
        var home = new Vector3(2.4f, 0, 1.4f);
        var strong = new Vector3(2.4f, 0, 8.6f);
        var goal = new Vector3(2.4f, 0, 6.4f);
        return new StageData
        {
            SourcePath = "Ringed.json", Name = "Ringed", Camera = b.Camera, FingerSize = b.FingerSize, Cage = b.Cage,
            Terrain = new TerrainData
            {
                QuadNumX = TestStages.QuadsX, QuadNumY = TestStages.QuadsY, LayerCount = 1, QuadScale = TestStages.Scale,
                GlobalGridStr = TestStages.Grid((1.0f, 0.4f, 3.8f, 2.5f), (0.4f, 4.0f, 4.4f, 4.4f), (0.4f, 8.4f, 4.4f, 8.8f), (0.4f, 4.0f, 0.8f, 8.8f),
                    (4.0f, 4.0f, 4.4f, 8.8f), (1.8f, 5.8f, 3.0f, 7.0f)),
            },
            Camps =
            [
                new CampData { Name = "Home", Position = home, Faction = "blue", IsStart = true, Tinys = TestStages.Tinys(home, 3) },
                new CampData { Name = "Ring", Position = strong, Faction = "red", Tinys = TestStages.Tinys(strong, 9) },
                new CampData { Name = "Goal", Position = goal, Faction = "red", IsGoal = true, Tinys = TestStages.Tinys(goal, 2) },
            ],
        };
    }

    [Fact]
    public void A_win_that_needs_a_road_across_another_camps_island_is_found()
    {
        var result = StageSolver.Solve(Ringed(), Generous);
        Assert.True(result.Solved, result.Reason);
        // Exactly one march is allowed: the army goes straight to the goal and the ring's camp is
        // never visited.
        Assert.Equal(["Home -> Goal"], result.Marches);
        PlayReplay(Ringed(), result.Replay);
        Assert.True(Logged("stage won 0"), Story());
    }

    /// <summary>The reef of <see cref="Reefed"/>: water marked unpaintable, open at the right.</summary>
    private static readonly (float x0, float z0, float x1, float z1) Reef = (0, 3.6f, 3.0f, 4.8f);

    /// <summary>
    /// The army (3) at the front, the goal (2) straight ahead across the water, and between them a reef from the left
    /// border to within 1.8 units of the right one: the straight road is cut by the reef, the road round it wins.
    /// </summary>
    private static StageData Reefed()
    {
        var b = TestStages.Battle("Reefed");
        var home = new Vector3(2.4f, 0, 1.4f);
        var goal = new Vector3(2.4f, 0, 7.0f);
        // The islands are laid out as a grid string, decoded to cells so that the reef can be
        // marked, and encoded again for the stage. The reef covers z 3.6 to 4.8 and the islands
        // end at 2.5 and begin at 6.0, so the marks replace water and no ground.
        var grid = ByteConverter.StrToGlobalGrid(TestStages.Grid((1.0f, 0.4f, 3.8f, 2.5f), (1.0f, 6.0f, 3.8f, 8.0f)), W, H);
        // The side of one grid cell in world units: the quad's scale divided by the cells along a
        // quad.
        var step = TestStages.Scale / FarmGroup.gridNumPerQuad;
        for (var gx = 0; gx < W; gx++)
            for (var gy = 0; gy < H; gy++)
            {
                // Tests the middle of the cell, hence the added half. The first cell is judged at
                // half a step from the border, and the reef's bounds themselves count as inside.
                float x = step * (gx + 0.5f), z = step * (gy + 0.5f);
                if (x >= Reef.x0 && x <= Reef.x1 && z >= Reef.z0 && z <= Reef.z1)
                    grid[gx, gy] = GridCell.UnpaintableMark;
            }
        return new StageData
        {
            SourcePath = "Reefed.json", Name = "Reefed", Camera = b.Camera, FingerSize = b.FingerSize,
            Terrain = new TerrainData
            {
                QuadNumX = TestStages.QuadsX, QuadNumY = TestStages.QuadsY, LayerCount = 1, QuadScale = TestStages.Scale,
                GlobalGridStr = ByteConverter.GlobalGridToStr(grid, W, H)!,
            },
            Camps =
            [
                new CampData { Name = "Home", Position = home, Faction = "blue", IsStart = true, Tinys = TestStages.Tinys(home, 3) },
                new CampData { Name = "Goal", Position = goal, Faction = "red", IsGoal = true, Tinys = TestStages.Tinys(goal, 2) },
            ],
        };
    }

    /// <summary>
    /// The grid's size, one more than the number of cells along the quads on each side. Decoding
    /// and encoding must be given the same two numbers, and the marking loop runs over them as
    /// well.
    /// </summary>
    private const int W = TestStages.QuadsX * FarmGroup.gridNumPerQuad + 1, H = TestStages.QuadsY * FarmGroup.gridNumPerQuad + 1;

    [Fact]
    public void A_road_straight_across_a_reef_starts_no_march_and_the_solver_wins_round_it()
    {
        // The block disposes this game before the solver and the replay below start games of their
        // own.
        using (var game = SolverGame.Start(Reefed()))
        {
            game.WaitIdle();
            // The straight road at x = 2.4 runs into the reef, which spans x from 0 to 3.0. The
            // second WaitIdle gives a march the chance to start, so the empty list after it means
            // that none did.
            game.Play([new Vector2(2.4f, 1.4f), new Vector2(2.4f, 7.0f)]);
            game.WaitIdle();
            Assert.Empty(game.Marches());
            // Cells that still count as unpaintable must hold exactly the original mark, so the
            // stroke may not have changed their value. NotEmpty comes first because Assert.All
            // passes on an empty list.
            var grid = game.Terrain!.globalGrid!;
            var marked = grid.Cast<byte>().Where(GridCell.IsUnpaintable).ToList();
            Assert.NotEmpty(marked);
            Assert.All(marked, c => Assert.Equal(GridCell.UnpaintableMark, c));

            // The plainest roads alone (the diagonal style, unshifted, landing by the camp) go round the reef.
            var lab = TinyMarch.Game.Hints.StageLab.Of(SolverGame.Live!)!;
            var search = TinyMarch.Game.Hints.LineSearch.On(lab, new TinyMarch.Game.Hints.LineSearchOptions
            {
                Styles = [TinyMarch.Game.Hints.RoadStyle.All[0]], Shifts = false, Landings = false, ScreenAtStart = false,
            });
            // Run yields its steps lazily, so the search advances only while it is enumerated. The
            // empty loop drives it to its end.
            foreach (var _ in search.Run())
            {
            }
            // The tries ran on the live game, so the lab is restored before the search's outcome
            // is checked.
            lab.Restore();
            Assert.NotNull(search.Won);
            // One try means that the first road drawn already won. The way round the reef was
            // planned, not found by failing on other roads first.
            Assert.Equal(1, search.Tries);
        }

        var result = StageSolver.Solve(Reefed(), Generous);
        Assert.True(result.Solved, result.Reason);
        Assert.Equal(["Home -> Goal"], result.Marches);
        // The points are Vector2, with the stage's z in Y. A point passes if it is right of the
        // reef, in front of it or behind it: (3.4, 4.2) passes because 3.4 > 3.0, while (2.4, 4.2)
        // fails all three conditions.
        Assert.All(result.Solution.SelectMany(stroke => stroke), p => Assert.True(p.X > Reef.x1 || p.Y < Reef.z0 || p.Y > Reef.z1,
            $"the solution's stroke passes {p}, over the reef"));
        PlayReplay(Reefed(), result.Replay);
        Assert.True(Logged("stage won 0"), Story());
        Assert.All(G.stage!.farmGroup!.globalGrid!.Cast<byte>().Where(GridCell.IsUnpaintable), c => Assert.Equal(GridCell.UnpaintableMark, c));
    }

    [Fact]
    public void No_solution_exists_only_when_every_camp_was_tried_from_every_standstill_and_the_search_ran_to_its_end()
    {
        // Two camps across wide water and a goal of 36: every camp can be marched to first, and every order loses.
        var fork = StageRaterTests.Fork(left: 2, "red", right: 6);
        // Index 3 is the goal in the list Fork builds. Its 4 tinys of strength 9 make 36. The army
        // of 3 can take the left camp of 2 and stand with 5, which still loses to the 6 on the
        // right, so 5 is the most that ever reaches the goal and the number the reason must name.
        fork.Camps[3] = new CampData { Name = "Goal", Position = fork.Camps[3].Position, Faction = "red", IsGoal = true, Tinys = TestStages.Tinys(fork.Camps[3].Position, 4, strength: 9) };
        var full = StageSolver.Solve(fork, Generous);
        Assert.False(full.Solved);
        Assert.True(full.Exhaustive, full.Reason);
        Assert.StartsWith("no solution exists: every order loses", full.Reason);
        Assert.Contains("the goal 'Goal' (strength 36) is stronger than every army that reached it (at most 5)", full.Reason);

        // Cut short, the same search only says it found none.
        var cut = StageSolver.Solve(fork, new SolveOptions { Seconds = 600, MaxPlays = 1 });
        Assert.True(cut.OutOfBudget, $"{cut.Reason}; {cut.Plays} plays");
        Assert.False(cut.Exhaustive);
        Assert.StartsWith("no solution found within the search", cut.Reason);

        // On the battle stage the friends share the weak camp's island and no road reaches them first: not exhaustive.
        var battle = StageSolver.Solve(Unwinnable(), Generous);
        Assert.False(battle.Exhaustive);
        Assert.StartsWith("no solution found within the search", battle.Reason);
        Assert.Contains("no stroke tried joins 'Friend' without reaching another camp first", battle.Reason);
    }

    [Fact]
    public void The_lab_foresees_every_march_of_every_stored_solution_as_the_game_plays_it()
    {
        // The stages run in parallel and their threads all add to this bag. Mismatches are
        // collected and asserted once after the loop, so one failure lists all the stages that
        // differ.
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Half the processors are used, but at least two threads: 8 processors give 4, and a
        // single one still gives 2.
        Parallel.ForEach(Shipped.Value, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, s =>
        {
            using var game = SolverGame.Start(s);
            for (var k = 0; k < s.Solution.Count && !game.Over; k++)
            {
                // The lab starts from the stage as it stands, so the marches of the previous
                // stroke must be over before it is made. A new lab is taken for each stroke
                // because the army's camp and the ground have changed.
                game.WaitIdle();
                var lab = TinyMarch.Game.Hints.StageLab.Of(SolverGame.Live!)!;
                var foreseen = lab.Try(lab.Start, TinyMarch.Game.Hints.GroundPatch.Empty, s.Solution[k], checkScreen: false);
                var said = foreseen.Marches.Select(lab.NameOf).ToList();
                // Foreseen marches hold only destinations. The camp the army starts from is put in
                // front for the error message alone and takes no part in the comparison.
                var story = string.Join(", ", new[] { lab.NameOf(lab.Start.Camp) }.Concat(said));
                // The names are read and the lab restored before the real stroke is played, so the
                // game does not carry on from the lab's try.
                lab.Restore();
                // The list of marches grows over the whole game. Skipping those counted before the
                // stroke leaves its own, and from "Home -> Weak" the part after the arrow, "Weak",
                // is kept to match the lab's destinations.
                var before = game.Marches().Count;
                game.Play(s.Solution[k]);
                var played = game.Marches().Skip(before).Select(m => m.Split(" -> ")[1]).ToList();
                if (!said.SequenceEqual(played))
                    wrong.Add($"{Path.GetFileName(s.SourcePath)} stroke {k + 1}: foreseen {story}, played {string.Join(", ", played)}");
            }
            // Matching forecasts are not enough: a stored solution that ends without a win is
            // reported too.
            if (!game.Won)
                wrong.Add($"{Path.GetFileName(s.SourcePath)}: the stored solution does not win");
        });
        Assert.True(wrong.IsEmpty, string.Join("\n", wrong));
    }

    [Fact]
    public void Camps_that_share_a_name_are_told_apart_by_their_place()
    {
        var b = TestStages.Battle("Twins");
        // Weak and Strong both become "Twin" but keep their place, faction and tinys. They are
        // neither start nor goal, so no flag has to be copied.
        var camps = b.Camps.Select(c => c.Name is "Weak" or "Strong" ? new CampData
        {
            Name = "Twin", Position = c.Position, Faction = c.Faction, Tinys = c.Tinys,
        } : c).ToList();
        var result = StageSolver.Solve(new StageData
        {
            SourcePath = "Twins.json", Name = "Twins", Terrain = b.Terrain, Camera = b.Camera, FingerSize = b.FingerSize, Camps = camps, Cage = b.Cage,
        }, Generous);
        Assert.True(result.Solved, result.Reason);
        // The march reads the same whichever twin is meant, so this line only shows that a twin
        // came first. That the right one was chosen follows from the stage being solved.
        Assert.Equal("Home -> Twin", result.Marches[0]);
    }

    [Fact]
    public void The_battle_stage_as_built_is_solved_by_the_weak_camp_first()
    {
        var result = StageSolver.Solve(TestStages.Battle(), Generous);
        Assert.True(result.Solved, result.Reason);
        Assert.Equal("Home -> Weak", result.Marches[0]);
        // Only the first march and the last destination are fixed; the order of the camps between
        // them is left to the solver.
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
        // The first group is the number of points and the second the number of strokes; the
        // optional s lets a single stroke match as well. The stroke count must equal both the
        // downs and the ups in the file, so each stroke in the replay is begun and ended.
        var painted = System.Text.RegularExpressions.Regex.Match(output, @"# ground painted: (\d+) lattice points raised in (\d+) strokes?");
        Assert.True(painted.Success, output);
        var strokes = int.Parse(painted.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(strokes, events.Count(e => e.Kind == ReplayEventKind.GroundDown));
        Assert.Equal(strokes, events.Count(e => e.Kind == ReplayEventKind.GroundUp));
        // Times and points exactly: as many digits as the number needs to read back the same.
        Assert.Matches(@"(?m)^\d+\.\d{4,} gdown [\d.]+ [\d.]+$", output);
        Assert.Matches(@"(?m)^\d+\.\d{4,} gup [\d.]+ [\d.]+$", output);
        Assert.Contains("# marches: Home -> Friends, Friends -> Red Camp", output);

        // Every tiny of the goal made worth twenty: no army the stage can gather comes near.
        var unwinnable = box.CopyShipped("unwinnable", json =>
        {
            var root = JsonNode.Parse(json)!.AsObject();
            // A camp without an isGoal key gives null, which is not equal to true, so it is passed
            // over. Single makes the test fail if the file does not flag exactly one goal.
            var goal = root["camps"]!.AsArray().Single(c => c!["isGoal"]?.GetValue<bool>() == true)!;
            foreach (var tiny in goal["tinys"]!.AsArray())
                tiny!["strength"] = 20;
            return root.ToJsonString();
        });
        (code, _, errors) = ToolSandbox.Run("solve", unwinnable);
        // Exit code 1 stands for a stage that was read but not solved; bad options give 2.
        Assert.Equal(1, code);
        Assert.Contains("no solution exists: every order loses", errors);
    }

    [Fact]
    public void A_march_whose_target_ties_with_another_camp_is_reported()
    {
        // Two equal camps mirrored about the army on one island: the first march may go to either.
        var b = TestStages.Battle("Mirror");
        // Left and Right are both 1.2 to the side of home and 2.0 ahead, about 2.33 away. The goal
        // is 2.6 straight ahead, farther than either, so it does not break the tie. All four camps
        // stand on one piece of ground.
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
        // Either camp may be the one the solver reports as taken, so both wordings of the tie are
        // accepted.
        Assert.Contains(result.Ties, t => t.StartsWith("Home -> Left ties with Right", StringComparison.Ordinal) || t.StartsWith("Home -> Right ties with Left", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Home", "exactly one camp flagged isStart")]
    [InlineData("Goal", "no camp flagged isGoal")]
    public void A_stage_without_an_army_or_a_goal_is_refused_with_the_reason(string without, string reason)
    {
        var b = TestStages.Battle();
        // The named camp keeps its place, faction and tinys, but neither flag is copied. Home
        // thereby loses isStart, or Goal loses isGoal, and the camp itself stays on the stage.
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
        // Takes the third stage in the order of the shipped list, which must be one whose marches
        // have no ties. A change to that list can put another stage in this place.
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
        // An empty value in the test data means that the option is given alone, with no argument
        // after it.
        var args = value.Length > 0 ? new[] { "solve", good, option, value } : ["solve", good, option];
        var (code, _, errors) = ToolSandbox.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }
}
