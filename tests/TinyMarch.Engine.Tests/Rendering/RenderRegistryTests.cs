/*
 * Checks that the lists of renderers, cameras and lights match what is live in the scene after
 * each change. The tests attach components, switch them off by different routes, and compare the
 * runtime's registry straight afterwards without running a frame, so the registry must update
 * within the call that makes the change. They also cover the order of cameras, which decides the
 * main one.
 */
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Tests.Rendering;

/// <summary>The runtime's registry of what is drawn follows enabling, deactivation and destruction without walking the scene.</summary>
public sealed class RenderRegistryTests : EngineFixture
{
    /// <summary>
    /// A root object gets its component first and joins the scene afterwards. Under a parent
    /// already in the scene it is the other way round: the object is attached when made, so the
    /// component registers as it is added. Both routes must work.
    /// </summary>
    private static T Attached<T>(string name, GameObject? parent = null)
        where T : Component, new()
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent.Transform);
        var c = go.AddComponent<T>();
        if (parent is null)
            SceneManager.ActiveScene.Add(go);
        return c;
    }

    /// <summary>
    /// The first two act on each component or its own object. The last two act only on the root, so
    /// the change has to reach the children.
    /// </summary>
    public enum Change { Disable, Deactivate, DeactivateParent, Destroy }

    [Theory]
    [InlineData(Change.Disable)]
    [InlineData(Change.Deactivate)]
    [InlineData(Change.DeactivateParent)]
    [InlineData(Change.Destroy)]
    public void Renderers_cameras_and_lights_leave_when_switched_off_and_come_back_when_switched_on(Change change)
    {
        var root = new GameObject("Root");
        SceneManager.ActiveScene.Add(root);
        var renderer = Attached<MeshRenderer>("Mesh", root);
        var camera = Attached<Camera>("Camera", root);
        var light = Attached<DirectionalLight>("Sun", root);
        // Stands outside the root and must stay registered throughout, which shows that removal
        // takes out only what was switched off.
        var other = Attached<MeshRenderer>("Other");
        // Fetched once and read again after each change, so its lists must follow the scene.
        var registry = Runtime.Renderables;
        Assert.Contains(renderer, registry.Renderers);
        Assert.Contains(other, registry.Renderers);
        Assert.Equal([camera], registry.Cameras);
        Assert.Equal([light], registry.Lights);

        Action off = change switch
        {
            Change.Disable => () => { renderer.Enabled = false; camera.Enabled = false; light.Enabled = false; },
            Change.Deactivate => () => { renderer.GameObject.SetActive(false); camera.GameObject.SetActive(false); light.GameObject.SetActive(false); },
            Change.DeactivateParent => () => root.SetActive(false),
            _ => () => GameObject.DestroyImmediate(root),
        };
        off();
        Assert.Equal([other], registry.Renderers);
        Assert.Empty(registry.Cameras);
        Assert.Empty(registry.Lights);
        // A destroyed object cannot be switched on again, so the way back is tested for the other
        // changes only.
        if (change == Change.Destroy)
            return;

        Action on = change switch
        {
            Change.Disable => () => { renderer.Enabled = true; camera.Enabled = true; light.Enabled = true; },
            Change.Deactivate => () => { renderer.GameObject.SetActive(true); camera.GameObject.SetActive(true); light.GameObject.SetActive(true); },
            _ => () => root.SetActive(true),
        };
        on();
        // The count catches a renderer registered twice. Order is not checked, since a renderer
        // that comes back may take another place in the list.
        Assert.Equal(2, registry.Renderers.Count);
        Assert.Contains(renderer, registry.Renderers);
        Assert.Equal([camera], registry.Cameras);
        Assert.Equal([light], registry.Lights);
    }

    [Fact]
    public void Many_renderers_leave_in_any_order_and_the_main_camera_is_the_oldest_tagged_one()
    {
        // ToList is needed: a lazy query would build 50 new renderers each time it is walked.
        var all = Enumerable.Range(0, 50).Select(i => Attached<MeshRenderer>($"R{i}")).ToList();
        // Removes indices 0, 3, up to 48, which is 17 of 50 and leaves 33. Gaps throughout the
        // list test removal from its start and middle.
        foreach (var r in all.Where((_, i) => i % 3 == 0))
            GameObject.DestroyImmediate(r.GameObject);
        // Both sides are sorted by InstanceId because the registry may reorder renderers when one
        // leaves.
        Assert.Equal(all.Where((_, i) => i % 3 != 0).OrderBy(r => r.InstanceId), Runtime.Renderables.Renderers.OrderBy(r => r.InstanceId));

        var first = Attached<Camera>("A");
        var second = Attached<Camera>("B");
        first.GameObject.Tag = second.GameObject.Tag = "MainCamera";
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // Once enabled again, the older camera goes back ahead of the second one. Had it been
        // appended at the end, second would have stayed the main camera.
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        Assert.Equal([first, second], Runtime.Renderables.Cameras);
    }

    [Fact]
    public void A_tree_built_off_the_scene_is_not_drawn_until_it_is_attached()
    {
        var go = new GameObject("Detached");
        var r = go.AddComponent<MeshRenderer>();
        // Adding a component to an object outside the scene must not register it; attaching the
        // object does.
        Assert.DoesNotContain(r, Runtime.Renderables.Renderers);
        SceneManager.ActiveScene.Add(go);
        Assert.Contains(r, Runtime.Renderables.Renderers);
    }
}
