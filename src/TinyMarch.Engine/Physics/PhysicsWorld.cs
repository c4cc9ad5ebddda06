using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// The runtime's physics: the colliders and rigid bodies in play and the Jitter world that simulates
/// them, stepped at the fixed rate. Before each step it brings the simulation up to date with the scene
/// (transforms moved by code, shapes changed, bodies added); after it, it writes the bodies' poses back
/// to their transforms and delivers the step's contact events. Static colliders put their shapes, placed in
/// the world, on the static body of the square cell they stand in; moving one rebuilds only its shapes.
/// A cell's shapes are made only once a collider of a rigid body comes near it: until then its colliders wait in
/// the cell (queries see them all the same, since queries use the colliders' own geometry), so a large terrain
/// that nothing moves over costs the simulation nothing to load, keep or remove.
/// </summary>
internal sealed class PhysicsWorld : IDisposable
{
    /// <summary>The physics world of the runtime current on this thread, set by the runtime (null when the thread has none).</summary>
    [ThreadStatic]
    internal static PhysicsWorld? current;

    internal static PhysicsWorld Current => current ?? throw RuntimeMissing.Error();

    /// <summary>Gravity along y, in units per second squared.</summary>
    public const float Gravity = -9.81f;

    /// <summary>Simulation substeps per fixed step: Jitter is tuned for steps of 1/60 s or less.</summary>
    private const int Substeps = 2;

    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly Dictionary<(int, int), StaticCell> staticCells = new();

    /// <summary>How far the bounds of any waiting static collider have reached beyond the square of its cell.</summary>
    private float waitingReach;

    /// <summary>Bumped whenever a static collider starts waiting in a cell, so that bodies look around them again.</summary>
    private int waitingStamp;

    /// <summary>Cells asleep with colliders waiting in them: while there are none, no body needs to look around.</summary>
    private int waitingCells;
    private readonly ContactTracker contacts = new();
    private World? jitter;
    private int rigidbodySet;
    private int stepCount;
    private bool disposed;

    /// <summary>Whether queries report trigger colliders (they do unless a game turns it off).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The colliders in play, for queries.</summary>
    public List<Collider> Colliders => colliders;

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount => stepCount;

    /// <summary>Touching pairs being followed.</summary>
    internal int ContactCount => contacts.Count;

    private World Jitter => jitter ??= CreateJitter();

    private World CreateJitter()
    {
        var w = new World
        {
            Gravity = new JVector(0, Gravity, 0),
            SubstepCount = Substeps,
        };
        var filter = new ContactFilter(this);
        w.NarrowPhaseFilter = filter;
        w.BroadPhaseFilter = filter;
        return w;
    }

    // ----- membership -----

    public void AddCollider(Collider c)
    {
        if (disposed || c.world is not null)
            return;
        c.world = this;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        c.built = false;
        c.owner = null;
        c.ownerCheckedTransform = -1;
    }

    public void RemoveCollider(Collider c)
    {
        if (c.world != this)
            return;
        var last = colliders[^1];
        colliders[c.worldIndex] = last;
        last.worldIndex = c.worldIndex;
        colliders.RemoveAt(colliders.Count - 1);
        c.worldIndex = -1;
        if (!disposed)
        {
            ReleaseShapes(c);
            // Only a collider that has had shapes can be in a touching pair; a terrain's waiting quads never were.
            if (c.simulated)
                contacts.Removed(c);
            c.simulated = false;
        }
        Detach(c);
        c.world = null;
        c.built = false;
    }

    public void AddRigidbody(Rigidbody rb)
    {
        if (disposed || rb.world is not null)
            return;
        rb.world = this;
        rb.worldIndex = bodies.Count;
        bodies.Add(rb);
        var b = Jitter.CreateRigidBody();
        b.Tag = rb;
        rb.body = b;
        rb.settingsDirty = true;
        rb.massDirty = true;
        rb.dampingStep = -1;
        b.AllowedMotion = AllowedMotion(rb.Constraints);
        var t = rb.Transform;
        rb.lastPosition = t.Position;
        rb.lastRotation = t.Rotation;
        b.Position = rb.lastPosition.ToJ();
        b.Orientation = rb.lastRotation.ToJ();
        rb.syncedVersion = t.Version;
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.StoredVelocity.ToJ();
            b.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        rigidbodySet++;
    }

    public void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.world != this)
            return;
        var last = bodies[^1];
        bodies[rb.worldIndex] = last;
        last.worldIndex = rb.worldIndex;
        bodies.RemoveAt(bodies.Count - 1);
        rb.worldIndex = -1;
        var b = rb.body;
        if (b is not null && !disposed)
        {
            rb.StoreVelocities(b.Velocity.ToN(), b.AngularVelocity.ToN());
            for (var i = rb.attached.Count - 1; i >= 0; i--)
            {
                var c = rb.attached[i];
                ReleaseShapes(c);
                c.owner = null;
                c.built = false;
            }
            jitter!.Remove(b);
        }
        rb.attached.Clear();
        rb.body = null;
        rb.world = null;
        rb.pendingImpulse = Vector3.Zero;
        rigidbodySet++;
    }

    /// <summary>Puts the body's island to rest now.</summary>
    public void Sleep(Rigidbody rb)
    {
        var b = rb.body;
        if (disposed || b is null || rb.IsKinematic || !b.IsActive || b.Island is not { } island)
            return;
        Jitter.ForceSleepIsland(island);
    }

    /// <summary>The enabled rigid body nearest up the collider's hierarchy, or null (a static collider).</summary>
    public static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.components)
                if (comp is Rigidbody { world: not null } rb && !rb.IsDestroyed)
                    return rb;
        }
        return null;
    }

    /// <summary>Jitter's motion flags for the freezes: what stays allowed.</summary>
    public static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>The collider a simulated shape belongs to.</summary>
    public Collider? ColliderOf(RigidBodyShape shape) => shapeOwners.GetValueOrDefault(shape.ShapeId);

    /// <summary>Called from the narrow phase: two colliders overlap in this step.</summary>
    public void RecordTouch(Collider a, Collider b, bool trigger, Vector3 point) => contacts.Touch(a, b, trigger, point);

    // ----- stepping -----

    /// <summary>
    /// One fixed step: sync the scene in, simulate, write poses back, deliver contact events.
    /// While authoring (not playing) nothing is simulated; queries still answer.
    /// </summary>
    public void Step(float dt)
    {
        if (disposed || !Application.IsPlaying || (jitter is null && colliders.Count == 0 && bodies.Count == 0))
            return;
        SyncBodies(dt);
        SyncColliders();
        WakeCellsNearBodies(dt);
        UpdateMasses();
        ApplyImpulses();
        contacts.BeginStep(++stepCount);
        Jitter.Step(dt, false);
        WriteBack();
        CollectLiveContacts();
        contacts.EndStep();
    }

    private void SyncBodies(float dt)
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (rb.settingsDirty || rb.dampingStep != dt)
            {
                rb.settingsDirty = false;
                rb.dampingStep = dt;
                var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                if (b.MotionType != type)
                    b.MotionType = type;
                b.AffectedByGravity = rb.UseGravity;
                b.Damping = (Damping(rb.Drag, dt), Damping(rb.AngularDrag, dt));
            }
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                FollowTransform(rb, b, t, dt);
                continue;
            }
            // Such a body at rest takes up its transform's pose only once it gets a shape or a freedom: a new pose
            // wakes a body for a step, and an army of tinys carried by their transforms woke every step.
            var idle = !b.IsActive && rb.attached.Count == 0 && rb.Constraints == RigidbodyConstraints.FreezeAll;
            if (t.Version != rb.syncedVersion && !idle)
                SyncPose(rb);
            // A body frozen on every axis with no shape can neither move nor be touched: it rests, so that an army of
            // tinys carried by their transforms costs the simulation nothing.
            if (b.IsActive && rb.attached.Count == 0 && rb.Constraints == RigidbodyConstraints.FreezeAll && b.Island is { } alone)
                Jitter.ForceSleepIsland(alone);
        }
    }

    /// <summary>Puts a dynamic body where its transform stands.</summary>
    private static void SyncPose(Rigidbody rb)
    {
        var t = rb.Transform;
        var b = rb.body!;
        rb.lastPosition = t.Position;
        rb.lastRotation = t.Rotation;
        b.Position = rb.lastPosition.ToJ();
        b.Orientation = rb.lastRotation.ToJ();
        rb.syncedVersion = t.Version;
    }

    /// <summary>The velocity loss per step that matches a drag of 1 / (1 + drag × step).</summary>
    private static float Damping(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    /// <summary>A kinematic body is driven by velocity to its transform's pose, so that it pushes what it meets.</summary>
    private static void FollowTransform(Rigidbody rb, JBody b, Transform t, float dt)
    {
        var target = t.Position;
        var targetRot = t.Rotation;
        var pos = b.Position.ToN();
        var rot = b.Orientation.ToN();
        var jump = target - pos;
        // A far jump (a placement, not a motion) is a teleport.
        if (rb.syncedVersion < 0 || jump.LengthSquared() > 100f)
        {
            b.Position = target.ToJ();
            b.Orientation = targetRot.ToJ();
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            rb.syncedVersion = t.Version;
            return;
        }
        b.Velocity = (jump / dt).ToJ();
        var delta = Quaternion.Normalize(targetRot * Quaternion.Conjugate(rot));
        if (delta.W < 0)
            delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        var spin = Vector3.Zero;
        if (sinHalf > 1e-6f)
        {
            var angle = 2f * MathF.Atan2(sinHalf, delta.W);
            spin = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        }
        b.AngularVelocity = spin.ToJ();
        rb.syncedVersion = t.Version;
    }

    private void SyncColliders()
    {
        foreach (var c in colliders)
        {
            var t = c.Transform;
            if (c.ownerCheckedTransform != t.Version || c.ownerCheckedSet != rigidbodySet)
            {
                c.ownerCheckedTransform = t.Version;
                c.ownerCheckedSet = rigidbodySet;
                var o = FindOwner(c);
                if (o != c.owner)
                {
                    ReleaseShapes(c);
                    Detach(c);
                    if (o is not null)
                    {
                        c.owner = o;
                        o.attached.Add(c);
                    }
                    c.built = false;
                }
            }

            var owner = c.owner;
            var shapeVersion = c.ShapeVersion;
            var content = c.ContentVersion;
            var ownerVersion = owner?.Transform.Version ?? 0;
            if (c.built && shapeVersion == c.simShapeVersion && content == c.simContentVersion &&
                t.Version == c.simTransformVersion && ownerVersion == c.simOwnerVersion)
                continue;

            // The collider's frame inside the body carrying its shapes: its rigid body's, or for a static collider the
            // static body of its cell, which stands at the origin, so the frame is the collider's place in the world.
            ShapeFrame frame;
            if (owner is not null)
            {
                var bodyTransform = owner.Transform;
                var bodyPos = bodyTransform.Position;
                var bodyRot = bodyTransform.Rotation;
                var pose = Matrix4x4.CreateFromQuaternion(bodyRot) * Matrix4x4.CreateTranslation(bodyPos);
                Matrix4x4.Invert(pose, out var inverse);
                frame = new ShapeFrame(t.LocalToWorldMatrix * inverse,
                    Quaternion.Normalize(Quaternion.Conjugate(bodyRot) * t.Rotation), t.LossyScale);
            }
            else
            {
                frame = new ShapeFrame(t.LocalToWorldMatrix, Quaternion.Normalize(t.Rotation), t.LossyScale);
            }

            var sameShape = c.built && shapeVersion == c.simShapeVersion && content == c.simContentVersion &&
                            frame.SameAs(c.builtFrame);
            // A static collider that moved is rebuilt where it now stands, which wakes what rested on it.
            if (!sameShape)
                Rebuild(c, frame);
            c.simShapeVersion = shapeVersion;
            c.simContentVersion = content;
            c.simTransformVersion = t.Version;
            c.simOwnerVersion = ownerVersion;
        }
    }

    private void Rebuild(Collider c, in ShapeFrame frame)
    {
        // A collider of a rigid body that moved in it or changed its size keeps its shapes, fitted again in place.
        if (c.built && c.owner is { body: { } carrier } holder && c.body == carrier && c.shapes.Count > 0 && c.Refit(frame, c.shapes))
        {
            c.builtFrame = frame;
            contacts.WakeTouching(c);
            holder.massDirty = true;
            if (!carrier.IsActive)
                carrier.SetActivationState(true);
            return;
        }
        ReleaseShapes(c, keepOwnBody: c.owner is null);
        c.built = true;
        c.builtFrame = frame;
        JBody body;
        if (c.owner is { body: { } ownerBody } o)
        {
            // A body that rested frozen and shapeless may not have followed its transform (see SyncBodies).
            if (!o.IsKinematic && o.syncedVersion != o.Transform.Version)
                SyncPose(o);
            body = ownerBody;
            o.massDirty = true;
            if (!body.IsActive)
                body.SetActivationState(true);
        }
        else
        {
            var cell = CellAt(c.Transform.Position);
            c.cell = cell;
            if (!cell.Awake)
            {
                // A collider reaching far beyond its cell would make every body look far around itself: it wakes its cell.
                var reach = Reach(c, cell);
                if (reach <= StaticCellSize)
                {
                    Wait(c, cell, reach);
                    return;
                }
                Wake(cell);
            }
            body = cell.Body!;
            cell.Members++;
        }
        c.body = body;
        BuildAndAdd(c, body);
    }

    private void BuildAndAdd(Collider c, JBody body)
    {
        try
        {
            c.BuildShapes(c.builtFrame, c.shapes);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' has a shape the physics cannot use: {e.Message}", c);
            c.shapes.Clear();
        }
        if (c.shapes.Count > 0)
            c.simulated = true;
        foreach (var s in c.shapes)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }
    }

    /// <summary>Side of the square cells whose static colliders share one static body.</summary>
    internal const float StaticCellSize = 8f;

    /// <summary>
    /// The square of the world whose static colliders share one static body, so that a terrain of thousands of
    /// quads makes a few hundred bodies, not one per quad. Asleep, it holds its colliders without shapes.
    /// </summary>
    internal sealed class StaticCell
    {
        public readonly int X, Z;
        public JBody? Body;
        public bool Awake;

        /// <summary>Colliders whose shapes are on <see cref="Body"/>.</summary>
        public int Members;

        /// <summary>Colliders waiting, without shapes, for the cell to wake.</summary>
        public readonly List<Collider> Waiting = new();

        public StaticCell(int x, int z) => (X, Z) = (x, z);
    }

    private static int CellIndex(float v) => (int)MathF.Floor(v / StaticCellSize);

    private StaticCell CellAt(Vector3 at)
    {
        var key = (CellIndex(at.X), CellIndex(at.Z));
        if (!staticCells.TryGetValue(key, out var cell))
        {
            cell = new StaticCell(key.Item1, key.Item2);
            staticCells[key] = cell;
        }
        return cell;
    }

    /// <summary>Static cells whose shapes are in the simulation.</summary>
    internal int AwakeCellCount
    {
        get
        {
            var n = 0;
            foreach (var cell in staticCells.Values)
                n += cell.Awake ? 1 : 0;
            return n;
        }
    }

    /// <summary>How far the collider's bounds reach beyond the square of its cell (0 when it has no shape).</summary>
    private static float Reach(Collider c, StaticCell cell)
    {
        if (!c.RefreshGeometry())
            return 0;
        float x0 = cell.X * StaticCellSize, z0 = cell.Z * StaticCellSize;
        var (min, max) = (c.GeometryMin, c.GeometryMax);
        var reach = MathF.Max(MathF.Max(x0 - min.X, max.X - x0 - StaticCellSize), MathF.Max(z0 - min.Z, max.Z - z0 - StaticCellSize));
        return MathF.Max(reach, 0);
    }

    private void Wait(Collider c, StaticCell cell, float reach)
    {
        if (cell.Waiting.Count == 0)
            waitingCells++;
        c.waiting = true;
        c.waitingIndex = cell.Waiting.Count;
        cell.Waiting.Add(c);
        waitingStamp++;
        if (reach > waitingReach)
            waitingReach = reach;
    }

    /// <summary>Takes a static collider out of its cell: off the waiting list, or off the count of the cell's members.</summary>
    private void LeaveCell(Collider c)
    {
        if (c.cell is not { } cell)
            return;
        if (c.waiting)
        {
            var list = cell.Waiting;
            var last = list[^1];
            list[c.waitingIndex] = last;
            last.waitingIndex = c.waitingIndex;
            list.RemoveAt(list.Count - 1);
            c.waiting = false;
            if (list.Count == 0)
                waitingCells--;
        }
        else if (--cell.Members == 0)
        {
            // Empty again: the cell sleeps until a body comes near what is put in it next.
            cell.Awake = false;
        }
        c.cell = null;
    }

    /// <summary>The static body of a cell waking up, made on first use, with the shapes of the colliders waiting there.</summary>
    private void Wake(StaticCell cell)
    {
        cell.Awake = true;
        if (cell.Waiting.Count > 0)
            waitingCells--;
        if (cell.Body is not { IsValid: true })
        {
            var body = Jitter.CreateRigidBody();
            body.MotionType = MotionType.Static;
            cell.Body = body;
        }
        foreach (var c in cell.Waiting)
        {
            c.waiting = false;
            c.body = cell.Body;
            cell.Members++;
            BuildAndAdd(c, cell.Body!);
        }
        cell.Waiting.Clear();
    }

    /// <summary>
    /// Wakes the static cells that the colliders of rigid bodies could touch in this step: those within their bounds,
    /// widened by what they can travel in two steps and by the reach of the colliders waiting in cells.
    /// </summary>
    private void WakeCellsNearBodies(float dt)
    {
        if (waitingCells == 0)
            return;
        foreach (var rb in bodies)
        {
            if (rb.attached.Count == 0 || rb.body is not { } b)
                continue;
            var travel = 1f + 2f * dt * b.Velocity.Length();
            foreach (var c in rb.attached)
            {
                var version = c.Transform.Version;
                var shape = c.ShapeVersion;
                var sameStamp = c.wakeCheckedStamp == waitingStamp;
                if (sameStamp && c.wakeCheckedTransform == version && c.wakeCheckedShape == shape)
                    continue;
                c.wakeCheckedTransform = version;
                c.wakeCheckedShape = shape;
                c.wakeCheckedStamp = waitingStamp;
                if (!c.RefreshGeometry())
                    continue;
                var grow = new Vector3(travel + waitingReach);
                var min = c.GeometryMin - grow;
                var max = c.GeometryMax + grow;
                var range = (CellIndex(min.X), CellIndex(min.Z), CellIndex(max.X), CellIndex(max.Z));
                // A body moving inside the same cells since the last look, with no collider waiting anew, finds nothing new.
                if (sameStamp && range == c.wakeCheckedCells)
                    continue;
                c.wakeCheckedCells = range;
                for (var x = range.Item1; x <= range.Item3; x++)
                    for (var z = range.Item2; z <= range.Item4; z++)
                        if (staticCells.TryGetValue((x, z), out var cell) && !cell.Awake)
                            Wake(cell);
            }
        }
    }

    /// <summary>Takes the collider's shapes out of the simulation, and its own static body unless it is to be reused.</summary>
    private void ReleaseShapes(Collider c, bool keepOwnBody = false)
    {
        LeaveCell(c);
        var body = c.body;
        if (c.shapes.Count > 0)
            contacts.WakeTouching(c);
        foreach (var s in c.shapes)
            shapeOwners.Remove(s.ShapeId);
        if (body is not null && body.IsValid)
        {
            if (c.ownsBody)
            {
                // The body carries this collider's shapes only.
                c.shapes.Clear();
                if (keepOwnBody)
                {
                    ClearOwnBody(body);
                    return;
                }
                jitter!.Remove(body);
            }
            else
            {
                foreach (var s in c.shapes)
                    if (s.RigidBody == body)
                        body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                if (c.owner is { } o)
                    o.massDirty = true;
            }
        }
        c.shapes.Clear();
        c.body = null;
        c.ownsBody = false;
    }

    /// <summary>Up to this many shapes, a body being reused drops them one at a time rather than all together.</summary>
    private const int ShapesRemovedOneByOne = 64;

    /// <summary>
    /// Takes every shape off a collider's own body. Jitter's ClearShapes gathers the shapes into a new collection
    /// first, about 80 bytes a shape every time a mesh collider is rebuilt; removing them from the end one at a time
    /// allocates nothing, but each removal searches the body's list, so many shapes still go all together.
    /// </summary>
    private static void ClearOwnBody(JBody body)
    {
        var shapes = body.Shapes;
        if (shapes.Count > ShapesRemovedOneByOne)
        {
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
            return;
        }
        for (var i = shapes.Count - 1; i >= 0; i--)
            body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private static void Detach(Collider c)
    {
        c.owner?.attached.Remove(c);
        c.owner = null;
    }

    private void UpdateMasses()
    {
        foreach (var rb in bodies)
        {
            if (!rb.massDirty)
                continue;
            rb.massDirty = false;
            var b = rb.body!;
            try
            {
                b.SetMassInertia(rb.Mass);
            }
            catch (NotSupportedException)
            {
                // Triangle meshes have no volume: give the body the inertia of a ball of radius 0.5.
                var k = 0.1f * rb.Mass;
                var inertia = JSymmetricMatrix.CreateScale(k, k, k);
                b.SetMassInertia(inertia, rb.Mass, false);
            }
        }
    }

    private void ApplyImpulses()
    {
        foreach (var rb in bodies)
        {
            if (rb.pendingImpulse == Vector3.Zero)
                continue;
            var impulse = rb.MaskLinear(rb.pendingImpulse);
            rb.pendingImpulse = Vector3.Zero;
            if (!rb.IsKinematic && impulse != Vector3.Zero)
                rb.body!.ApplyImpulse(impulse.ToJ(), true);
        }
    }

    private void WriteBack()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (rb.IsKinematic || !b.IsActive)
                continue;
            var p = b.Position.ToN();
            var r = b.Orientation.ToN();
            if (p == rb.lastPosition && r == rb.lastRotation)
                continue;
            var t = rb.Transform;
            if (p != rb.lastPosition)
                t.Position = p;
            if (r != rb.lastRotation)
                t.Rotation = r;
            rb.lastPosition = p;
            rb.lastRotation = r;
            rb.syncedVersion = t.Version;
        }
    }

    /// <summary>Solid pairs whose contact manifold is still alive touch too, even in a step without overlap.</summary>
    private void CollectLiveContacts()
    {
        foreach (ref var cd in jitter!.RawData.ActiveContacts)
        {
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
                continue;
            if (shapeOwners.TryGetValue(cd.Key.Key1, out var a) && shapeOwners.TryGetValue(cd.Key.Key2, out var b) &&
                a != b && !a.IsTrigger && !b.IsTrigger)
                contacts.Touch(a, b, false, null);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        contacts.Clear();
        shapeOwners.Clear();
        waitingCells = 0;
        staticCells.Clear();
        jitter?.Dispose();
        jitter = null;
    }
}
