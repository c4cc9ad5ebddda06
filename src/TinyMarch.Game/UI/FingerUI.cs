using TinyMarch.Game.Game;
using EngineInput = TinyMarch.Engine.Platform.Input;

namespace TinyMarch.Game.UI;

/// <summary>
/// A fingertip marker under the held pointer, over the stage and over the interface alike, whether or not a
/// stroke is open; it is gone in the frame the pointer lifts.
/// </summary>
[ExecutionOrder(GameOrder.UIFollower)]
public sealed class FingerUI : Behaviour
{
    /// <summary>The marker's rectangle, anchored at the canvas's bottom-left corner.</summary>
    public RectTransform? fingerImg;

    protected override void Awake() => fingerImg?.GameObject.SetActive(false);

    protected override void Update()
    {
        if (fingerImg is null)
            return;
        if (!EngineInput.GetPointer() || G.ui is null)
        {
            fingerImg.GameObject.SetActive(false);
            return;
        }
        fingerImg.GameObject.SetActive(true);
        var p = G.ui.ScreenToCanvasPos(EngineInput.PointerPosition);
        fingerImg.AnchoredPosition = new Vector2(p.X, p.Y);
    }
}
