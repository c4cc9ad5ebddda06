using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Physics;

/// <summary>One runtime's named physics layers (0…31); starts with the built-in "Default", "Ignore Raycast" and "UI".</summary>
public sealed class LayerTable
{
    /// <summary>The layer names of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static LayerTable? current;

    internal static LayerTable Current => current ?? throw RuntimeMissing.Error();

    private readonly string?[] names = new string?[32];

    public LayerTable()
    {
        names[0] = "Default";
        names[2] = "Ignore Raycast";
        names[5] = "UI";
    }

    /// <summary>Names a layer number.</summary>
    public void Define(int layer, string name)
    {
        if (layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), "layers are numbered 0 to 31");
        names[layer] = name;
    }

    /// <summary>The number of the layer of that name, or −1.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < names.Length; i++)
            if (names[i] == name)
                return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
}
