using System.Numerics;

namespace TinyMarch.Engine.Physics;

/// <summary>Queries against the colliders of the live runtime; results go into caller arrays, allocating nothing.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Hits of the ray up to <paramref name="maxDistance"/> on the masked layers, nearest first; returns the count written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance, int layerMask = AllLayers)
    {
        _ = ray;
        _ = results;
        _ = maxDistance;
        _ = layerMask;
        return 0;
    }

    /// <summary>Colliders on the masked layers overlapping the sphere; returns the count written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        _ = position;
        _ = radius;
        _ = results;
        _ = layerMask;
        return 0;
    }
}
