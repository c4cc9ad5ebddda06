/*
 * Pins down when and in what order the engine calls a behaviour's lifecycle methods. Make attaches
 * Recorders that write each call into the shared journal; a test then attaches, disables or
 * destroys objects, advances time with Frame, and compares the journal with the exact expected
 * sequence. Several tests clear the journal midway, so that the later comparison covers only the
 * calls made since.
 */
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tests.Scenes;

public sealed class LifecycleTests : EngineFixture
{
    private readonly List<string> journal = new();

    /// <summary>
    /// The two static values must be set before AddComponent, because a Recorder copies them while
    /// it is constructed, and on an attached object its Awake runs inside that same call. When onto
    /// is given, parent is ignored and the label names only the recorder.
    /// </summary>
    private Recorder Make(string label, GameObject? onto = null, Transform? parent = null)
    {
        var go = onto ?? (parent is null ? new GameObject(label) : new GameObject(label, parent));
        Recorder.NextJournal = journal;
        Recorder.NextLabel = label;
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void Building_a_tree_runs_nothing_and_attaching_it_runs_awake_and_enable_in_pre_order_before_any_start()
    {
        var root = Make("root");
        var a = Make("a", parent: root.Transform);
        Make("a1", parent: a.Transform);
        Make("b", parent: root.Transform);
        Assert.Empty(journal);

        SceneManager.ActiveScene.Add(root.GameObject);
        // Each object gets Awake and OnEnable as a pair before its children get theirs: a1 comes
        // before its parent's sibling b.
        Assert.Equal(
            ["root.Awake", "root.OnEnable", "a.Awake", "a.OnEnable", "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable"],
            journal);

        journal.Clear();
        Frame();
        // The phases do not interleave: all four Starts come before the first Update, and all
        // Updates before the first LateUpdate.
        Assert.Equal(
            ["root.Start", "a.Start", "a1.Start", "b.Start", "root.Update", "a.Update", "a1.Update", "b.Update",
             "root.LateUpdate", "a.LateUpdate", "a1.LateUpdate", "b.LateUpdate"],
            journal);
    }

    [Fact]
    public void Adding_a_component_to_an_attached_object_wakes_it_at_once_and_it_starts_next_frame()
    {
        var go = new GameObject("x");
        SceneManager.ActiveScene.Add(go);
        Frame();
        Make("late", onto: go);
        // The object is already attached, so Awake and OnEnable run inside AddComponent, while
        // Start waits for the next frame.
        Assert.Equal(["late.Awake", "late.OnEnable"], journal);
        Frame();
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate"], journal);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_activated()
    {
        var r = Make("r");
        r.GameObject.SetActive(false);
        SceneManager.ActiveScene.Add(r.GameObject);
        Frame();
        Assert.Empty(journal);

        r.GameObject.SetActive(true);
        // Awake was held back while the object was inactive. Activating it runs both calls at
        // once, without a frame.
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
        r.GameObject.SetActive(false);
        Assert.Equal("r.OnDisable", journal[^1]);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_immediate_does_not()
    {
        var a = Make("a");
        var b = Make("b");
        SceneManager.ActiveScene.Add(a.GameObject);
        SceneManager.ActiveScene.Add(b.GameObject);
        Frame();
        journal.Clear();

        // Only schedules the end: the object stays alive until the frame is over.
        EngineObject.Destroy(a.GameObject);
        Assert.True(a.IsAlive());
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.False(b.IsAlive());
        // OnDisable comes before OnDestroy, and both have run by the time DestroyImmediate
        // returns.
        Assert.Equal(["b.OnDisable", "b.OnDestroy"], journal);

        journal.Clear();
        Frame();
        // a still updates in the frame it was destroyed in, then goes at the end of it.
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.False(a.IsAlive());
        Assert.DoesNotContain(a.GameObject, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroying_a_parent_kills_its_children_and_a_delayed_destroy_waits_its_time()
    {
        var parent = Make("p");
        var child = Make("c", parent: parent.Transform);
        SceneManager.ActiveScene.Add(parent.GameObject);
        EngineObject.Destroy(parent.GameObject, 0.5f);
        // A frame advances 1/60 s, so the delay of 0.5 s is 30 frames: after 29 the objects live,
        // and the next one ends them.
        Frame(29);
        Assert.True(child.IsAlive());
        Frame();
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        // IsAlive can be called on a null reference and answers false.
        Assert.False(((EngineObject?)null).IsAlive());
    }

    [Fact]
    public void Execution_order_sorts_updates_and_creation_order_breaks_ties()
    {
        var late = new GameObject("late").AddComponent<OrderedLate>();
        var early = new GameObject("early").AddComponent<OrderedEarly>();
        var plain1 = Make("plain1");
        var plain2 = Make("plain2");
        // These two were not built through Make, so they may hold a journal left by an earlier
        // test. Setting it before they join the scene is early enough, as nothing runs until then.
        late.Journal = early.Journal = journal;
        // Attached in an order that differs from the expected one, so attachment order cannot give
        // the right result by chance.
        foreach (var go in new[] { plain2.GameObject, late.GameObject, plain1.GameObject, early.GameObject })
            SceneManager.ActiveScene.Add(go);
        Frame();
        var updates = journal.Where(j => j.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        // The plain recorders carry no attribute and fall between -10 and 10; plain1 precedes
        // plain2 because it was created first.
        Assert.Equal(["early.Update", "plain1.Update", "plain2.Update", "late.Update"], updates);
    }

    [Fact]
    public void A_disabled_behaviour_skips_update_and_reenabling_does_not_repeat_start()
    {
        var r = Make("r");
        SceneManager.ActiveScene.Add(r.GameObject);
        Frame();
        r.Enabled = false;
        // Drops the OnDisable entry written by the line above, so an empty journal means that the
        // frame itself called nothing.
        journal.Clear();
        Frame();
        Assert.Empty(journal);
        r.Enabled = true;
        Frame();
        Assert.Equal(["r.OnEnable", "r.Update", "r.LateUpdate"], journal);
    }

    [ExecutionOrder(-10)]
    private sealed class OrderedEarly : Recorder
    {
        /// <summary>
        /// The constructor body runs after the base property initialisers, so this label replaces
        /// the one copied from NextLabel.
        /// </summary>
        public OrderedEarly() => Label = "early";
    }

    [ExecutionOrder(10)]
    private sealed class OrderedLate : Recorder
    {
        public OrderedLate() => Label = "late";
    }
}
