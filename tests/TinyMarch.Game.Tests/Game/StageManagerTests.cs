/*
 * Checks how a StageManager matches a stage placed under it to its list of templates, and how it
 * answers an index beyond that list. The tests build a manager with Manager, add it to the active
 * scene, and then load and read currStageIdx or G.stage. A placed stage is parented to the manager
 * before the scene gets it, so it is there when LoadFirstStage looks.
 */
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Builders;
using TinyMarch.Game.Game;

namespace TinyMarch.Game.Tests.Game;

public sealed class StageManagerTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    private static StageManager Manager(params string[] templateNames)
    {
        GameSession.Begin();
        var go = new GameObject("StageManager");
        var mgr = go.AddComponent<StageManager>();
        mgr.stages = templateNames.Select(n => StageBuilder.ToPrefab(TestStages.Named(n))).ToArray();
        return mgr;
    }

    [Fact]
    public void A_placed_stage_whose_name_matches_no_template_keeps_the_index()
    {
        var mgr = Manager("One", "Two");
        StageBuilder.Build(TestStages.Named("Elsewhere")).Transform.SetParent(mgr.Transform);
        SceneManager.ActiveScene.Add(mgr.GameObject);
        mgr.LoadFirstStage();
        Assert.Equal(0, mgr.currStageIdx);
        Assert.Equal("Elsewhere", G.stage!.Name);
    }

    [Fact]
    public void Of_two_templates_with_the_placed_name_the_last_index_wins()
    {
        // "Same" stands at 0 and 2: a search stopping at its first match would give 0, so the
        // expected 2 tells the two rules apart.
        var mgr = Manager("Same", "Other", "Same");
        StageBuilder.Build(TestStages.Named("Same")).Transform.SetParent(mgr.Transform);
        SceneManager.ActiveScene.Add(mgr.GameObject);
        mgr.LoadFirstStage();
        Assert.Equal(2, mgr.currStageIdx);
    }

    [Fact]
    public void Loading_an_index_without_a_template_is_refused_with_an_error()
    {
        var mgr = Manager("One");
        SceneManager.ActiveScene.Add(mgr.GameObject);
        Assert.False(mgr.LoadStage(3));
        Assert.True(Engine.Platform.Log.Contains("no stage template at index 3"));
        // The refusal must leave the manager usable, so a valid index still loads afterwards.
        Assert.True(mgr.LoadStage(0));
        Assert.Same(mgr.Transform, G.stage!.Transform.Parent);
    }

    public void Dispose() => runtime.Dispose();
}
