using TinyMarch.Engine.UI;

namespace TinyMarch.Game.Ads;

/// <summary>An interface rectangle that marks where the ad banner sits and how large it is, in canvas units.</summary>
public sealed class BannerIndicator : Behaviour
{
    private CanvasScaler? scaler;
    private RectTransform? rect;

    /// <summary>Sizes the rectangle to the banner and places it at the banner's extra offset.</summary>
    public void Refresh()
    {
        if (!scaler.IsAlive() || rect is null)
            return;
        rect.SizeDelta = NativeSizeManager.GetBannerCanvasSize(scaler);
        rect.AnchoredPosition = NativeSizeManager.GetAdExtraPositionOffset(scaler);
    }

    protected override void Awake()
    {
        scaler = Transform.Parent?.GameObject.GetComponentInParent<CanvasScaler>();
        rect = GameObject.RectTransform;
        if (scaler is null || rect is null)
            Log.Warning("BannerIndicator needs a rectangle transform and a CanvasScaler among its ancestors; it stays as it is", this);
    }

    protected override void Start() => Refresh();
}
