using System.Numerics;
using TinyMarch.Engine.Maths;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// Queries against the colliders of the live runtime: enabled colliders on active objects whose layer
/// is in the mask, triggers included unless <see cref="QueriesHitTriggers"/> is off. They see every
/// collider as it stands now, even if it moved or changed since the last physics step, and write into
/// caller arrays, allocating nothing. A ray that starts inside a box or sphere does not hit it; mesh
/// triangles are hit from their front side only.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer but "Ignore Raycast" (layer 2): the mask queries use when given none.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Whether queries report trigger colliders; on for every new runtime.</summary>
    public static bool QueriesHitTriggers
    {
        get => PhysicsWorld.Current.QueriesHitTriggers;
        set => PhysicsWorld.Current.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Hits of the ray up to <paramref name="maxDistance"/> on the masked layers, nearest first, at most
    /// one per collider; when there are more hits than room, the nearest ones are kept. Returns the count written.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !(maxDistance >= 0))
            return 0;
        var world = PhysicsWorld.Current;
        var colliders = world.Colliders;
        var triggers = world.QueriesHitTriggers;
        var count = 0;
        foreach (var c in colliders)
        {
            if (!Accepts(c, layerMask, triggers) || !c.RefreshGeometry())
                continue;
            // Once the array is full, only a hit nearer than the farthest kept one matters.
            var reach = count == results.Length ? results[count - 1].Distance : maxDistance;
            if (!c.BoundsHitBy(ray, reach) || !c.Raycast(ray, reach, out var d, out var n))
                continue;
            if (count == results.Length && d >= results[count - 1].Distance)
                continue;
            var i = count < results.Length ? count++ : count - 1;
            while (i > 0 && results[i - 1].Distance > d)
            {
                results[i] = results[i - 1];
                i--;
            }
            results[i] = new RaycastHit { Point = ray.GetPoint(d), Normal = n, Distance = d, Collider = c };
        }
        return count;
    }

    /// <summary>The nearest hit of the ray on the masked layers, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance >= 0))
            return false;
        var world = PhysicsWorld.Current;
        var triggers = world.QueriesHitTriggers;
        var found = false;
        var reach = maxDistance;
        foreach (var c in world.Colliders)
        {
            if (!Accepts(c, layerMask, triggers) || !c.RefreshGeometry())
                continue;
            if (!c.BoundsHitBy(ray, reach) || !c.Raycast(ray, reach, out var d, out var n))
                continue;
            if (found && d >= reach)
                continue;
            reach = d;
            found = true;
            hit = new RaycastHit { Point = ray.GetPoint(d), Normal = n, Distance = d, Collider = c };
        }
        return found;
    }

    /// <summary>Whether the ray hits anything on the masked layers within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>
    /// Colliders on the masked layers that touch the sphere, in no particular order, as many as fit;
    /// returns the count written.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !(radius >= 0) || !float.IsFinite(position.X + position.Y + position.Z))
            return 0;
        var world = PhysicsWorld.Current;
        var triggers = world.QueriesHitTriggers;
        var count = 0;
        foreach (var c in world.Colliders)
        {
            if (!Accepts(c, layerMask, triggers) || !c.RefreshGeometry())
                continue;
            if (!c.BoundsTouch(position, radius) || !c.OverlapsSphere(position, radius))
                continue;
            results[count++] = c;
            if (count == results.Length)
                break;
        }
        return count;
    }

    private static bool Accepts(Collider c, int layerMask, bool triggers)
    {
        var layer = c.GameObject.Layer;
        return (uint)layer < 32 && (layerMask & (1 << layer)) != 0 && (triggers || !c.IsTrigger);
    }
}
