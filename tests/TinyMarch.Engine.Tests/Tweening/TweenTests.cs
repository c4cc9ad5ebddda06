/*
 * Checks the easing curves and how tweens run over time, from delay to completion or early end. A
 * tween advances only as Frame steps the engine by 1/60 s, so the frame counts stand for exact
 * times.
 */
using System.Numerics;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.Tweening;

namespace TinyMarch.Engine.Tests.Tweening;

public sealed class TweenTests : EngineFixture
{
    /// <summary>
    /// OutCubic is 1 - (1 - t)^3, so 0.6 gives 1 - 0.064 = 0.936. OutQuad is 1 - (1 - t)^2, so 0.5
    /// gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutCubic, 0.6f, 0.936f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutCubic, 1f, 1f)]
    public void Easing_curves_hit_their_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void An_out_cubic_tween_is_at_93_6_percent_at_six_tenths_of_its_time()
    {
        var go = new GameObject("t");
        SceneManager.ActiveScene.Add(go);
        var value = 0f;
        Tweens.To(() => value, v => value = v, 60f, 1f, go).SetEase(Ease.OutCubic);
        Frame(36);
        // 36 frames are 0.6 s of the 1 s, and 60 * 0.936 = 56.16.
        Assert.Equal(56.16f, value, 3);
        Frame(24);
        // Compared without tolerance: a finished tween must land exactly on its end value.
        Assert.Equal(60f, value);
    }

    [Fact]
    public void The_default_ease_is_out_quad_until_changed_and_a_delay_holds_the_start()
    {
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        var go = new GameObject("t");
        SceneManager.ActiveScene.Add(go);
        // Set before the tween is made, which takes this ease without a call to SetEase.
        Tweens.DefaultEase = Ease.Linear;
        var tween = go.Transform.TweenScale(Vector3.Zero, 1f).SetDelay(0.5f);
        Assert.Equal(Ease.Linear, tween.Ease);
        // 30 frames use up the 0.5 s delay with the scale untouched. The next 30 bring it halfway,
        // and the last 30 finish it.
        Frame(30);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Frame(30);
        Assert.Equal(0.5f, go.Transform.LocalScale.X, 3);
        Frame(30);
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_tween_dies_with_its_target()
    {
        var go = new GameObject("t");
        SceneManager.ActiveScene.Add(go);
        var tween = go.Transform.TweenPosition(new Vector3(10, 0, 0), 1f);
        Frame(10);
        var x = go.Transform.Position.X;
        EngineObject.DestroyImmediate(go);
        Frame(10);
        // Killed and complete are separate ends: a tween that loses its target is killed, does not
        // count as complete and no longer moves it.
        Assert.True(tween.IsKilled);
        Assert.False(tween.IsComplete);
        Assert.Equal(x, go.Transform.Position.X);
    }
}
