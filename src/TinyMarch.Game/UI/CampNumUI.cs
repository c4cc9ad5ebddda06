using TinyMarch.Game.Army;
using TinyMarch.Game.Util;

namespace TinyMarch.Game.UI;

/// <summary>Makes the number badge of each camp; the badges are its children and remove themselves.</summary>
public sealed class CampNumUI : Behaviour
{
    /// <summary>The interface root the widget stands under, found on first use.</summary>
    private UIManager? ui => root ??= GetComponentInParent<UIManager>();

    private UIManager? root;

    /// <summary>The badge copied for each camp; its root carries a <see cref="CampNumItem"/>.</summary>
    public Prefab? itemTemplate;

    public void Create(Camp camp)
    {
        if (itemTemplate is null)
        {
            Log.Error("the camp label spawner has no label template; camps show no numbers", this);
            return;
        }
        // A camp that asks for its label may be new to the stage: the screen layout looks for the camps again.
        ui?.ForgetStageParts();
        var go = Instantiate(itemTemplate, Transform);
        TransformTool.Reset(go.Transform);
        if (go.GetComponent<CampNumItem>() is { } item)
        {
            item.Set(camp);
            return;
        }
        Log.Error($"the camp label template '{itemTemplate.Name}' has no CampNumItem on its root", this);
        DestroyImmediate(go);
    }
}
