using TinyMarch.Game.Game;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.UI;

/// <summary>Floats praise words over points of the stage; each word is a child that destroys itself.</summary>
public sealed class GoodWordUI : Behaviour
{
    /// <summary>One floating word; its root is a rectangle carrying a <see cref="GoodWordItem"/>.</summary>
    public Prefab? itemTemplate;

    /// <summary>A word showing <paramref name="text"/> at the canvas point of <paramref name="worldPos"/>.</summary>
    public void Create(Vector3 worldPos, string text)
    {
        if (itemTemplate is null)
        {
            Log.Error("the praise word spawner has no word template; no praise is shown", this);
            return;
        }
        var go = Instantiate(itemTemplate, Transform);
        TransformTool.Reset(go.Transform);
        if (go.RectTransform is { } rect && G.ui is not null)
        {
            var p = G.ui.WorldToUIPos(worldPos);
            rect.AnchoredPosition = new Vector2(p.X, p.Y);
        }
        go.GetComponent<GoodWordItem>()?.SetText(text);
    }

    /// <summary>Destroys every word still floating.</summary>
    public void Reset() => TransformTool.DestroyChildren(Transform);
}
