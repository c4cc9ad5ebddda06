using System.Numerics;
using TinyMarch.Engine.Maths;

namespace TinyMarch.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with ordered children.
/// The world is left-handed: +x right, +y up, +z forward; a yaw of +90° turns +z into +x.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new(0);
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool dirty = true;
    private bool inverseDirty = true;

    /// <summary>Bumped whenever this transform or an ancestor moves; renderers and the navmesh watch it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.Scene?.roots.IndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
            return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (dirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                            Matrix4x4.CreateTranslation(localPosition);
                localToWorld = parent is null ? local : local * parent.LocalToWorldMatrix;
                dirty = false;
                inverseDirty = true;
            }
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var m = LocalToWorldMatrix;
            if (inverseDirty)
            {
                Matrix4x4.Invert(m, out worldToLocal);
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>The product of the scales up the tree (exact for unrotated or uniformly scaled parents).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathf.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns the transform so that +z points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        if (d.LengthSquared() > 1e-12f)
            Rotation = Mathf.LookRotation(d, up);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Re-parents the transform. With <paramref name="worldPositionStays"/> the world pose is kept.
    /// A detached object put under an attached parent is attached (Awake/OnEnable run);
    /// an object moved under another scene's object moves to that scene.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        var go = GameObject;
        if (go.Scene is not null && newParent is not null && newParent.GameObject.Scene is null)
            throw new InvalidOperationException($"attached '{Name}' cannot move under detached '{newParent.Name}'");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (parent is not null)
            parent.children.Remove(this);
        else
            go.Scene?.roots.Remove(go);
        parent = newParent;
        if (newParent is not null)
            newParent.children.Add(this);
        else
            go.Scene?.roots.Add(go);

        if (worldPositionStays)
        {
            localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
            localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();

        var newScene = newParent?.GameObject.Scene ?? go.Scene;
        if (newScene != go.Scene)
        {
            var wasDetached = go.Scene is null;
            Lifecycle.SetSceneRecursive(go, newScene);
            if (wasDetached)
            {
                Lifecycle.RefreshActive(go, attaching: true);
                return;
            }
        }
        Lifecycle.RefreshActive(go);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>The first of the watchers of this object (the navigation sources on it), told when it moves or its mesh filter changes.</summary>
    internal IChangeWatcher? Watchers;

    internal void AddWatcher(IChangeWatcher watcher)
    {
        watcher.NextWatcher = Watchers;
        Watchers = watcher;
    }

    internal void RemoveWatcher(IChangeWatcher watcher)
    {
        if (Watchers == watcher)
        {
            Watchers = watcher.NextWatcher;
        }
        else
        {
            for (var w = Watchers; w is not null; w = w.NextWatcher)
            {
                if (w.NextWatcher == watcher)
                {
                    w.NextWatcher = watcher.NextWatcher;
                    break;
                }
            }
        }
        watcher.NextWatcher = null;
    }

    /// <summary>Tells every watcher of this object that something it was built from changed.</summary>
    internal void TouchWatchers()
    {
        for (var w = Watchers; w is not null; w = w.NextWatcher)
            w.Changed();
    }

    /// <summary>A static batch was built with this transform: a move tells the render registry.</summary>
    internal bool staticWatched;

    private void MarkDirty()
    {
        Version++;
        if (staticWatched)
            StaticChanges.TouchCurrent();
        dirty = true;
        inverseDirty = true;
        TouchWatchers();
        foreach (var c in children)
            c.MarkDirty();
    }

    /// <summary>The direct child of that name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name && !c.IsDestroyed)
                return c;
        return null;
    }

    internal void DetachFromParent()
    {
        if (parent is not null)
            parent.children.Remove(this);
        else
            GameObject.Scene?.roots.Remove(GameObject);
        parent = null;
    }
}
