/*
 * Checks how scenes are loaded and replaced, what survives a load, and how prefabs are copied.
 * Scenes are registered as build functions; LoadScene only queues a request, and the end of the
 * next Frame builds the scene, so each test must run a frame before looking at the result.
 */
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tests.Scenes;

public sealed class SceneTests : EngineFixture
{
    [Fact]
    public void Scene_loads_take_effect_at_the_end_of_the_frame_in_call_order_and_single_replaces_the_open_scenes()
    {
        var built = new List<string>();
        // The function notes its name when it runs, which shows both when a scene is built and in
        // what order.
        SceneManager.Register("A", s => { built.Add("A"); s.Add(new GameObject("a")); });
        SceneManager.Register("B", s => { built.Add("B"); s.Add(new GameObject("b")); });
        var old = new GameObject("old");
        SceneManager.ActiveScene.Add(old);

        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        // Still empty: neither request has run its build function yet.
        Assert.Empty(built);
        Frame();
        Assert.Equal(["A", "B"], built);
        Assert.False(old.IsAlive());
        Assert.Equal(["A", "B"], SceneManager.OpenScenes.Select(s => s.Name));
        // The additive load of B opens it beside A but leaves A active.
        Assert.Equal("A", SceneManager.ActiveScene.Name);

        SceneManager.LoadScene("B");
        Frame();
        // A single load replaces both open scenes, including the B that was already open.
        Assert.Equal(["B"], SceneManager.OpenScenes.Select(s => s.Name));
    }

    [Fact]
    public void A_persistent_object_outlives_single_loads_and_an_unknown_scene_is_reported()
    {
        SceneManager.Register("A", s => s.Add(new GameObject("a")));
        var keep = new GameObject("keep");
        SceneManager.ActiveScene.Add(keep);
        GameObject.DontDestroyOnLoad(keep);
        SceneManager.LoadScene("A");
        // Asking for an unknown name does not throw; it ends as an error in the log, and the load
        // of A before it still goes through.
        SceneManager.LoadScene("Nowhere");
        Frame();
        Assert.True(keep.IsAlive());
        Assert.True(Engine.Platform.Log.Contains("'Nowhere' is not registered", Engine.Platform.LogLevel.Error));
    }

    [Fact]
    public void Prefabs_build_fresh_copies_and_a_scene_object_copies_through_its_prefab()
    {
        var prefab = new Prefab("Tile", () => new GameObject("Tile"));
        Resources.Register(prefab);
        Assert.Same(prefab, Resources.Load("Tile"));
        Assert.Null(Resources.Load("Missing"));

        var a = EngineObject.Instantiate(prefab);
        a.Name = "Quad[0,0]";
        // The prefab's function always names its object "Tile", so the copy's name must have been
        // carried over from the renamed instance.
        var b = EngineObject.Instantiate(a);
        Assert.NotSame(a, b);
        Assert.Equal("Quad[0,0]", b.Name);
        // Instantiate puts the copy into the active scene itself; the test never adds it.
        Assert.Same(SceneManager.ActiveScene, b.Scene);
    }
}
