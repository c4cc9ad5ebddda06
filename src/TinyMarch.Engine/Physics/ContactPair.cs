using System.Numerics;

namespace TinyMarch.Engine.Physics;

/// <summary>Two colliders that touch (or overlap, for a trigger), with the records handed to each side.</summary>
internal sealed class ContactPair
{
    /// <summary>Most contact points kept per pair.</summary>
    public const int MaxPoints = 16;

    public readonly List<Vector3> Points = new(4);
    public readonly Collision ForA = new();
    public readonly Collision ForB = new();

    /// <summary>The collider with the lower instance id.</summary>
    public Collider A = null!;

    public Collider B = null!;
    public bool IsTrigger;

    /// <summary>The physics step that last saw the pair touching.</summary>
    public int Stamp;

    /// <summary>The step whose contact points <see cref="Points"/> holds.</summary>
    public int PointsStamp;

    /// <summary>No event has been sent for the pair yet.</summary>
    public bool IsNew;

    /// <summary>One side left the world; the pair ends unless the next step sees it touching again.</summary>
    public bool Removed;

    public void Set(Collider a, Collider b, bool trigger)
    {
        A = a;
        B = b;
        IsTrigger = trigger;
        Stamp = 0;
        PointsStamp = 0;
        IsNew = true;
        Removed = false;
        Points.Clear();
        ForA.Collider = b;
        ForA.Contacts = Points;
        ForB.Collider = a;
        ForB.Contacts = Points;
    }

    public void Clear()
    {
        A = null!;
        B = null!;
        ForA.Collider = null!;
        ForB.Collider = null!;
        Points.Clear();
    }
}
