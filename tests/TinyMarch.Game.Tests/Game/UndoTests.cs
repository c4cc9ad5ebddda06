/*
 * Exercises undo in a running game: strokes are played, an undo comes by key, button or replay,
 * and the stage is compared with how it stood before. Picture turns the stage into text for those
 * comparisons, while the layout report serves where the view or a whole replay is compared. Boot
 * starts a two-stage game in the host field, which Dispose ends; Win and LayoutAfter start and
 * dispose a run of their own, so two runs can be compared in one test. Game state is reached
 * through the static G and Log, so the helpers read whichever run is current.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using TinyMarch.Engine.Platform;
using TinyMarch.Game.Army;
using TinyMarch.Game.Host;
using TinyMarch.Game.Replays;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;
using TinyMarch.Game.Game;
using TinyMarch.Game.Solver;

namespace TinyMarch.Game.Tests.Game;

/// <summary>Undo on the desktop: the last stroke and everything it caused go, and the stage is exactly as it stood.</summary>
public sealed class UndoTests : IDisposable
{
    private static TinyMarch.Game.UI.UIManager Ui => (TinyMarch.Game.UI.UIManager)G.ui!;

    private GameHost host = null!;

    private GameHost Boot(RuntimePlatform platform = RuntimePlatform.Desktop, IInputSource? input = null)
    {
        host = GameHost.Start(new GameHostOptions
        {
            Stages = [TestStages.Battle("Battle"), TestStages.Battle("Next")],
            RethrowExceptions = true,
            Platform = platform,
            Input = input,
        });
        // Picture reads G.stage and its current camp without a null check, so the stage has to be
        // in play before a test goes on.
        host.StepFrames(10);
        return host;
    }

    /// <summary>
    /// Tests that work through Win or LayoutAfter leave the field null, hence the null check.
    /// </summary>
    public void Dispose() => host?.Dispose();

    /// <summary>Presses an undo key; the stage put back comes into play in the frame after.</summary>
    private static void PressUndo(GameHost on, Key key)
    {
        on.Key(key);
        on.StepFrames(2);
    }

    /// <summary>
    /// Searches the whole log for the exact text. A message already logged satisfies a wait at
    /// once, so this cannot be used to await a second occurrence of the same line.
    /// </summary>
    private static bool Logged(string message) => Log.Entries.Any(e => e.Message == message);

    /// <summary>What a player could tell about the stage: its ground, and each camp's side, strength and tinys' places.</summary>
    private static string Picture()
    {
        var stage = G.stage!;
        var sb = new StringBuilder();
        sb.Append("army ").Append(stage.currCamp!.Name).Append(" painted ").Append(stage.GetComponent<StageScore>()!.Painted()).Append('\n');
        var grid = stage.farmGroup!.globalGrid!;
        // HashCode is seeded anew in each process, so pictures may be compared within a test run
        // but not stored as expected text.
        var hash = new HashCode();
        foreach (var b in grid)
            hash.Add(b);
        sb.Append("grid ").Append(hash.ToHashCode()).Append('\n');
        foreach (var camp in stage.GetComponentsInChildren<Camp>())
        {
            sb.Append(camp.Name).Append(' ').Append(camp.faction).Append(' ').Append(camp.GetStrength());
            // The tinys are written in list order with places to four decimals, so an undo that
            // restored the same tinys in another order would give a different picture.
            foreach (var t in camp.tinys)
                sb.Append(string.Create(CultureInfo.InvariantCulture, $" ({t.Transform.Position.X:0.####},{t.Transform.Position.Z:0.####} {t.faction} {t.strength})"));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static TheoryData<string> Moments => ["standing", "marching", "fighting"];

    [Theory]
    [MemberData(nameof(Moments))]
    public void Undo_puts_the_stage_back_exactly_as_it_stood_before_the_stroke(string moment)
    {
        Boot();
        var before = Picture();
        host.Stroke(TestStages.ToWeak);
        // The stroke to Weak sets off a chain that goes on to Friend. "marching" undoes 0.3 s into
        // it, "fighting" as Weak falls, and "standing", the default, once Friend is taken and the
        // stage is no longer busy.
        switch (moment)
        {
            case "marching":
                host.Step(0.3f);
                Assert.True(G.stage!.isMigrating);
                break;
            case "fighting":
                Assert.True(host.StepUntil(() => Logged("camp taken Weak strength 8"), 20));
                break;
            default:
                Assert.True(host.StepUntil(() => Logged("camp taken Friend strength 10"), 30));
                Assert.True(host.StepUntil(() => !G.stage!.IsBusy, 10));
                break;
        }
        // Without a visible change, the equality after the undo would prove nothing.
        Assert.NotEqual(before, Picture());
        Assert.Equal(1, G.main!.UndoCount);

        PressUndo(host, GameKeys.Undo);
        Assert.True(Logged("stage undo 0 strokes 0"));
        Assert.Equal(before, Picture());
        Assert.False(G.stage!.isMigrating);
        Assert.Equal(0, G.main.UndoCount);
        // Nothing of the march left goes on: the stage stays put.
        host.Step(4f);
        Assert.Equal(before, Picture());
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void After_an_undo_the_view_frames_the_stage_as_before_the_stroke_though_camps_were_taken(int width, int height)
    {
        // Boot takes no screen size, so this test starts its own host, once upright and once wide.
        host = GameHost.Start(new GameHostOptions
        {
            Stages = [TestStages.Battle("Battle"), TestStages.Battle("Next")],
            RethrowExceptions = true,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        host.Step(2f);
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Logged("camp taken Friend strength 10"), 30));
        Assert.True(host.StepUntil(() => !G.stage!.IsBusy, 10));
        // Both layout reports are read after 3 s without strokes, which gives the view the same
        // time to come to rest before each.
        host.Step(3f);
        // The army has left two camps behind: their ground stays in view, also after an undo of the next stroke.
        var before = Ui.LayoutReport();
        host.Stroke([new(0.6f, 7.3f), new(0.5f, 7.7f)]);
        // The first stroke and this one are both on the stack; the single undo below takes back
        // just the second, with the camps of the first still taken.
        Assert.Equal(2, G.main!.UndoCount);
        host.Step(1f);
        PressUndo(host, GameKeys.Undo);
        host.Step(3f);
        Assert.Equal(before, Ui.LayoutReport());
    }

    [Fact]
    public void Undo_goes_back_stroke_by_stroke_to_the_start_and_no_further()
    {
        Boot();
        var start = Picture();
        // A dab on the army's island that lays ground and reaches no camp is a stroke too.
        host.Stroke([new(1.05f, 0.6f), new(0.7f, 0.6f)]);
        Assert.Equal(1, G.main!.UndoCount);
        var afterDab = Picture();
        Assert.NotEqual(start, afterDab);
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Logged("camp taken Friend strength 10"), 30));
        Assert.True(host.StepUntil(() => !G.stage!.IsBusy, 10));
        Assert.Equal(2, G.main.UndoCount);

        // Backspace is a second undo key beside GameKeys.Undo and must do the same.
        PressUndo(host, new Key("Backspace"));
        Assert.Equal(afterDab, Picture());
        PressUndo(host, GameKeys.Undo);
        Assert.Equal(start, Picture());
        PressUndo(host, GameKeys.Undo);
        Assert.Equal(start, Picture());
        // Undo was pressed three times for two strokes. The third press found nothing to take back
        // and so must not log either.
        Assert.Equal(2, Log.Entries.Count(e => e.Message.StartsWith("stage undo", StringComparison.Ordinal)));

        // The stage put back plays on as a fresh one would.
        host.Stroke(TestStages.ToWeak);
        Assert.True(host.StepUntil(() => Logged("march Weak -> Friend"), 30));
    }

    [Fact]
    public void A_click_that_lays_no_ground_and_sends_no_one_is_no_stroke_to_undo()
    {
        Boot();
        // A stroke of a single point, 0.3 from the start position on the ground, stands for a
        // click without a drag.
        host.Stroke([TestStages.StartPos.AsGround() + new Vector2(0, -0.3f)]);
        Assert.Equal(0, G.main!.UndoCount);
    }

    /// <summary>Plays the winning strokes (after <paramref name="detour"/>, taken back, when given) and answers the ground painted and the stars logged.</summary>
    private static (int Painted, string Stars) Win(Vector2[]? detour)
    {
        // The run ends when the method returns, and the Single on the stars line below needs each
        // run to start with a log of its own.
        using var run = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle("Battle")], RethrowExceptions = true });
        run.StepFrames(10);
        if (detour is not null)
        {
            run.Stroke(detour);
            Assert.True(G.stage!.GetComponent<StageScore>()!.Painted() > 0);
            PressUndo(run, GameKeys.Undo);
            Assert.Equal(0, G.stage!.GetComponent<StageScore>()!.Painted());
        }
        // The stage's par, given here: the test stage has none of its own.
        G.stage!.GetComponent<StageScore>()!.par = 60;
        // The par was set after the detour's undo, on the stage G.stage gives by then, because an
        // undo puts a stage back into play and the stars are reckoned on the one that is won.
        run.Stroke(TestStages.ToWeak);
        Assert.True(run.StepUntil(() => Logged("camp taken Friend strength 10"), 30));
        Assert.True(run.StepUntil(() => !G.stage!.IsBusy, 10));
        run.Stroke(TestStages.ToGoal);
        Assert.True(run.StepUntil(() => Logged("stage won 0"), 30));
        run.Frame();
        var stars = Log.Entries.Single(e => e.Message.StartsWith("stage stars 0", StringComparison.Ordinal)).Message;
        return (G.stage!.GetComponent<StageScore>()!.Painted(), stars);
    }

    [Fact]
    public void Undone_ground_does_not_count_against_the_stars()
    {
        var straight = Win(null);
        // A long detour of wasted ground, taken back before the winning strokes.
        var undone = Win([new(1.1f, 0.5f), new(3.7f, 0.5f), new(3.7f, 2.4f)]);
        // Compares the painted count and the whole stars line, so stars, ground and par must agree
        // in both runs.
        Assert.Equal(straight, undone);
    }

    [Fact]
    public void The_button_beside_retry_is_dimmed_with_nothing_to_take_back_and_undoes_when_pressed()
    {
        Boot();
        var top = Ui.topUI!;
        host.Frame();
        Assert.False(top.undoBtn!.Interactable);
        Assert.Equal(TinyMarch.Game.UI.TopUI.DisabledAlpha, top.undoGroup!.Alpha);
        Assert.Contains(Ui.HudRects(), h => h.Name == "undo");
        host.Stroke(TestStages.ToWeak);
        Assert.True(top.undoBtn.Interactable);
        Assert.Equal(1f, top.undoGroup.Alpha);
        // Goes through the button's click event instead of a key, then allows the same two frames
        // as PressUndo.
        top.undoBtn.OnClick.Invoke();
        host.StepFrames(2);
        Assert.True(Logged("stage undo 0 strokes 0"));
        Assert.False(G.stage!.isMigrating);
    }

    [Fact]
    public void A_lost_stage_can_be_taken_back_before_it_reloads()
    {
        Boot();
        var before = Picture();
        host.Stroke(TestStages.ToStrong);
        Assert.True(host.StepUntil(() => Logged("stage lost 0"), 30));
        // The undo has to come right after the loss is logged, while the lost stage is still there
        // to take back.
        PressUndo(host, GameKeys.Undo);
        Assert.False(G.main!.isGameOver);
        Assert.Equal(before, Picture());
        // The reload that the loss would have brought never comes.
        host.Step(3f);
        // The one load is that of Boot; a reload after the loss would log the same line a second
        // time.
        Assert.Equal(1, Log.Entries.Count(e => e.Message == "stage loaded 0 Battle"));
    }

    [Fact]
    public void A_phone_build_has_no_undo()
    {
        Boot(RuntimePlatform.Android);
        host.Stroke(TestStages.ToWeak);
        // After 0.3 s the army is on the march, so finding it still migrating after the key shows
        // that the key did nothing.
        host.Step(0.3f);
        PressUndo(host, GameKeys.Undo);
        Assert.True(G.stage!.isMigrating);
        Assert.False(G.main!.CanUndo);
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("stage undo", StringComparison.Ordinal));
    }

    /// <summary>A replay's lines for strokes over the ground, each starting at its time, a frame a point.</summary>
    private static string Replay(params (double At, Vector2[] Stroke)[] strokes) => Replay(strokes, []);

    private static string Replay((double At, Vector2[] Stroke)[] strokes, (double At, string Key)[] keys)
    {
        var lines = new List<(double, string)>();
        foreach (var (at, stroke) in strokes)
        {
            var path = new List<Vector2>();
            StrokePath.Resample(stroke, 0.12f, path);
            // The first point is the press and the rest are moves, one sixtieth of a second apart,
            // with the release a frame after the last. Three points starting at 1.0 give 1.000,
            // 1.017 and 1.033, and the release at 1.050.
            for (var i = 0; i < path.Count; i++)
            {
                var word = i == 0 ? "gdown" : "gmove";
                lines.Add((at + i / 60.0, string.Create(CultureInfo.InvariantCulture, $"{at + i / 60.0:0.000} {word} {path[i].X:0.####} {path[i].Y:0.####}")));
            }
            var end = at + path.Count / 60.0;
            lines.Add((end, string.Create(CultureInfo.InvariantCulture, $"{end:0.000} gup {path[^1].X:0.####} {path[^1].Y:0.####}")));
        }
        foreach (var (at, key) in keys)
            lines.Add((at, string.Create(CultureInfo.InvariantCulture, $"{at:0.000} key {key}")));
        // Keys are collected after the strokes, so the lines must be sorted by time: a key at 2.0
        // belongs between strokes at 1.0 and 4.0. OrderBy is stable, so lines of equal time keep
        // the order they were added in.
        return string.Join('\n', lines.OrderBy(l => l.Item1).Select(l => l.Item2)) + "\n";
    }

    private static string LayoutAfter(string replay, float seconds)
    {
        var errors = new List<string>();
        var source = new ReplayInputSource(ReplayScript.Parse(replay, "undo.txt", errors));
        Assert.Empty(errors);
        using var run = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle("Battle")], RethrowExceptions = true, Input = source });
        run.Step(seconds);
        // Fails when the seconds given are too few for the replay to play to its end.
        Assert.True(source.Finished);
        return Ui.LayoutReport()!;
    }

    [Fact]
    public void A_replay_that_paints_marches_undoes_and_paints_again_ends_as_one_that_never_made_the_undone_stroke()
    {
        // The undone stroke sends the army towards the strong camp; the undo comes while it marches.
        var undoing = Replay([(1.0, TestStages.ToStrong), (4.0, TestStages.ToWeak)], [(2.0, "Z")]);
        var straight = Replay((1.0, TestStages.ToWeak));
        // The shared stroke starts at 4.0 here and at 1.0 in the straight replay, so 20 s and 17 s
        // leave both runs 16 s after its start.
        var a = LayoutAfter(undoing, 20f);
        var b = LayoutAfter(straight, 17f);
        Assert.Contains("\"painted\": ", a);
        Assert.Equal(b, a);
        // Friend must appear in the report, so that two equal reports without the camp do not
        // pass.
        Assert.Contains("Friend", a);
    }
}

internal static class GroundExtensions
{
    /// <summary>
    /// Strokes live on the ground plane, so the height is dropped and Z becomes the second
    /// coordinate: (1, 5, 2) gives (1, 2).
    /// </summary>
    public static Vector2 AsGround(this Vector3 p) => new(p.X, p.Z);
}
