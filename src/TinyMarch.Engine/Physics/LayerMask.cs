namespace TinyMarch.Engine.Physics;

/// <summary>Named physics layers (0…31). The game names its layers at start-up; masks are bit sets of layers.</summary>
public static class LayerMask
{
    private static readonly string?[] names = new string?[32];

    static LayerMask() => Reset();

    /// <summary>Names a layer number.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), "layers are numbered 0 to 31");
        names[layer] = name;
    }

    /// <summary>The number of the layer of that name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < names.Length; i++)
            if (names[i] == name)
                return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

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

    /// <summary>Back to the built-in layers only ("Default", "Ignore Raycast", "UI").</summary>
    internal static void Reset()
    {
        Array.Clear(names);
        names[0] = "Default";
        names[2] = "Ignore Raycast";
        names[5] = "UI";
    }
}
