using TinyMarch.Engine.UI;
using TinyMarch.Game.Look;

namespace TinyMarch.Game.Builders;

/// <summary>The small pieces the interface builders put widgets together from: rectangles, labels and soft shadows.</summary>
internal static class UIWidgets
{
    /// <summary>The shadow under the interface's panels and buttons.</summary>
    public static readonly Color SoftShadow = new(0.05f, 0.1f, 0.2f, 0.3f);

    /// <summary>A rectangle that fills its parent.</summary>
    public static GameObject Stretched(string name, GameObject parent)
    {
        var go = new GameObject(name, parent.Transform, rect: true);
        go.RectTransform!.Stretch();
        return go;
    }

    /// <summary>A rectangle of <paramref name="size"/> at <paramref name="position"/> from its anchor on the parent.</summary>
    public static GameObject Placed(string name, GameObject parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent.Transform, rect: true);
        var rect = go.RectTransform!;
        rect.AnchorAt(anchor, pivot);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }

    /// <summary>A text in the bundled font on <paramref name="go"/>.</summary>
    public static Text Label(GameObject go, string value, float size, Color color)
    {
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontName = GameLook.FontName;
        text.FontSize = size;
        text.Color = color;
        return text;
    }

    public static void Shadow(Graphic g, Vector2 offset, float softness, Color? color = null)
    {
        g.ShadowColor = color ?? SoftShadow;
        g.ShadowOffset = offset;
        g.ShadowSoftness = softness;
    }
}
