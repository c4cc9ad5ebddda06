using System.Numerics;
using Jitter2.Collision.Shapes;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// A collision shape on an object, sized by the object's world scale. It takes part in the simulation
/// and in queries while it is enabled on an active object: as a static shape that follows its transform,
/// or as part of the body of the nearest <see cref="Rigidbody"/> on its object or an ancestor.
/// Its physics layer is its object's <see cref="GameObject.Layer"/>. Changing its shape at run time
/// rebuilds it at the next physics step; queries always see the current shape.
/// </summary>
[ExecuteAlways]
public abstract class Collider : Behaviour
{
    /// <summary>The smallest extent a simulated shape is given, so that objects shrunk to nothing stay valid.</summary>
    internal const float MinExtent = 1e-3f;

    private bool isTrigger;
    private int geoTransformVersion = -1;
    private int geoShapeVersion = -1;
    private int geoContentVersion = -1;
    private bool geoValid;
    private Vector3 geoMin;
    private Vector3 geoMax;

    // Simulation state, kept by the physics world.
    internal PhysicsWorld? world;
    internal int worldIndex = -1;
    internal Rigidbody? owner;
    internal int ownerCheckedTransform = -1;
    internal int ownerCheckedSet = -1;
    internal JBody? body;
    internal bool ownsBody;
    internal readonly List<RigidBodyShape> shapes = new();
    internal bool built;
    internal int simTransformVersion = -1;
    internal int simOwnerVersion = -1;
    internal int simShapeVersion = -1;
    internal int simContentVersion = -1;
    internal ShapeFrame builtFrame;

    /// <summary>The static cell a static collider belongs to; while <see cref="waiting"/>, it has no shapes yet.</summary>
    internal PhysicsWorld.StaticCell? cell;
    internal bool waiting;
    internal int waitingIndex;

    /// <summary>Has had shapes in the simulation since it last left the world, so contacts may name it.</summary>
    internal bool simulated;

    // What a rigid body's collider last looked around itself with, for the static cells near it.
    internal int wakeCheckedTransform = -1;
    internal int wakeCheckedShape = -1;
    internal (int, int, int, int) wakeCheckedCells = (int.MinValue, 0, 0, 0);
    internal int wakeCheckedStamp = -1;

    /// <summary>A trigger pushes nothing; it reports OnTriggerEnter/Stay/Exit instead of collisions.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => world is not null && built ? owner : PhysicsWorld.FindOwner(this);

    /// <summary>The world-space axis-aligned bounds of the shape (empty when it has none).</summary>
    public Bounds Bounds => RefreshGeometry() ? Bounds.FromMinMax(geoMin, geoMax) : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>The world-space bounds found by the last <see cref="RefreshGeometry"/>.</summary>
    internal Vector3 GeometryMin => geoMin;
    internal Vector3 GeometryMax => geoMax;

    /// <summary>Bumped by every change of the shape's own settings.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>Changes whenever data the collider refers to changes (its mesh, or that mesh's contents).</summary>
    internal virtual int ContentVersion => 0;

    /// <summary>Taking part in queries and the simulation: enabled, on an active object of a scene.</summary>
    internal bool InWorld => world is not null;

    protected void ShapeChanged() => ShapeVersion++;

    /// <summary>
    /// Casts the ray against this collider alone, whatever its layer; false when it is disabled,
    /// inactive, has no shape, or the ray starts inside it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!InWorld || !RefreshGeometry() || !BoundsHitBy(ray, maxDistance) || !Raycast(ray, maxDistance, out var d, out var n))
            return false;
        hit = new RaycastHit { Point = ray.GetPoint(d), Normal = n, Distance = d, Collider = this };
        return true;
    }

    internal override void EngineEnable() => PhysicsWorld.Current.AddCollider(this);

    internal override void EngineDisable() => world?.RemoveCollider(this);

    internal override void EngineDestroy() => EngineDisable();

    /// <summary>Brings the world-space query geometry up to date; false when the collider has no shape to hit.</summary>
    internal bool RefreshGeometry()
    {
        var t = Transform;
        var content = ContentVersion;
        if (t.Version == geoTransformVersion && ShapeVersion == geoShapeVersion && content == geoContentVersion)
            return geoValid;
        geoTransformVersion = t.Version;
        geoShapeVersion = ShapeVersion;
        geoContentVersion = content;
        geoValid = UpdateGeometry(t, out geoMin, out geoMax);
        return geoValid;
    }

    /// <summary>Whether the collider's bounds come within <paramref name="maxDistance"/> of the ray.</summary>
    internal bool BoundsHitBy(in Ray ray, float maxDistance) =>
        PhysicsGeometry.RayHitsAabb(ray.Origin, ray.Direction, geoMin, geoMax, maxDistance);

    /// <summary>Whether the sphere touches the collider's bounds.</summary>
    internal bool BoundsTouch(Vector3 center, float radius) => PhysicsGeometry.SphereAabb(center, radius, geoMin, geoMax);

    /// <summary>Recomputes the world-space geometry from the transform and settings.</summary>
    private protected abstract bool UpdateGeometry(Transform t, out Vector3 min, out Vector3 max);

    /// <summary>The nearest front-facing hit of the ray within <paramref name="maxDistance"/> (geometry is fresh).</summary>
    internal abstract bool Raycast(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Whether the sphere touches the shape (geometry is fresh).</summary>
    internal abstract bool OverlapsSphere(Vector3 center, float radius);

    /// <summary>Makes the simulation shapes of this collider in the frame of its body.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>
    /// Fits the shapes built before (<paramref name="shapes"/>, in the simulation) to <paramref name="frame"/> and the
    /// collider's size now, in place, as <see cref="BuildShapes"/> would build them; false when they cannot be (then
    /// they are built anew). Moving or resizing a collider so allocates nothing.
    /// </summary>
    internal virtual bool Refit(in ShapeFrame frame, List<RigidBodyShape> shapes) => false;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
