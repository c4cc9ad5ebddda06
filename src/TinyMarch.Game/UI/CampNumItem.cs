using System.Globalization;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Army;
using TinyMarch.Game.Util;
using TinyMarch.Game.View;

namespace TinyMarch.Game.UI;

/// <summary>
/// A camp's number badge: follows the camp on the canvas, shows its strength in its faction's colour, goes blank
/// while the camp's number is hidden, and removes itself when the camp marches off or is gone.
/// </summary>
[ExecutionOrder(GameOrder.UIFollower)]
public sealed class CampNumItem : Behaviour
{
    /// <summary>The interface root the widget stands under, found on first use.</summary>
    private UIManager? ui => root ??= GetComponentInParent<UIManager>();

    private UIManager? root;

    public Text? label;
    public Image? img;
    public Color red = Color.Hex("#EF4A3C");
    public Color blue = Color.Hex("#2F7DF6");
    public Camp? camp;

    /// <summary>Badge width for one digit, and what each further digit adds, in canvas units.</summary>
    private const float badgeWidth = ScreenLayout.BadgeWidth;
    private const float digitWidth = ScreenLayout.BadgeDigitWidth;

    public void Set(Camp camp)
    {
        this.camp = camp;
        RefreshPos();
        ShowStrength();
    }

    /// <summary>
    /// Just above its own camp on screen: the badge stands on the camp's projected top, lifted clear of other badges
    /// and camps (the screen layout places every badge together). On a phone, and without a layout to ask, two units above the camp and one camp radius
    /// further from the camera when there is no layout to ask.
    /// </summary>
    public void RefreshPos()
    {
        if (!camp.IsAlive() || ui is null || GameObject.RectTransform is not { } rect)
            return;
        if (!Application.IsMobilePlatform && ui.CurrentLayout() is { } layout && layout.TryGetCamp(camp!, out var box) && box.Badge is { } badge)
        {
            var c = ui.ScreenToCanvasPos(new Vector3(badge.Center, 0));
            rect.AnchoredPosition = new Vector2(c.X, c.Y);
            return;
        }
        var p = ui.WorldToUIPos(camp!.Transform.Position + new Vector3(0, 2, camp.radius));
        rect.AnchoredPosition = new Vector2(p.X, p.Y);
    }

    protected override void Update()
    {
        if (!camp.IsAlive() || camp.isStartOff)
        {
            Destroy(GameObject);
            return;
        }
        RefreshPos();
        if (camp.hideCampNum)
        {
            if (label is not null)
                label.Value = "";
            img?.GameObject.SetActive(false);
        }
        else
        {
            img?.GameObject.SetActive(true);
            ShowStrength();
        }
    }

    private int shownStrength;
    private string? shownText;

    private void ShowStrength()
    {
        if (!camp.IsAlive())
            return;
        // The number is formatted only when it changes: a string a frame is garbage once it passes 299.
        var strength = camp!.GetStrength();
        if (strength != shownStrength || shownText is null)
        {
            shownStrength = strength;
            shownText = strength.ToString(CultureInfo.InvariantCulture);
        }
        var text = shownText;
        if (label is not null)
            label.Value = text;
        if (img is not null)
            img.Color = camp.faction == Faction.red ? red : blue;
        // The badge and the number stretch over the item's rectangle, which widens with the digits.
        if (GameObject.RectTransform is { } rect)
            rect.SizeDelta = rect.SizeDelta with { X = badgeWidth + digitWidth * (text.Length - 1) };
    }
}
