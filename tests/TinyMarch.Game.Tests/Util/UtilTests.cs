/*
 * Checks the game's small helpers: preferences stored in two copies, angle and time conversions,
 * comment stripping, shuffling and tag searches over a transform tree. xUnit makes a new instance
 * for each test case, so each case runs between the construction of its own runtime and the
 * Dispose that ends it. The tag search test also drives that runtime by hand, because children
 * marked for destruction only go away on a tick.
 */
using System.Numerics;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.Tests.Util;

public sealed class UtilTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true });

    [Fact]
    public void Mirrored_preferences_are_trusted_only_when_both_copies_agree()
    {
        Assert.Equal(5, MyPlayerPrefs.GetInt("coins", 5));
        MyPlayerPrefs.SetInt("coins", 3);
        Assert.Equal(3, Preferences.GetInt("coins00"));
        Assert.Equal(3, MyPlayerPrefs.GetInt("coins", 5));
        // Changing one copy directly leaves 3 in coins00 and 4 in coins01, so the read gives its
        // default of 5, not either stored number.
        Preferences.SetInt("coins01", 4);
        Assert.Equal(5, MyPlayerPrefs.GetInt("coins", 5));
        // A lone 00 copy counts as disagreement too: the default 9 comes back, not the stored 1.
        Preferences.SetInt("half00", 1);
        Assert.Equal(9, MyPlayerPrefs.GetInt("half", 9));

        // A stored 2 reads as false although the default is true, so both copies were accepted and
        // 2 is not taken as true.
        MyPlayerPrefs.SetInt("flag", 2);
        Assert.False(MyPlayerPrefs.GetBool("flag", true));
        MyPlayerPrefs.SetBool("flag", true);
        Assert.True(MyPlayerPrefs.GetBool("flag", false));

        MyPlayerPrefs.SetString("who", "Tiny");
        // The copies now differ only in case, which is enough to reject both.
        Preferences.SetString("who01", "tiny");
        Assert.Equal("none", MyPlayerPrefs.GetString("who", "none"));
    }

    /// <summary>
    /// Angles stay within 0 to 360 degrees: pointing left gives 270, not -90.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 1f, 45f)]
    public void GetAngle_grows_clockwise_from_forward(float x, float y, float z, float expected) =>
        Assert.Equal(expected, MyTool.GetAngle(new Vector3(x, y, z)), 3);

    /// <summary>
    /// The digits after the point count hundredths as frames: 1.1 at 60 fps is 1 second and 10
    /// frames, 1 + 10/60 = 1.1667.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 60f, 1.1666667f)]
    [InlineData(2.25f, 50f, 2.5f)]
    public void AnimTimeToSec_reads_seconds_dot_frames(float frame, float fps, float expected) =>
        Assert.Equal(expected, MyTool.AnimTimeToSec(frame, fps), 4);

    /// <summary>
    /// The cut runs from the first two slashes to the line's end. The newline and the space before
    /// the marker stay.
    /// </summary>
    [Theory]
    [InlineData("a // one // two\nb", "a \nb")]
    [InlineData("x///y\nz//w", "x\nz")]
    [InlineData("no markers\n", "no markers\n")]
    public void RemoveComments_drops_each_line_from_its_first_marker(string input, string expected) =>
        Assert.Equal(expected, MyTool.RemoveComments(input));

    [Fact]
    public void Small_helpers_index_and_shuffle()
    {
        // Column 3 of row 2 with rows of 10 is 3 + 2 × 10 = 23.
        Assert.Equal(23, MyTool.PosToIdx(3, 2, 10));
        var list = Enumerable.Range(0, 20).ToList();
        MyTool.Shuffle(list);
        // Sorting back to 0..19 shows that no element was lost or doubled; the next check shows
        // that the order did change.
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), list);
    }

    [Fact]
    public void Tag_searches_walk_descendants_in_pre_order_and_first_only_looks_below_a_tagged_object_without_the_component()
    {
        var root = new GameObject("root") { Tag = "MainCamera" };
        var a = new GameObject("a", root.Transform) { Tag = "MainCamera" };
        var a1 = new GameObject("a1", a.Transform) { Tag = "MainCamera" };
        a1.AddComponent<Marker>();
        var b = new GameObject("b", root.Transform) { Tag = "MainCamera" };
        b.AddComponent<Marker>();

        Assert.Equal(["a", "a1", "b"], TransformTool.FindWithTag(root.Transform, "MainCamera").Select(t => t.Name));
        // Object a has the tag but no Marker, so the search goes on below it and reaches a1 before
        // its sibling b.
        Assert.Same(a1.GetComponent<Marker>(), TransformTool.FirstWithTagAndType<Marker>(root.Transform, "MainCamera"));
        Assert.Equal(2, TransformTool.FindWithTagAndType<Marker>(root.Transform, "MainCamera").Count);
        Assert.Empty(TransformTool.FindWithTag(a1.Transform, "MainCamera"));
        Assert.Null(TransformTool.FirstWithTagAndType<Marker>(root.Transform, "Other"));

        SceneManager.ActiveScene.Add(root);
        TransformTool.DestroyChildren(root.Transform);
        // DestroyChildren only marks the children: both are still counted until the tick below
        // removes them.
        Assert.Equal(2, root.Transform.ChildCount);
        runtime.Tick(1f / 60f);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    private sealed class Marker : Behaviour;

    public void Dispose() => runtime.Dispose();
}
