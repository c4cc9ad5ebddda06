/*
 * Compares draw items through two shared instances that differ only in backToFront. The queue
 * decides first in both, so depth or state only orders items within one queue.
 */
namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>Sort orders for a camera pass: opaque items grouped by state to save switches, transparent ones back to front.</summary>
internal sealed class DrawItemOrder : IComparer<DrawItem>
{
    public static readonly DrawItemOrder Opaque = new(false);
    public static readonly DrawItemOrder Transparent = new(true);

    private readonly bool backToFront;

    private DrawItemOrder(bool backToFront)
    {
        this.backToFront = backToFront;
    }

    public int Compare(DrawItem a, DrawItem b)
    {
        var c = a.Queue.CompareTo(b.Queue);
        if (c != 0)
            return c;
        if (backToFront)
        {
            // The operands are swapped to put the larger depth first: depth 10 draws before depth
            // 3.
            c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }
        c = a.Program.Id.CompareTo(b.Program.Id);
        if (c != 0)
            return c;
        c = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
        if (c != 0)
            return c;
        c = a.Mesh.Vao.CompareTo(b.Mesh.Vao);
        // Creation order settles ties, which an unstable sort could otherwise shuffle between
        // frames.
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }
}
