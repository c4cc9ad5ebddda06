using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Dynamics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Physics;

/// <summary>
/// Follows which colliders touch from one physics step to the next and tells their behaviours:
/// Enter the first step a pair touches, Stay every later step it still does, Exit the first step it
/// no longer does (or after one side left the world). A pair whose bodies are all asleep or static is
/// neither renewed nor ended: it sends nothing until something there moves again. Receivers are the
/// active, enabled contact behaviours on the collider's object and on its rigid body's object.
/// </summary>
internal sealed class ContactTracker
{
    private static readonly ConcurrentDictionary<Type, Receives> receiveCache = new();

    private readonly Dictionary<(long, long), ContactPair> byKey = new();
    private readonly List<ContactPair> pairs = new();
    private readonly Stack<ContactPair> pool = new();
    private readonly List<ContactEvent> events = new();
    private readonly List<ContactPair> ended = new();
    private readonly List<ContactBehaviour> receivers = new();
    private int step;

    [Flags]
    private enum Receives
    {
        None = 0,
        CollisionEnter = 1,
        CollisionStay = 2,
        CollisionExit = 4,
        TriggerEnter = 8,
        TriggerStay = 16,
        TriggerExit = 32,
    }

    /// <summary>Pairs being followed (touching, resting, or waiting for their Exit).</summary>
    public int Count => pairs.Count;

    public void BeginStep(int stamp) => step = stamp;

    /// <summary>The narrow phase or a live contact says the two colliders touch in this step.</summary>
    public void Touch(Collider a, Collider b, bool trigger, Vector3? point)
    {
        if (a.InstanceId > b.InstanceId)
            (a, b) = (b, a);
        var key = (a.InstanceId, b.InstanceId);
        if (!byKey.TryGetValue(key, out var pair))
        {
            pair = pool.Count > 0 ? pool.Pop() : new ContactPair();
            pair.Set(a, b, trigger);
            byKey.Add(key, pair);
            pairs.Add(pair);
        }
        pair.Stamp = step;
        if (point is not { } p)
            return;
        if (pair.PointsStamp != step)
        {
            pair.PointsStamp = step;
            pair.Points.Clear();
        }
        if (pair.Points.Count < ContactPair.MaxPoints)
            pair.Points.Add(p);
    }

    /// <summary>A collider left the world: its pairs end at the next step unless they touch again.</summary>
    public void Removed(Collider c)
    {
        foreach (var p in pairs)
            if (p.A == c || p.B == c)
                p.Removed = true;
    }

    /// <summary>Wakes the sleeping bodies touching a collider whose shape or place changed under them.</summary>
    public void WakeTouching(Collider c)
    {
        foreach (var p in pairs)
        {
            var other = p.A == c ? p.B : p.B == c ? p.A : null;
            if (other?.body is { MotionType: MotionType.Dynamic, IsActive: false } b)
                b.SetActivationState(true);
        }
    }

    /// <summary>Works out the step's Enter, Stay and Exit events and delivers them in pair order.</summary>
    public void EndStep()
    {
        events.Clear();
        ended.Clear();
        var kept = 0;
        for (var i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.Stamp == step)
            {
                events.Add(new ContactEvent(p, p.IsNew ? ContactPhase.Enter : ContactPhase.Stay));
                p.IsNew = false;
                p.Removed = false;
            }
            else if (p.Removed || Awake(p.A) || Awake(p.B))
            {
                events.Add(new ContactEvent(p, ContactPhase.Exit));
                ended.Add(p);
                byKey.Remove((p.A.InstanceId, p.B.InstanceId));
                continue;
            }
            pairs[kept++] = p;
        }
        pairs.RemoveRange(kept, pairs.Count - kept);

        foreach (var e in events)
            Deliver(e.Pair, e.Phase);
        events.Clear();
        foreach (var p in ended)
        {
            p.Clear();
            pool.Push(p);
        }
        ended.Clear();
    }

    public void Clear()
    {
        byKey.Clear();
        pairs.Clear();
        pool.Clear();
    }

    private static bool Awake(Collider c) => c.body is { MotionType: MotionType.Dynamic, IsActive: true };

    private void Deliver(ContactPair p, ContactPhase phase)
    {
        if (p.IsTrigger)
        {
            Side(p.A, p.B, null, phase);
            Side(p.B, p.A, null, phase);
        }
        else
        {
            Side(p.A, p.B, p.ForA, phase);
            Side(p.B, p.A, p.ForB, phase);
        }
    }

    private void Side(Collider self, Collider other, Collision? record, ContactPhase phase)
    {
        var wanted = (record, phase) switch
        {
            (null, ContactPhase.Enter) => Receives.TriggerEnter,
            (null, ContactPhase.Stay) => Receives.TriggerStay,
            (null, _) => Receives.TriggerExit,
            (_, ContactPhase.Enter) => Receives.CollisionEnter,
            (_, ContactPhase.Stay) => Receives.CollisionStay,
            _ => Receives.CollisionExit,
        };
        receivers.Clear();
        Collect(self.GameObject, wanted);
        var rb = self.owner;
        if (rb is not null && rb.GameObject != self.GameObject)
            Collect(rb.GameObject, wanted);
        foreach (var b in receivers)
        {
            if (!b.IsActiveAndEnabled || b.IsDestroyed)
                continue;
            Callbacks.Run((b, wanted, record, other), static s => Send(s.b, s.wanted, s.record, s.other), b, static s => $"{s.b.GetType().Name} on '{s.b.Name}' threw");
        }
        receivers.Clear();
    }

    private static void Send(ContactBehaviour b, Receives wanted, Collision? record, Collider other)
    {
        switch (wanted)
        {
            case Receives.CollisionEnter: b.RunOnCollisionEnter(record!); break;
            case Receives.CollisionStay: b.RunOnCollisionStay(record!); break;
            case Receives.CollisionExit: b.RunOnCollisionExit(record!); break;
            case Receives.TriggerEnter: b.RunOnTriggerEnter(other); break;
            case Receives.TriggerStay: b.RunOnTriggerStay(other); break;
            default: b.RunOnTriggerExit(other); break;
        }
    }

    private void Collect(GameObject? go, Receives wanted)
    {
        if (go is null || go.IsDestroyed)
            return;
        foreach (var c in go.components)
            if (c is ContactBehaviour b && (ReceivesOf(b.GetType()) & wanted) != 0)
                receivers.Add(b);
    }

    private static Receives ReceivesOf(Type type) => receiveCache.GetOrAdd(type, static t =>
    {
        var r = Receives.None;
        if (Overrides(t, "OnCollisionEnter", typeof(Collision))) r |= Receives.CollisionEnter;
        if (Overrides(t, "OnCollisionStay", typeof(Collision))) r |= Receives.CollisionStay;
        if (Overrides(t, "OnCollisionExit", typeof(Collision))) r |= Receives.CollisionExit;
        if (Overrides(t, "OnTriggerEnter", typeof(Collider))) r |= Receives.TriggerEnter;
        if (Overrides(t, "OnTriggerStay", typeof(Collider))) r |= Receives.TriggerStay;
        if (Overrides(t, "OnTriggerExit", typeof(Collider))) r |= Receives.TriggerExit;
        return r;
    });

    private static bool Overrides(Type type, string name, Type arg)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [arg], null);
        return m is not null && m.DeclaringType != typeof(ContactBehaviour);
    }
}
