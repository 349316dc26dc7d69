/*
 * Turns what the solver and the overlap tests find into collision and trigger callbacks on
 * behaviours. While the solver steps, Record only queues contact events; Simulate calls
 * DeliverCollisions after the poses are written back, then UpdateTriggers. Filter keeps triggers
 * out of the solver, so their overlaps are searched for here at each step and compared with the
 * list kept from the step before. Stored serials tell whether a collider left the world, or
 * changed its trigger flag, since it was noted. Both kinds of delivery share the _receivers list,
 * and exceptions from callbacks are logged so that the remaining receivers still run.
 */
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sinkhole.Engine.Physics;

/// <summary>A collider overlapping a trigger, remembered between steps.</summary>
internal struct Overlap
{
    public Collider Other;
    /// <summary>
    /// Other._serial at the time of the overlap. RemoveCollider and OnTriggerFlagChanged raise that
    /// counter, so a different value means this entry is out of date.
    /// </summary>
    public int Serial;
    /// <summary>
    /// Sort key; DiffAndSend needs both lists in ascending id order.
    /// </summary>
    public int Id;
}

public abstract partial class Collider
{
    /// <summary>For triggers: what overlapped at the last step, in id order.</summary>
    internal List<Overlap>? _overlaps;
    /// <summary>
    /// Filled by CollectOverlaps, then swapped with _overlaps by DiffAndSend, so the two lists are
    /// reused from step to step.
    /// </summary>
    internal List<Overlap>? _overlapsNext;
}

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Seen from A's side as recorded; SendCollision reverses the signs for one of the two sides.
    /// Point, Normal and RelativeVelocity stay zero for an end event.
    /// </summary>
    struct ContactEvent
    {
        public Collider A, B;
        public int SerialA, SerialB;
        public bool Begin;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    /// <summary>
    /// Made once in the constructor, so that AddBody can subscribe them to each new body without
    /// allocating delegates.
    /// </summary>
    readonly Action<Arbiter> _onBegin, _onEnd;
    readonly List<ContactEvent> _events = new(64);
    readonly List<Behaviour> _receivers = new(8);
    // One collision and one contact serve every call (read during the call only).
    readonly Collision _collision = new();
    readonly ContactPoint[] _contact = new ContactPoint[1];

    void OnBeginCollide(Arbiter arbiter) => Record(arbiter, begin: true);
    void OnEndCollide(Arbiter arbiter) => Record(arbiter, begin: false);

    void Record(Arbiter arbiter, bool begin)
    {
        ref var data = ref arbiter.Handle.Data;
        // A shape is listed here only while it is in the solver; if either id is unknown the event
        // is dropped.
        if (!_byShapeId.TryGetValue(data.Key.Key1, out var a) || !_byShapeId.TryGetValue(data.Key.Key2, out var b)) return;
        // Both bodies raise the event for a pair of two free bodies; keep one.
        foreach (var e in _events)
            if (e.Begin == begin && ((e.A == a && e.B == b) || (e.A == b && e.B == a))) return;
        var ev = new ContactEvent { A = a, B = b, SerialA = a._serial, SerialB = b._serial, Begin = begin };
        if (begin)
        {
            // The contact stores an offset from body 1, so the body's position is added to get a
            // world point.
            ev.Point = ColliderShape.V(data.Contact0.RelativePosition1) + ColliderShape.V(arbiter.Body1.Position);
            ev.Normal = ColliderShape.V(data.Contact0.Normal);
            // Velocity of body 2 as seen from body 1: body 1 moving at 3 along X towards a resting
            // body 2 gives -3.
            ev.RelativeVelocity = ColliderShape.V(arbiter.Body2.Velocity) - ColliderShape.V(arbiter.Body1.Velocity);
        }
        _events.Add(ev);
    }

    void DeliverCollisions()
    {
        if (_events.Count == 0) return;
        // Callbacks may add or remove colliders; work on what this step recorded.
        int n = _events.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _events[i];
            // A callback earlier in this loop may have removed either collider, or removed and
            // added it again; the serial catches both.
            if (e.A._serial != e.SerialA || e.B._serial != e.SerialB) continue;
            if (e.A.IsDestroyed || e.B.IsDestroyed) continue;
            SendCollision(e.A, e.B, e, flip: false);
            SendCollision(e.B, e.A, e, flip: true);
        }
        // Only the first n go: events recorded while the callbacks ran stay queued for the next
        // delivery.
        _events.RemoveRange(0, n);
    }

    /// <summary>
    /// Tells the behaviours on one side about the contact. One behaviour that overrides the
    /// callback is enough for the call to go to all of them; if none does, the shared Collision is
    /// not even filled.
    /// </summary>
    void SendCollision(Collider self, Collider other, in ContactEvent e, bool flip)
    {
        var go = self.GameObject;
        if (!go.ActiveInHierarchy) return;
        go.GetComponents(_receivers);
        bool wanted = false;
        foreach (var r in _receivers)
            if (Overrides(r.GetType(), e.Begin ? Callback.CollisionEnter : Callback.CollisionExit)) { wanted = true; break; }
        if (!wanted) { _receivers.Clear(); return; }
        var col = _collision;
        col.Collider = other;
        col.ThisCollider = self;
        col.RelativeVelocity = flip ? -e.RelativeVelocity : e.RelativeVelocity;
        if (e.Begin)
        {
            // A stored normal of (0, 1, 0) reaches A as (0, -1, 0) and B as (0, 1, 0).
            _contact[0] = new ContactPoint
            {
                Point = e.Point, Normal = flip ? e.Normal : -e.Normal, ThisCollider = self, OtherCollider = other,
            };
            col.SetContacts(_contact);
        }
        else col.SetContacts([]);
        foreach (var r in _receivers)
        {
            // A callback earlier in this loop may have destroyed this one.
            if (r.IsDestroyed) continue;
            try
            {
                if (e.Begin) r.InvokeOnCollisionEnter(col);
                else r.InvokeOnCollisionExit(col);
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _receivers.Clear();
        // The Collision object lives as long as the world, so its references are dropped to avoid
        // keeping removed colliders alive.
        col.Collider = col.ThisCollider = null;
        _contact[0] = default;
    }

    // ---- triggers ----

    readonly List<ColliderShape> _candidates = new(256);

    /// <summary>Finds what every trigger overlaps now and sends enter, stay and exit calls for the differences.</summary>
    void UpdateTriggers()
    {
        var triggers = _triggers;
        if (triggers.Count == 0) return;
        // Snapshot: callbacks may enable or disable triggers.
        int count = triggers.Count;
        if (_triggerSnapshot.Length < count) Array.Resize(ref _triggerSnapshot, Math.Max(count, _triggerSnapshot.Length * 2));
        triggers.CopyTo(_triggerSnapshot);
        // Overlaps of all triggers are collected before the first callback, so what a callback
        // moves or removes cannot change what later triggers find in this step.
        for (int i = 0; i < count; i++)
        {
            var t = _triggerSnapshot[i];
            if (t._world != this || !t.IsTrigger) continue;
            CollectOverlaps(t);
        }
        for (int i = 0; i < count; i++)
        {
            var t = _triggerSnapshot[i];
            // Emptied so the array does not keep a removed collider alive.
            _triggerSnapshot[i] = null!;
            if (t._overlapsNext == null) continue;
            DiffAndSend(t);
        }
    }

    Collider[] _triggerSnapshot = new Collider[64];

    void CollectOverlaps(Collider trigger)
    {
        var shape = trigger._shape!;
        var next = trigger._overlapsNext ??= new List<Overlap>(8);
        next.Clear();
        var body = shape.RigidBody;
        PoseOf(shape, out var posA, out var oriA);
        var box = BoxOf(shape);
        // A layer outside 0 to 31 ignores nothing, so all grid layers are searched for it.
        int layer = trigger.GameObject.Layer;
        // Grid cells holding only layers this trigger ignores (such as ground tiles) are not looked into.
        Gather(box, _candidates, (uint)layer < 32 ? ~IgnoreMask[layer] : ~0u);
        foreach (var other in _candidates)
        {
            var oc = other.Owner;
            if (oc == trigger || oc._world != this) continue;
            // Colliders of one rigidbody do not trigger each other. The shared static body is
            // exempt, as it carries unrelated colliders.
            if (body != null && other.RigidBody == body && body != _static) continue; // same body
            if (oc.GameObject == trigger.GameObject) continue;
            // SendTrigger informs both sides, so if both triggers recorded the pair each would be
            // called twice. Of ids 5 and 9, only 5 lists the other.
            if (oc.IsTrigger && oc.InstanceId < trigger.InstanceId) continue; // the lower id handles trigger pairs
            if (!LayersCollide(layer, oc.GameObject.Layer)) continue;
            PoseOf(other, out var posB, out var oriB);
            if (!NarrowPhase.Overlap(shape, other, oriA, oriB, posA, posB)) continue;
            next.Add(new Overlap { Other = oc, Serial = oc._serial, Id = oc.InstanceId });
        }
        _candidates.Clear();
        if (next.Count > 1) next.Sort(static (x, y) => x.Id.CompareTo(y.Id));
    }

    /// <summary>
    /// Walks two id-sorted lists side by side. With 3 and 7 before and 7 and 9 now, it sends exit
    /// for 3, stay for 7 and enter for 9.
    /// </summary>
    void DiffAndSend(Collider trigger)
    {
        var prev = trigger._overlaps ??= new List<Overlap>(8);
        var next = trigger._overlapsNext!;
        // The trigger left the world in a callback: drop everything silently.
        if (trigger._world != this) { prev.Clear(); next.Clear(); return; }
        int i = 0, j = 0;
        while (i < prev.Count || j < next.Count)
        {
            if (j >= next.Count || (i < prev.Count && prev[i].Id < next[j].Id))
            {
                var p = prev[i++];
                // A collider that left the world since is dropped without an exit.
                if (p.Other._serial == p.Serial && p.Other._world == this) SendTrigger(trigger, p.Other, TriggerCall.Exit);
            }
            else if (i >= prev.Count || next[j].Id < prev[i].Id)
                SendTrigger(trigger, next[j++].Other, TriggerCall.Enter);
            else
            {
                var p = prev[i++];
                var n = next[j++];
                // Same collider, but it left and came back in between: this counts as a new enter,
                // without an exit.
                if (p.Serial != n.Serial) SendTrigger(trigger, n.Other, TriggerCall.Enter);
                else SendTrigger(trigger, n.Other, TriggerCall.Stay);
            }
            if (trigger._world != this) break;
        }
        // Swap lists.
        trigger._overlaps = next;
        trigger._overlapsNext = prev;
        prev.Clear();
        // A trigger that left the world during a callback must not remember overlaps.
        if (trigger._world != this) next.Clear();
    }

    enum TriggerCall { Enter, Stay, Exit }

    void SendTrigger(Collider trigger, Collider other, TriggerCall call)
    {
        Deliver(trigger.GameObject, other, call);
        // The first delivery may have destroyed the other collider.
        if (!other.IsDestroyed) Deliver(other.GameObject, trigger, call);
    }

    void Deliver(GameObject go, Collider other, TriggerCall call)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var receivers = _receivers;
        go.GetComponents(receivers);
        // Callbacks may re-enter (for example through a query); keep a local copy of the count.
        int n = receivers.Count;
        if (n == 0) return;
        // The scratch array serves the outermost delivery only: a nested one must not overwrite its list.
        var local = n <= _deliverScratch.Length && _deliverDepth == 0 ? _deliverScratch : new Behaviour[n];
        receivers.CopyTo(local);
        // Emptied before any callback runs, so a nested delivery can fill the shared list again.
        receivers.Clear();
        _deliverDepth++;
        try { DeliverTo(local, n, other, call); }
        finally { _deliverDepth--; }
    }

    /// <summary>
    /// Above zero while callbacks run; lowered in a finally block, or the scratch array would stay
    /// out of use.
    /// </summary>
    int _deliverDepth;

    static void DeliverTo(Behaviour[] local, int n, Collider other, TriggerCall call)
    {
        for (int i = 0; i < n; i++)
        {
            var r = local[i];
            local[i] = null!;
            if (r.IsDestroyed) continue;
            // Stay repeats at each step while the overlap lasts, so types without an override are
            // skipped before the probe and the call.
            if (call == TriggerCall.Stay && !Overrides(r.GetType(), Callback.TriggerStay)) continue;
            var probe = FrameProbe.Current;
            probe?.Begin(call == TriggerCall.Enter ? "OnTriggerEnter" : call == TriggerCall.Stay ? "OnTriggerStay" : "OnTriggerExit", r);
            try
            {
                switch (call)
                {
                    case TriggerCall.Enter: r.InvokeOnTriggerEnter(other); break;
                    case TriggerCall.Stay: r.InvokeOnTriggerStay(other); break;
                    default: r.InvokeOnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
            probe?.End();
        }
    }

    readonly Behaviour[] _deliverScratch = new Behaviour[16];
    /// <summary>
    /// The values are bit positions in the masks of s_overrides.
    /// </summary>
    enum Callback { TriggerStay, CollisionEnter, CollisionExit }

    static readonly Dictionary<Type, int> s_overrides = new();

    /// <summary>Whether a behaviour type overrides a callback (found once per type), so unused calls cost nothing.</summary>
    static bool Overrides(Type t, Callback callback)
    {
        if (!s_overrides.TryGetValue(t, out int mask))
        {
            // A type overriding OnTriggerStay and OnCollisionExit gets 1 | 4 = 5.
            mask = 0;
            if (Declares(t, "OnTriggerStay", typeof(Collider))) mask |= 1 << (int)Callback.TriggerStay;
            if (Declares(t, "OnCollisionEnter", typeof(Collision))) mask |= 1 << (int)Callback.CollisionEnter;
            if (Declares(t, "OnCollisionExit", typeof(Collision))) mask |= 1 << (int)Callback.CollisionExit;
            s_overrides[t] = mask;
        }
        return (mask & (1 << (int)callback)) != 0;
    }

    static bool Declares(Type t, string name, Type arg)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [arg], null);
        // Reflection returns the most derived version, so Behaviour as the declaring type means no
        // class in between overrides it.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
