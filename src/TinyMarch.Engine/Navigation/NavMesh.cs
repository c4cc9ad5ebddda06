using System.Numerics;

namespace TinyMarch.Engine.Navigation;

/// <summary>Queries on the navigation mesh built from the enabled sources.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="position"/>.</summary>
    public static bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        _ = position;
        _ = maxDistance;
        _ = areaMask;
        hit = default;
        return false;
    }

    /// <summary>A path between two points; true when a path (complete or partial) was found.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        _ = from;
        _ = to;
        _ = areaMask;
        path.ClearCorners();
        return false;
    }
}
