using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>A computed path: its status and its corners, first (the start) to last; the buffer is reused.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] corners = new Vector3[16];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int CornerCount { get; internal set; }

    /// <summary>The corners, first (the start) to last (the end); valid until the path is computed again.</summary>
    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, CornerCount);

    /// <summary>A fresh array of the corners (allocates).</summary>
    public Vector3[] GetCorners() => Corners.ToArray();

    /// <summary>The sum of the straight distances between consecutive corners.</summary>
    public float Length
    {
        get
        {
            var len = 0f;
            for (var i = 1; i < CornerCount; i++)
                len += Vector3.Distance(corners[i - 1], corners[i]);
            return len;
        }
    }

    /// <summary>Grows the corner buffer to hold at least <paramref name="count"/> corners.</summary>
    internal void EnsureCapacity(int count)
    {
        if (corners.Length < count)
            Array.Resize(ref corners, Math.Max(count, corners.Length * 2));
    }

    /// <summary>Forgets the corners (the buffer stays) and marks the path invalid.</summary>
    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }
}
