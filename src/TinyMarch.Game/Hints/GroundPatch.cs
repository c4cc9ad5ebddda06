namespace TinyMarch.Game.Hints;

/// <summary>
/// Ground painted on top of a stage's terrain as the search found it: the lattice points raised (their index
/// y · width + x, ascending) and the bytes they hold once raised. Painting only raises, so a patch only grows.
/// </summary>
public sealed class GroundPatch
{
    public static readonly GroundPatch Empty = new([], []);

    public GroundPatch(int[] indices, byte[] values)
    {
        Indices = indices;
        Values = values;
    }

    public int[] Indices { get; }
    public byte[] Values { get; }

    /// <summary>Lattice points raised.</summary>
    public int Count => Indices.Length;

    /// <summary>This patch with the points of <paramref name="more"/> (index, value) added; points already in it stay as they are.</summary>
    public GroundPatch With(List<(int index, byte value)> more)
    {
        if (more.Count == 0)
            return this;
        more.Sort((a, b) => a.index.CompareTo(b.index));
        var indices = new List<int>(Indices.Length + more.Count);
        var values = new List<byte>(Indices.Length + more.Count);
        int i = 0, j = 0;
        while (i < Indices.Length || j < more.Count)
        {
            if (j >= more.Count || (i < Indices.Length && Indices[i] < more[j].index))
            {
                indices.Add(Indices[i]);
                values.Add(Values[i]);
                i++;
            }
            else if (i >= Indices.Length || more[j].index < Indices[i])
            {
                if (indices.Count == 0 || indices[^1] != more[j].index)
                {
                    indices.Add(more[j].index);
                    values.Add(more[j].value);
                }
                j++;
            }
            else
            {
                indices.Add(Indices[i]);
                values.Add(Values[i]);
                i++;
                j++;
            }
        }
        return new GroundPatch([.. indices], [.. values]);
    }
}
