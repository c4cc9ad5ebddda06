/*
 * Covers the alpha tween on a graphic, from its timing to its end when the graphic is destroyed,
 * and the log entry for a graphic on an object without a rectangle transform. Tweens advance only
 * through Tick, at 60 frames a second.
 */
using System.Numerics;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tweening;
using TinyMarch.Engine.UI;

namespace TinyMarch.Engine.Tests.UI;

public class GraphicTests
{
    [Fact]
    public void An_alpha_tween_fades_the_graphic_to_its_end_value()
    {
        using var ui = new UITestScene();
        var label = UITestScene.Widget<Text>(ui.Root, "Word", Vector2.Zero, new Vector2(100, 40));
        label.Color = new Color(1, 1, 1, 1);
        ui.Attach();

        var tween = label.TweenAlpha(0, 0.4f).SetEase(Ease.Linear);
        // The tween lasts 0.4 s, or 24 frames, so 12 ticks bring a linear fade to about 0.5. The
        // next 13 go one frame past the end, which leaves room for rounding.
        ui.Tick(12);
        Assert.InRange(label.Alpha, 0.45f, 0.55f);
        ui.Tick(13);

        Assert.True(tween.IsComplete);
        Assert.Equal(0f, label.Alpha);
        Assert.Equal(1f, label.Color.R);
    }

    [Fact]
    public void An_alpha_tween_dies_with_its_graphic()
    {
        using var ui = new UITestScene();
        var label = UITestScene.Widget<Text>(ui.Root, "Word", Vector2.Zero, new Vector2(100, 40));
        ui.Attach();

        var tween = label.TweenAlpha(0, 1f);
        ui.Tick(6);
        // Only 6 of the tween's 60 frames have run, so it cannot have ended by itself.
        EngineObject.Destroy(label.GameObject);
        ui.Tick(2);

        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void A_graphic_without_a_rectangle_transform_is_reported()
    {
        using var ui = new UITestScene();
        // Leaving out rect: true gives the object a plain transform, and the entry is expected
        // without any tick.
        var go = new GameObject("Plain", ui.Root.Transform);
        go.AddComponent<Image>();
        ui.Attach();

        Assert.Contains(Engine.Platform.Log.Entries, e => e.Message.Contains("'Plain' has no rectangle transform"));
    }
}
