/*
 * Checks the marker that shows where the finger presses. Tests queue pointer events on the
 * fixture's input, and the marker reacts when the next frame runs. It must follow a held pointer,
 * vanish in the frame of the release, and not count as interface under the pointer.
 */
using System.Numerics;
using TinyMarch.Engine.UI;
using static TinyMarch.Game.Tests.UI.UIFixture;

namespace TinyMarch.Game.Tests.UI;

public sealed class FingerUITests : IDisposable
{
    /// <summary>
    /// At 1080 × 1920 the canvas factor is 1334 / 1920, so the pointer at (540, 960) gives
    /// (375.1875, 667), and half of that gives (187.59375, 333.5).
    /// </summary>
    private readonly UIFixture fx = new(1080, 1920);

    /// <summary>
    /// A fresh view is made at each use, but it reads the live rectangle, so its values are those
    /// of the current frame.
    /// </summary>
    private static MarkerView Marker => new(Ui.GetComponentInChildren<TinyMarch.Game.UI.FingerUI>()!.fingerImg!);

    private readonly record struct MarkerView(Engine.Scenes.RectTransform Rect)
    {
        public bool Shown => Rect.GameObject.ActiveInHierarchy;
        public Vector2 At => Rect.AnchoredPosition;
    }

    [Fact]
    public void The_marker_follows_the_held_pointer_and_is_gone_in_the_frame_of_the_release()
    {
        Assert.False(Marker.Shown);

        fx.Input.Press(new Vector2(540, 960));
        fx.Host.Frame();
        Assert.True(Marker.Shown);
        Assert.Equal(375.1875f, Marker.At.X, 3);
        Assert.Equal(667f, Marker.At.Y, 3);

        fx.Input.Move(new Vector2(270, 480));
        fx.Host.Frame();
        Assert.True(Marker.Shown);
        Assert.Equal(new Vector2(187.59375f, 333.5f), Marker.At);

        fx.Input.Release(new Vector2(270, 480));
        fx.Host.Frame();
        Assert.False(Marker.Shown);
        fx.Host.StepFrames(3);
        Assert.False(Marker.Shown);
    }

    [Fact]
    public void The_marker_shows_over_the_interface_too_but_never_counts_as_interface_itself()
    {
        fx.Input.Press(RetryButtonOnScreen);
        fx.Host.Frame();
        Assert.True(Marker.Shown);
        Assert.True(Ui.IsOverUI());
        fx.Input.Release(RetryButtonOnScreen);
        fx.Host.Frame();

        var open = new Vector2(540, 700);
        fx.Input.Press(open);
        fx.Host.Frame();
        Assert.True(Marker.Shown);
        // The marker's own image lies under the pointer here, yet IsOverUI must answer false.
        // Otherwise each press would seem to hit the interface and could not reach the stage.
        var canvasPoint = Ui.ScreenToCanvasPos(new Vector3(open, 0));
        Assert.True(Marker.Rect.GetComponent<Image>()!.GetCanvasRect().Contains(new Vector2(canvasPoint.X, canvasPoint.Y)));
        Assert.False(Ui.IsOverUI());
    }

    [Fact]
    public void A_press_and_release_in_one_frame_never_shows_the_marker()
    {
        // Both events are queued before the frame runs, so by then nothing is held and the marker
        // has no reason to show.
        fx.Input.Press(new Vector2(300, 300));
        fx.Input.Release(new Vector2(300, 300));
        fx.Host.Frame();
        Assert.False(Marker.Shown);
    }

    public void Dispose() => fx.Dispose();
}
