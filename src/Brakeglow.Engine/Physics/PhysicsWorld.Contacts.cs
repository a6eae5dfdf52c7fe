/*
 * Turns overlaps and contacts between colliders into enter and exit callbacks on behaviours.
 * Trigger overlaps are gathered afresh into buildingTriggers by LayerFilter, ContactFilter and
 * KinematicTriggers, and EndContacts compares that set with touchingTriggers to queue enters and
 * exits. Collisions are counted instead, through begin and end notices that keep collisionPairs up
 * to date. Events wait in lists until Deliver sorts them by pair key and sends them to both
 * colliders. BeginContacts must run before the gathering and EndContacts after it, because the two
 * trigger dictionaries swap roles there.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakeglow.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A is the collider with the smaller PairId, see MakePair. Being a struct, a copy read from a
    /// dictionary has to be written back after a change.
    /// </summary>
    private struct Pair
    {
        public ColliderRecord A, B;
        /// <summary>
        /// Number of arbiters now joining the two colliders; trigger pairs leave it at 0.
        /// </summary>
        public int Count;
    }

    private struct PendingEvent
    {
        public long Key;
        public Collider A, B;
        public Vector3 RelativeVelocity; // of B seen from A
        /// <summary>
        /// Filled in for collisions only; trigger events leave it and RelativeVelocity at zero.
        /// </summary>
        public Vector3 Point;
    }

    // A comparison delegate: sorting through an IComparer makes a new delegate on every call.
    private static readonly Comparison<PendingEvent> eventOrder = static (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>
    /// Bit b of entry a says that layers a and b collide. Everything collides at first, and
    /// IgnoreLayerCollision keeps the table symmetric, so one lookup answers for both directions.
    /// </summary>
    private readonly uint[] layerMasks = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    private readonly object triggerLock = new();
    /// <summary>
    /// Pairs seen overlapping in the current step; touchingTriggers holds the set from the step
    /// before.
    /// </summary>
    private Dictionary<long, Pair> buildingTriggers = new();
    private Dictionary<long, Pair> touchingTriggers = new();
    private readonly Dictionary<long, Pair> collisionPairs = new();
    /// <summary>
    /// Exits caused by a dropped record, kept apart from triggerExits so that Deliver can send them
    /// first.
    /// </summary>
    private readonly List<PendingEvent> removalExits = new();
    private readonly List<PendingEvent> triggerExits = new();
    private readonly List<PendingEvent> triggerEnters = new();
    private readonly List<PendingEvent> collisionEnters = new();
    private readonly List<ColliderRecord> removedRecords = new();
    /// <summary>
    /// Same records as removedRecords, for quick membership tests in DropPairs.
    /// </summary>
    private readonly HashSet<ColliderRecord> removedSet = new();
    private readonly List<long> keyBuffer = new();
    private readonly List<IDynamicTreeProxy> collectProxy;
    private readonly Collision reusedCollision = new();

    /// <summary>Whether layers <paramref name="a"/> and <paramref name="b"/> collide (and see each other's triggers).</summary>
    public bool GetCollision(int a, int b) => (layerMasks[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>
    /// Both directions are written to keep the table symmetric. Layers wrap at 32, so 35 means
    /// layer 3.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        a &= 31;
        b &= 31;
        if (ignore) { layerMasks[a] &= ~(1u << b); layerMasks[b] &= ~(1u << a); }
        else { layerMasks[a] |= 1u << b; layerMasks[b] |= 1u << a; }
    }

    private uint wheelIgnoreMask;

    /// <summary>Wheels do not stand on colliders of <paramref name="layer"/> (loose debris); bodies still collide with them.</summary>
    public void IgnoreWheelGround(int layer, bool ignore = true)
    {
        if (ignore) wheelIgnoreMask |= 1u << (layer & 31);
        else wheelIgnoreMask &= ~(1u << (layer & 31));
    }

    /// <summary>
    /// The smaller id goes in the high half, so the order of the arguments does not matter: 7 and 3
    /// give 3 * 2^32 + 7 either way. The uint cast stops a negative low id from spreading its sign
    /// over the high half. Used for collider PairIds here and for body ids in jointedPairs, which
    /// are separate sets.
    /// </summary>
    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// A fixed order makes the first receiver of an event independent of the order in which the
    /// physics library named the shapes.
    /// </summary>
    private static Pair MakePair(ColliderRecord x, ColliderRecord y) =>
        x.Collider.PairId < y.Collider.PairId ? new Pair { A = x, B = y } : new Pair { A = y, B = x };

    // ---- filters (called on worker threads when multithreaded: read only, trigger set under a lock) ----

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        /// <summary>
        /// True sends the pair on to the narrow phase, false ends it for this step.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Called for every overlapping pair on every step, sleeping piles included: the pairs the world
            // skips anyway (neither body awake, or neither dynamic) go before any other test.
            var ra = ColliderShapes.RecordOf(proxyA);
            var rb = ColliderShapes.RecordOf(proxyB);
            if (ra == null || rb == null) return Skipped(proxyA, proxyB);
            ref var da = ref ra.J.Data;
            ref var db = ref rb.J.Data;
            if (!da.IsActive && !db.IsActive) return false;
            if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return false;
            // One direction is enough because the table is symmetric.
            if ((owner.layerMasks[ra.Layer & 31] & (1u << (rb.Layer & 31))) == 0) return false;
            // Only bodies that carry a hinge can be a jointed pair.
            if (ra.Body is { Hinges.Count: > 0 } ba && rb.Body is { Hinges.Count: > 0 } bb &&
                owner.jointedPairs.Contains(Key(ba.Id, bb.Id))) return false;
            if (ra.IsTrigger || rb.IsTrigger)
            {
                // A trigger only needs to know whether the shapes overlap: a yes-or-no test here, rather than the
                // penetration and contact points the narrow phase would work out (a case's inside box holds every item).
                if (TriggerBounds.Overlap((RigidBodyShape)proxyA, (RigidBodyShape)proxyB, ra.IsTrigger)) owner.RecordTrigger(ra, rb);
                // False even when they overlap: a trigger must produce no contact, or it would
                // push bodies apart.
                return false;
            }
            return true;
        }

        // A proxy that is none of our shapes: only the world's own skips apply.
        private static bool Skipped(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // A proxy that is no shape with a body cannot be judged here and is let through.
            if (proxyA is RigidBodyShape { RigidBody: { } ja } && proxyB is RigidBodyShape { RigidBody: { } jb })
            {
                ref var da = ref ja.Data;
                ref var db = ref jb.Data;
                if (!da.IsActive && !db.IsActive) return false;
                if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Handles triggers that reach the narrow phase and hands the rest to the wrapped filter, if
    /// there is one.
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld owner, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ra = ColliderShapes.RecordOf(shapeA)!;
            var rb = ColliderShapes.RecordOf(shapeB)!;
            if (ra.IsTrigger || rb.IsTrigger)
            {
                // Shapes up to 0.0001 apart still count as touching.
                if (penetration >= -1e-4f) owner.RecordTrigger(ra, rb);
                return false;
            }
            return next == null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    /// <summary>
    /// Several shape pairs of the same two colliders collapse into one entry, since TryAdd keeps
    /// the first. Shapes of one compound collider do not trigger each other.
    /// </summary>
    private void RecordTrigger(ColliderRecord a, ColliderRecord b)
    {
        if (a.Collider == b.Collider) return;
        long key = Key(a.Collider.PairId, b.Collider.PairId);
        // Filters may run on several worker threads at once, and a Dictionary does not bear
        // concurrent writes.
        lock (triggerLock) buildingTriggers.TryAdd(key, MakePair(a, b));
    }

    /// <summary>
    /// Grows the contact tables ahead of need when bodies arrive (a few contacts per body), so that the
    /// steps themselves do not allocate as piles form.
    /// </summary>
    private void ReserveContacts()
    {
        int want = bodies.Count * 4;
        // EnsureCapacity(0) only reads the present capacity. With 100 bodies, a table below 400
        // grows to at least 800, so the next arrivals do not resize it again.
        if (collisionPairs.EnsureCapacity(0) < want) collisionPairs.EnsureCapacity(want * 2);
        if (collisionEnters.Capacity < bodies.Count) collisionEnters.Capacity = bodies.Count * 2;
    }

    // ---- collisions ----

    private void OnBeginCollide(Arbiter arbiter)
    {
        // An arbiter joins two shapes but events are per pair of colliders: the first arbiter
        // queues the enter, later ones only raise Count.
        ref var data = ref arbiter.Handle.Data;
        // A shape with no owner, such as one already dropped, raises nothing.
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var ra) || !shapeOwners.TryGetValue(data.Key.Key2, out var rb)) return;
        if (ra.Collider == rb.Collider) return;
        long key = Key(ra.Collider.PairId, rb.Collider.PairId);
        if (collisionPairs.TryGetValue(key, out var pair))
        {
            pair.Count++;
            collisionPairs[key] = pair;
            return;
        }
        pair = MakePair(ra, rb);
        pair.Count = 1;
        collisionPairs[key] = pair;

        // The contact is stored relative to Body1, so its position is added to get a world point.
        var point = (data.Contact0.RelativePosition1 + arbiter.Body1.Position).ToN();
        // Velocity of the body at the contact point: linear part plus spin crossed with the arm
        // from the body's position.
        var va = ra.J.MotionType == MotionType.Static ? Vector3.Zero : ra.J.Velocity.ToN() + Vector3.Cross(ra.J.AngularVelocity.ToN(), point - ra.J.Position.ToN());
        var vb = rb.J.MotionType == MotionType.Static ? Vector3.Zero : rb.J.Velocity.ToN() + Vector3.Cross(rb.J.AngularVelocity.ToN(), point - rb.J.Position.ToN());
        // MakePair may have swapped the two, so the sign follows whichever record became A.
        collisionEnters.Add(new PendingEvent
        {
            Key = key, A = pair.A.Collider, B = pair.B.Collider, Point = point,
            RelativeVelocity = pair.A == ra ? vb - va : va - vb,
        });
    }

    /// <summary>
    /// Only lowers the count; there is no exit event for collisions. Once the last arbiter ends the
    /// pair is forgotten, and the next touch counts as a new enter. A pair that DropPairs already
    /// removed is ignored.
    /// </summary>
    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var ra) || !shapeOwners.TryGetValue(data.Key.Key2, out var rb)) return;
        long key = Key(ra.Collider.PairId, rb.Collider.PairId);
        if (!collisionPairs.TryGetValue(key, out var pair)) return;
        if (--pair.Count <= 0) collisionPairs.Remove(key);
        else collisionPairs[key] = pair;
    }

    // ---- triggers ----

    private void BeginContacts() => buildingTriggers.Clear();

    /// <summary>Kinematic bodies meet static and kinematic triggers only through this query (the world skips those pairs).</summary>
    private void KinematicTriggers()
    {
        for (int i = 0; i < kinematics.Count; i++)
        {
            var k = kinematics[i];
            if (k.J.MotionType != MotionType.Kinematic) continue;
            foreach (var recA in k.Colliders)
            {
                foreach (var shA in recA.Shapes)
                {
                    collectProxy.Clear();
                    var box = shA.WorldBoundingBox;
                    // The box query only yields candidates; TriggerBounds.Overlap below makes the
                    // real decision.
                    world.DynamicTree.Query(collectProxy, box);
                    foreach (var proxy in collectProxy)
                    {
                        if (ColliderShapes.RecordOf(proxy) is not { } recB) continue;
                        var shB = (RigidBodyShape)proxy;
                        // Dynamic partners are left out because LayerFilter already sees those
                        // pairs.
                        if (recB.J == k.J || recB.J.MotionType == MotionType.Dynamic) continue;
                        if (!recA.IsTrigger && !recB.IsTrigger) continue;
                        if (!GetCollision(recA.Layer, recB.Layer)) continue;
                        // For bodies 4 and 9 the pair is handled on 4's turn and skipped on 9's.
                        // Static colliders have no such second turn.
                        if (recB.Body != null && recB.Body.Id < k.Id && recB.J.MotionType == MotionType.Kinematic) continue; // once per kinematic pair
                        long key = Key(recA.Collider.PairId, recB.Collider.PairId);
                        // Read and written without the lock, so this must not run while the
                        // filters do.
                        if (buildingTriggers.ContainsKey(key)) continue;
                        if (TriggerBounds.Overlap(shA, shB, recA.IsTrigger)) buildingTriggers.TryAdd(key, MakePair(recA, recB));
                    }
                }
            }
        }
    }

    /// <summary>
    /// A pair only in the old set has ended, a pair only in the new set has begun.
    /// </summary>
    private void EndContacts()
    {
        foreach (var (key, pair) in touchingTriggers)
        {
            if (buildingTriggers.ContainsKey(key)) continue;
            // LayerFilter drops pairs in which neither body is awake, so a missing entry does not
            // mean they parted. The pair is carried over, or falling asleep inside a trigger would
            // send a false exit.
            if (!pair.A.J.IsActive && !pair.B.J.IsActive) { buildingTriggers[key] = pair; continue; }
            triggerExits.Add(new PendingEvent { Key = key, A = pair.A.Collider, B = pair.B.Collider });
        }
        foreach (var (key, pair) in buildingTriggers)
            if (!touchingTriggers.ContainsKey(key))
                triggerEnters.Add(new PendingEvent { Key = key, A = pair.A.Collider, B = pair.B.Collider });
        (touchingTriggers, buildingTriggers) = (buildingTriggers, touchingTriggers);
    }

    /// <summary>Forgets a collider's shapes; its trigger contacts end with an exit at the next delivery.</summary>
    private void DropRecord(ColliderRecord rec)
    {
        // Later notices about these shapes then find no owner and return early.
        foreach (var sh in rec.Shapes) shapeOwners.Remove(sh.ShapeId);
        // A body marked Removed leaves the world whole, so its shapes need not be detached one by
        // one. Preserve keeps mass and inertia as they are.
        if (rec.Body != null && !rec.Body.Removed) rec.Body.J.RemoveShapes(rec.Shapes, MassInertiaUpdateMode.Preserve);
        rec.Shapes.Clear();
        // The collider may already carry a newer record, which must stay.
        if (rec.Collider.Record == rec) rec.Collider.Record = null;
        if (removedSet.Add(rec)) removedRecords.Add(rec);
    }

    /// <summary>
    /// Exits are queued here directly, and the pairs leave touchingTriggers so that EndContacts
    /// cannot report them again. Collision pairs go without an event.
    /// </summary>
    private void DropPairs()
    {
        keyBuffer.Clear();
        foreach (var (key, pair) in touchingTriggers)
        {
            if (!removedSet.Contains(pair.A) && !removedSet.Contains(pair.B)) continue;
            keyBuffer.Add(key);
            removalExits.Add(new PendingEvent { Key = key, A = pair.A.Collider, B = pair.B.Collider });
        }
        // Keys are collected first and removed afterwards, so no dictionary changes while it is
        // being enumerated.
        foreach (var k in keyBuffer) touchingTriggers.Remove(k);
        keyBuffer.Clear();
        foreach (var (key, pair) in collisionPairs)
            if (removedSet.Contains(pair.A) || removedSet.Contains(pair.B)) keyBuffer.Add(key);
        foreach (var k in keyBuffer) collisionPairs.Remove(k);
        removedRecords.Clear();
        removedSet.Clear();
    }

    // ---- delivery ----

    private void Deliver()
    {
        if (removalExits.Count == 0 && triggerExits.Count == 0 && triggerEnters.Count == 0 && collisionEnters.Count == 0) return;
        // Dictionary and thread order are not dependable; sorting by key gives the same delivery
        // order for the same pairs.
        removalExits.Sort(eventOrder);
        triggerExits.Sort(eventOrder);
        triggerEnters.Sort(eventOrder);
        collisionEnters.Sort(eventOrder);
        // Exits go before enters, so a collider that was dropped and came back hears the old
        // contact end before the new one starts.
        DeliverTriggers(removalExits, false);
        DeliverTriggers(triggerExits, false);
        DeliverTriggers(triggerEnters, true);
        // Walked by index with Count read each turn: a foreach would throw if a callback made the
        // list grow.
        for (int i = 0; i < collisionEnters.Count; i++)
        {
            var e = collisionEnters[i];
            SendCollision(e.A, e.B, e.RelativeVelocity, e.Point);
            // Each side gets the velocity of the other as seen from itself, hence the minus.
            SendCollision(e.B, e.A, -e.RelativeVelocity, e.Point);
        }
        collisionEnters.Clear();
    }

    private void DeliverTriggers(List<PendingEvent> list, bool enter)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            SendTrigger(e.A, e.B, enter);
            SendTrigger(e.B, e.A, enter);
        }
        list.Clear();
    }

    /// <summary>
    /// Sent to the collider's own object, then to its rigidbody's object if that is another one.
    /// State is tested at sending time because an earlier callback may have destroyed or switched
    /// off the receiver.
    /// </summary>
    private void SendTrigger(Collider to, Collider other, bool enter)
    {
        var go = to.GameObject;
        if (go.IsDestroyed || !go.LiveState) return;
        SendTriggerTo(go, other, enter);
        var rb = to.AttachedRigidbody;
        if (rb != null && rb.GameObject != go && rb.GameObject.LiveState) SendTriggerTo(rb.GameObject, other, enter);
    }

    private void SendTriggerTo(GameObject go, Collider other, bool enter)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !b.AwakeCalled) continue;
            // The other collider travels as an argument so that the static lambda captures nothing
            // and no closure is allocated per call.
            if (enter) runtime.Guard(b, "OnTriggerEnter", static (b, o) => b.OnTriggerEnter(o), other);
            else runtime.Guard(b, "OnTriggerExit", static (b, o) => b.OnTriggerExit(o), other);
        }
    }

    /// <summary>
    /// Same routing as SendTrigger: own object first, then the rigidbody's.
    /// </summary>
    private void SendCollision(Collider to, Collider other, Vector3 relativeVelocity, Vector3 point)
    {
        var go = to.GameObject;
        if (go.IsDestroyed || !go.LiveState) return;
        SendCollisionTo(go, other, relativeVelocity, point);
        var rb = to.AttachedRigidbody;
        if (rb != null && rb.GameObject != go && rb.GameObject.LiveState) SendCollisionTo(rb.GameObject, other, relativeVelocity, point);
    }

    private void SendCollisionTo(GameObject go, Collider other, Vector3 relativeVelocity, Vector3 point)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !b.AwakeCalled) continue;
            // Refilled for every receiver, so the contents hold only during the callback.
            var c = reusedCollision;
            c.Collider = other;
            c.RelativeVelocity = relativeVelocity;
            c.ContactPoint = point;
            runtime.Guard(b, "OnCollisionEnter", static (b, c) => b.OnCollisionEnter(c), c);
        }
    }
}
