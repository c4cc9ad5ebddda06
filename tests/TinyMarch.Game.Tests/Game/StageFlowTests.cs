/*
 * Drives the stage manager and Main through loading, stepping, winning, losing and resetting, with
 * three small stages or one battle stage. Boot starts a host and runs three frames so that the
 * first stage is live; the tests then press keys or call Main directly, without playing a fight.
 * Results are read from the shared G roles and from the "stage loaded" log lines, whose order
 * shows each replacement.
 */
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.Util;
using TinyMarch.Game.View;

namespace TinyMarch.Game.Tests.Game;

public sealed class StageFlowTests : IDisposable
{
    private GameHost host = null!;

    private GameHost Boot(RuntimePlatform platform = RuntimePlatform.Desktop, int placed = 0)
    {
        host = GameHost.Start(new GameHostOptions { Stages = TestStages.Three(), Platform = platform, PlacedStage = placed, RethrowExceptions = true });
        host.StepFrames(3);
        return host;
    }

    /// <summary>
    /// Main and Index read G at every use, so they follow whatever is current after a stage has
    /// been replaced.
    /// </summary>
    private static Main Main => G.main!;
    private static int Index => G.stageMgr!.currStageIdx;

    private static List<string> Loads() =>
        Log.Entries.Where(e => e.Message.StartsWith("stage loaded", StringComparison.Ordinal)).Select(e => e.Message).ToList();

    /// <summary>Every mesh the live stage shows.</summary>
    private static HashSet<TinyMarch.Engine.Rendering.Mesh> StageMeshes() =>
        G.stage!.GetComponentsInChildren<TinyMarch.Engine.Rendering.MeshFilter>().Select(f => f.Mesh).OfType<TinyMarch.Engine.Rendering.Mesh>().ToHashSet();

    [Fact]
    public void A_replaced_stage_destroys_the_meshes_of_its_own_so_a_renderer_frees_them()
    {
        host = GameHost.Start(new GameHostOptions { Stages = [TestStages.Battle()], RethrowExceptions = true });
        host.StepFrames(3);
        var before = StageMeshes();
        Assert.Contains(before, m => m.Name == "Quad");
        Main.Reset();
        host.StepFrames(2);
        var after = StageMeshes();
        // Meshes that many stages share (full tiles, the figures) stay; those the old stage made for itself go.
        var own = before.Except(after).ToList();
        // Makes sure the old stage had a mesh of its own; with an empty set the check below would
        // pass without testing anything.
        Assert.Contains(own, m => m.Name == "Quad");
        Assert.All(own, m => Assert.False(m.IsAlive(), $"mesh '{m.Name}' of the replaced stage is still alive"));
    }

    [Fact]
    public void The_desktop_adopts_the_placed_stage_by_name_and_registers_every_role()
    {
        Boot(placed: 1);
        // A single load line shows that the placed stage was taken over, not loaded a second time.
        Assert.Equal(["stage loaded 1 Two"], Loads());
        Assert.Equal(1, Index);
        Assert.NotNull(G.ui);
        Assert.NotNull(G.info);
        Assert.Equal("Two", G.stage!.Name);
        Assert.Same(G.stage.GetComponentInChildren<CamHandler>(), G.camHandler);
        Assert.Contains(G.ui!.uiCam!, G.cam!.Stack);
    }

    [Fact]
    public void A_phone_build_clears_the_placed_stage_and_starts_at_stage_zero()
    {
        // Stage 2 is placed and yet no load of it may be logged; the lookups below also check that
        // it is gone from under the manager.
        Boot(RuntimePlatform.Android, placed: 2);
        host.StepFrames(1);
        Assert.Equal(["stage loaded 0 One"], Loads());
        var stages = G.stageMgr!.GetComponentsInChildren<Stage>();
        Assert.Single(stages);
        Assert.Equal("One", stages[0].Name);
        Assert.Equal(1, G.stageMgr.GetStageNum());
    }

    [Fact]
    public void Stepping_wraps_around_both_ways_and_replaces_the_stage_whole()
    {
        // From index 0, one step back wraps to 2, and one step forward from 2 wraps to 0. The
        // stage left behind must be destroyed, not just hidden.
        Boot();
        var first = G.stage!;
        host.Key(GameKeys.PrevStage);
        host.StepFrames(1);
        Assert.Equal(2, Index);
        Assert.False(first.IsAlive());
        host.Key(GameKeys.NextStage);
        host.StepFrames(1);
        Assert.Equal(0, Index);
        Assert.Equal(["stage loaded 0 One", "stage loaded 2 Three", "stage loaded 0 One"], Loads());
        Assert.Single(G.stageMgr!.GetComponentsInChildren<Stage>());
    }

    [Fact]
    public void PageUp_and_PageDown_in_one_frame_reload_the_live_stage()
    {
        // Both keys act within the frame, back first: 1 to 0 to 1. The index ends where it began,
        // but the stage is a new object and the old one is dead.
        Boot(placed: 1);
        var live = G.stage!;
        host.Key(GameKeys.PrevStage);
        host.Key(GameKeys.NextStage);
        host.StepFrames(1);
        Assert.Equal(["stage loaded 1 Two", "stage loaded 0 One", "stage loaded 1 Two"], Loads());
        Assert.Equal(1, Index);
        Assert.False(live.IsAlive());
        Assert.True(G.stage.IsAlive());
    }

    [Fact]
    public void A_win_advances_after_two_seconds_and_a_loss_reloads_after_one_and_a_half()
    {
        Boot();
        Main.GameWin();
        // Each delay is bracketed by two steps: nothing has happened at 1.95 seconds and the
        // advance is done by 2.05; for the loss the bounds are 1.45 and 1.55.
        host.Step(1.95f);
        Assert.Equal(0, Index);
        Assert.True(Main.isGameWin);
        host.Step(0.1f);
        Assert.Equal(1, Index);
        Assert.False(Main.isGameOver);

        var before = G.stage!;
        Main.GameLose();
        host.Step(1.45f);
        // The index is the same before and after a reload, so only the identity of the stage
        // object can show when it happened.
        Assert.Same(before, G.stage);
        host.Step(0.1f);
        Assert.NotSame(before, G.stage);
        Assert.Equal(1, Index);
        Assert.False(Main.isGameLose);
        Assert.Contains("stage won 0", Log.Entries.Select(e => e.Message));
        Assert.Contains("stage lost 1", Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void The_won_and_lost_flags_exclude_each_other_until_the_next_reset()
    {
        Boot();
        // The first result stands: the later loss is ignored, and the repeated win logs no second
        // line.
        Main.GameWin();
        Main.GameLose();
        Main.GameWin();
        Assert.True(Main.isGameWin);
        Assert.False(Main.isGameLose);
        Assert.Single(Log.Entries, e => e.Message.StartsWith("stage won", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("stage lost", StringComparison.Ordinal));

        // Reset clears the result, so the same rule can be tried with the loss coming first.
        Main.Reset();
        Main.GameLose();
        Main.GameWin();
        Assert.True(Main.isGameLose);
        Assert.False(Main.isGameWin);
    }

    [Fact]
    public void Retrying_during_the_win_sequence_reloads_the_stage_and_cancels_the_advance()
    {
        Boot();
        Main.GameWin();
        host.Step(1f);
        Main.Reset();
        Assert.False(Main.isGameOver);
        // One second before the retry and three after it pass the two-second mark, so an advance
        // still pending would have moved the index to 1.
        host.Step(3f);
        Assert.Equal(0, Index);
        Assert.Equal(["stage loaded 0 One", "stage loaded 0 One"], Loads());
    }

    /// <summary>
    /// The host is still null if starting it threw, hence the null check despite the field's type.
    /// </summary>
    public void Dispose() => host?.Dispose();
}
