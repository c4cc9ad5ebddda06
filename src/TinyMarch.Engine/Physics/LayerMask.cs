namespace TinyMarch.Engine.Physics;

/// <summary>Named physics layers (0…31) of the current runtime. The game names its layers at start-up; masks are bit sets of layers.</summary>
public static class LayerMask
{
    private static LayerTable T => LayerTable.Current;

    /// <summary>Names a layer number.</summary>
    public static void Define(int layer, string name) => T.Define(layer, name);

    /// <summary>The number of the layer of that name, or −1.</summary>
    public static int NameToLayer(string name) => T.NameToLayer(name);

    public static string LayerToName(int layer) => T.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0)
                mask |= 1 << l;
        }
        return mask;
    }
}
