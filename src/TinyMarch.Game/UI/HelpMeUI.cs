using TinyMarch.Engine.Animation;
using TinyMarch.Game.View;

namespace TinyMarch.Game.UI;

/// <summary>The speech bubble in which the caged tiny calls for help, hung over the cage.</summary>
public sealed class HelpMeUI : Behaviour
{
    /// <summary>The interface root the widget stands under, found on first use.</summary>
    private UIManager? ui => root ??= GetComponentInParent<UIManager>();

    private UIManager? root;

    /// <summary>The bubble's rectangle.</summary>
    public RectTransform? dialog;

    /// <summary>Shows the bubble in its first state and hides it on "Hide".</summary>
    public Animator? anim;

    /// <summary>The frame in which a cage last placed the bubble; a stage without a cage shows none.</summary>
    public long placedFrame = -1;

    /// <summary>
    /// Hangs the bubble's tail at the canvas point of <paramref name="worldPos"/> where the bubble is then wholly in
    /// the free part of the window and covers no badge or the goal; otherwise at the clear place beside its cage
    /// that the screen layout chose. A phone keeps the tail at that point.
    /// </summary>
    public void SetPos(Vector3 worldPos)
    {
        if (dialog is null || ui is null)
            return;
        Vector3 p;
        // A cage places the bubble, so the stage has one: a layout without it looks for it again.
        if (ui.CurrentLayout() is { HelpBubble: null })
            ui.ForgetStageParts();
        if (!Application.IsMobilePlatform && ui.CurrentLayout() is { HelpBubble: { } bubble })
            p = ui.ScreenToCanvasPos(new Vector3(bubble.X + bubble.Width * ScreenLayout.BubbleTipX, bubble.Y, 0));
        else
            p = ui.WorldToUIPos(worldPos);
        dialog.AnchoredPosition = new Vector2(p.X, p.Y);
        placedFrame = Time.FrameCount;
    }

    /// <summary>A cage placed the bubble in this frame.</summary>
    public bool IsPlaced => placedFrame == Time.FrameCount;

    /// <summary>Restarts the bubble's animator from its first state by switching the widget off and on.</summary>
    public void Reset()
    {
        GameObject.SetActive(false);
        GameObject.SetActive(true);
    }

    public void Hide() => anim?.SetTrigger("Hide");
}
