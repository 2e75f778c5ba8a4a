/*
 * Turns the colliders that touch or overlap in a physics step into trigger and collision callbacks
 * on their objects. Overlaps noted during the narrow phase wait in a locked list; once the solver
 * is done, Collect merges them with kinematic overlaps, resting trigger pairs and the world's
 * contacts into one ContactPair per two colliders, stamped with the step number. The stamp and the
 * pair's active flag together decide between Enter, Stay and Exit. Deliver then sends the sorted
 * events and returns ended pairs to the pool, so it has to run after each Collect and before the
 * next.
 */
using JWorld = Jitter2.World;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Trayek.Engine.Physics;

/// <summary>
/// Works out trigger and collision Enter, Stay and Exit by comparing each step's touching pairs with
/// the last step's, and delivers them on the main thread in a fixed order (by the pair's collider ids).
/// </summary>
internal sealed class ContactTracker
{
    enum Kind : byte { Enter, Stay, Exit }

    readonly struct Event
    {
        public readonly ContactPair pair;
        public readonly Kind kind;
        public Event(ContactPair pair, Kind kind) { this.pair = pair; this.kind = kind; }
    }

    // A cached delegate: sorting through a struct comparer boxes it and makes a delegate every step.
    static readonly Comparison<Event> EventOrder = static (x, y) =>
    {
        // False sorts before true, so the result is negated below to put trigger pairs ahead of
        // collision pairs.
        int c = x.pair.trigger.CompareTo(y.pair.trigger);
        if (c != 0) return -c; // triggers first
        return x.pair.key.CompareTo(y.pair.key);
    };

    readonly PhysicsSystem sys;
    // Room for a busy scene's touching pairs made up front, so that a step with more pairs than any before
    // takes them from the pool instead of growing the tables mid-drive; the tables keep their grown size.
    const int WarmPairs = 256;
    /// <summary>
    /// Contact points a pooled pair can hold before AddPoint has to grow its array; a pair made
    /// when the pool is empty starts with the smaller default array.
    /// </summary>
    const int WarmPoints = 16;
    /// <summary>
    /// The same pairs are held here by key, for lookup, and in the live list, for a plain indexed
    /// walk; GetPair adds to both and Deliver removes from both.
    /// </summary>
    readonly Dictionary<long, ContactPair> pairs = new(WarmPairs);
    readonly List<ContactPair> live = new(WarmPairs);
    readonly Stack<ContactPair> pool = new(WarmPairs);
    readonly List<(Collider, Collider)> overlaps = new(WarmPairs);
    readonly List<Event> events = new(WarmPairs);
    readonly List<IDynamicTreeProxy> candidates = new(WarmPairs);
    /// <summary>
    /// Number of the current Collect. A pair whose seenStep equals it was found touching in this
    /// step, so no per-step reset of the pairs is needed.
    /// </summary>
    int step;

    public ContactTracker(PhysicsSystem sys)
    {
        this.sys = sys;
        for (int i = 0; i < WarmPairs; i++) pool.Push(new ContactPair { points = new ContactPoint[WarmPoints] });
    }

    /// <summary>Called by the narrow phase (possibly on worker threads) for an overlap involving a trigger.</summary>
    public void RecordOverlap(Collider x, Collider y)
    {
        // Worker threads add in no fixed order and may add the same two colliders more than once;
        // GetPair folds the repeats and the event sort restores a fixed order.
        lock (overlaps) overlaps.Add((x, y));
    }

    /// <summary>
    /// Finds or creates the pair for two colliders given in either order. The lower id becomes a,
    /// so ids (7, 3) and (3, 7) both give a = 3, b = 7 and the key 3 * 2^32 + 7 = 12884901895.
    /// </summary>
    ContactPair GetPair(Collider x, Collider y, bool trigger)
    {
        if (x.id > y.id) (x, y) = (y, x);
        long key = ContactPair.MakeKey(x.id, y.id);
        if (pairs.TryGetValue(key, out var p)) return p;
        p = pool.Count > 0 ? pool.Pop() : new ContactPair();
        p.key = key; p.a = x; p.b = y; p.trigger = trigger;
        // Step numbers start at 1, so -1 matches none of them: a new or reused pair counts as
        // touching only once the caller stamps it.
        p.seenStep = -1; p.active = false; p.dead = false; p.count = 0;
        pairs.Add(key, p);
        live.Add(p);
        return p;
    }

    /// <summary>After the solver: gather this step's pairs and queue the events.</summary>
    public void Collect(JWorld world)
    {
        step++;
        // The list is read without its lock, so the narrow phase must not be recording while this
        // runs.
        for (int i = 0; i < overlaps.Count; i++)
        {
            var (x, y) = overlaps[i];
            if (x.proxy == null || y.proxy == null) continue;
            GetPair(x, y, true).seenStep = step;
        }
        overlaps.Clear();
        if (sys.TriggerShapeCount > 0)
        {
            // Kinematic overlaps come first because the resting check only tests trigger pairs
            // that nothing has stamped yet.
            FindKinematicOverlaps();
            ConfirmResting();
        }
        CollectContacts(world);

        // Compares this step with the last. A pair stamped in steps 5 and 6 but not in 7 queues
        // Enter, Stay and Exit in turn; a collider that has lost its proxy ends the pair even if
        // it was stamped.
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            bool now = p.seenStep == step && p.a.proxy != null && p.b.proxy != null;
            if (now)
            {
                // Noted while the pair touches, because at Exit a collider may have no proxy left
                // to lead to its body's object.
                p.bodyObjA = p.a.proxy!.rb?.gameObject;
                p.bodyObjB = p.b.proxy!.rb?.gameObject;
                // A collision pair with both bodies asleep stays active but queues no Stay, so
                // waking up does not send a second Enter. Trigger pairs get their Stay even at
                // rest.
                if (!p.active) { p.active = true; events.Add(new Event(p, Kind.Enter)); }
                else if (p.trigger || !p.bothAsleep) events.Add(new Event(p, Kind.Stay));
            }
            else if (p.active)
            {
                // The dead pair stays in the tables until Deliver, because the queued Exit still
                // needs its colliders.
                p.active = false; p.dead = true; p.count = 0;
                events.Add(new Event(p, Kind.Exit));
            }
            else p.dead = true;
        }
        // One Collect queues at most one event per pair and the keys are unique, so no two of its
        // events tie and an unstable sort still gives a single order.
        CollectionsMarshal.AsSpan(events).Sort(EventOrder);
    }

    /// <summary>
    /// Turns the solver's contact entries into collision pairs. Colliders made of several shapes,
    /// such as mesh triangles, can have several entries for one pair: the first in a step resets
    /// the pair and the rest add their points and impulses to it.
    /// </summary>
    void CollectContacts(JWorld world)
    {
        var contacts = world.RawData.Contacts;
        var owners = sys.shapeOwners;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            // Contact keys are shape ids; an entry with a shape that no collider has registered is
            // skipped.
            if (!owners.TryGetValue(cd.Key.Key1, out var c1) || !owners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (c1.isTrigger || c2.isTrigger || c1.proxy == null || c2.proxy == null) continue;
            var p = GetPair(c1, c2, false);
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            if (p.seenStep != step)
            {
                p.seenStep = step;
                p.count = 0;
                p.impulseOnA = Vector3.Zero;
                p.bothAsleep = !b1.IsActive && !b2.IsActive;
            }
            // The solver's order of the two bodies need not follow the collider ids, so signs are
            // chosen by whether body 1 holds a.
            bool c1IsA = ReferenceEquals(c1, p.a);
            bool first = p.count == 0;
            AddContactPoint(p, ref cd.Contact0, ContactData.MaskContact0, cd.UsageMask, ref b1, ref b2, c1IsA);
            AddContactPoint(p, ref cd.Contact1, ContactData.MaskContact1, cd.UsageMask, ref b1, ref b2, c1IsA);
            AddContactPoint(p, ref cd.Contact2, ContactData.MaskContact2, cd.UsageMask, ref b1, ref b2, c1IsA);
            AddContactPoint(p, ref cd.Contact3, ContactData.MaskContact3, cd.UsageMask, ref b1, ref b2, c1IsA);
            // Set once per pair and step, at its first point. The speeds are those stored before
            // the step, since the solver has already changed the bodies' current ones.
            if (first && p.count > 0)
            {
                var at = p.points[0].point;
                var v1 = PointVelocity(c1.proxy, ref b1, at);
                var v2 = PointVelocity(c2.proxy, ref b2, at);
                p.relativeVelocity = c1IsA ? v1 - v2 : v2 - v1;
            }
        }
    }

    /// <summary>Velocity at a point going into the step, so that an impact reports the speed it hit with.</summary>
    static Vector3 PointVelocity(BodyProxy p, ref RigidBodyData d, Vector3 at) =>
        p.IsStatic ? Vector3.Zero : p.preVelocity + Vector3.Cross(p.preAngularVelocity, at - d.Position.ToV());

    /// <summary>
    /// Adds one of an entry's four contact slots if its usage bit is set. With n = (0, 1, 0), p1 at
    /// height 0.02 and p2 at 0, the separation is -0.02 (an overlap) and the reported point lies
    /// midway at 0.01.
    /// </summary>
    static void AddContactPoint(ContactPair p, ref ContactData.Contact c, uint mask, uint usage, ref RigidBodyData b1, ref RigidBodyData b2, bool c1IsA)
    {
        if ((usage & mask) == 0) return;
        var n = c.Normal.ToV(); // from body 1 toward body 2
        var p1 = b1.Position.ToV() + c.RelativePosition1.ToV();
        var p2 = b2.Position.ToV() + c.RelativePosition2.ToV();
        float imp = c.Impulse;
        var towardA = c1IsA ? -n : n;
        p.AddPoint(new ContactPoint
        {
            point = (p1 + p2) * 0.5f,
            normal = towardA,
            thisCollider = p.a,
            otherCollider = p.b,
            separation = Vector3.Dot(p2 - p1, n),
            impulse = imp,
        });
        // Sums the normal impulses as a vector, so those from opposing normals cancel out. Only
        // a's side is stored; Fill negates it for b.
        p.impulseOnA += towardA * imp;
    }

    /// <summary>The solver never pairs kinematic bodies with static or kinematic ones; find their trigger overlaps here.</summary>
    void FindKinematicOverlaps()
    {
        var moving = sys.movingProxies;
        var tree = sys.world.DynamicTree;
        for (int i = 0; i < moving.Count; i++)
        {
            var p = moving[i];
            // Overlaps with a dynamic body reach RecordOverlap through the narrow phase, so both
            // sides of this search leave dynamic bodies out.
            if (p.IsDynamic) continue;
            for (int c = 0; c < p.colliders.Count; c++)
            {
                var col = p.colliders[c];
                for (int s = 0; s < col.shapes.Count; s++)
                {
                    var shape = col.shapes[s];
                    candidates.Clear();
                    var box = shape.WorldBoundingBox;
                    TreeQuery.Overlaps(tree, candidates, box);
                    // A wide trigger finds thousands of one mesh's triangles: the verdict on their collider holds for all.
                    Collider? refused = null, passed = null;
                    for (int k = 0; k < candidates.Count; k++)
                    {
                        if (candidates[k] is not RigidBodyShape other) continue;
                        var oc = ColliderTriangle.OwnerOf(other);
                        if (oc is null || ReferenceEquals(oc, refused)) continue;
                        if (!ReferenceEquals(oc, passed))
                        {
                            // Refuses colliders that are out of the simulation, on the same body
                            // or dynamic, pairs without a trigger, and layers set to ignore each
                            // other.
                            if (oc.proxy == null || oc.proxy == p || oc.proxy.IsDynamic
                                || (!col.isTrigger && !oc.isTrigger)
                                || Physics.GetIgnoreLayerCollision(col.gameObject.layer, oc.gameObject.layer))
                            {
                                refused = oc;
                                continue;
                            }
                            passed = oc;
                        }
                        if (!ShapesOverlap(shape, other)) continue;
                        // Two kinematic bodies find each other from both sides; the second find
                        // gets the same pair and repeats the stamp, so no extra event arises.
                        GetPair(col, oc, true).seenStep = step;
                    }
                }
            }
        }
    }

    /// <summary>Bodies asleep inside a trigger drop out of the narrow phase; confirm that they are still inside.</summary>
    void ConfirmResting()
    {
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            if (!p.trigger || !p.active || p.seenStep == step) continue;
            var pa = p.a.proxy; var pb = p.b.proxy;
            if (pa == null || pb == null) continue;
            // Two awake dynamic bodies would have been reported by the narrow phase if they still
            // overlapped, so a missing stamp means they parted and Exit may follow.
            if (pa.body.IsActive && pb.body.IsActive && pa.IsDynamic && pb.IsDynamic) continue;
            if (CollidersOverlap(p.a, p.b)) p.seenStep = step;
        }
    }

    /// <summary>
    /// Tries each shape of one collider against each of the other and stops at the first hit; a
    /// collider without shapes overlaps nothing.
    /// </summary>
    static bool CollidersOverlap(Collider x, Collider y)
    {
        for (int i = 0; i < x.shapes.Count; i++)
            for (int j = 0; j < y.shapes.Count; j++)
                if (ShapesOverlap(x.shapes[i], y.shapes[j])) return true;
        return false;
    }

    static bool ShapesOverlap(RigidBodyShape s1, RigidBodyShape s2)
    {
        var b1 = s1.WorldBoundingBox; var b2 = s2.WorldBoundingBox;
        // A cheap box test spares most of the exact ones. Boxes that merely touch, say Max.X = 2
        // against Min.X = 2, still go on to the exact test.
        if (b1.Max.X < b2.Min.X || b2.Max.X < b1.Min.X || b1.Max.Y < b2.Min.Y || b2.Max.Y < b1.Min.Y || b1.Max.Z < b2.Min.Z || b2.Max.Z < b1.Min.Z) return false;
        var r1 = s1.RigidBody; var r2 = s2.RigidBody;
        var o1 = r1.Orientation; var o2 = r2.Orientation;
        var p1 = r1.Position; var p2 = r2.Position;
        return NarrowPhase.Overlap(s1, s2, o1, o2, p1, p2);
    }

    /// <summary>Delivers the queued events on the main thread.</summary>
    public void Deliver()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = e.pair;
            try
            {
                // An exception is logged and the loop goes on, so the remaining events are still
                // sent and the clean-up below still runs.
                if (p.trigger) DeliverTrigger(p, e.kind);
                else DeliverCollision(p, e.kind);
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        events.Clear();
        int w = 0;
        // Closes the gaps in place and keeps the order: with live = A, B (dead), C, C moves to
        // index 1, w ends at 2 and the last slot is cut off.
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            if (p.dead)
            {
                pairs.Remove(p.key);
                // Clears the references so that a pooled pair does not keep scene objects alive.
                p.a = null!; p.b = null!; p.bodyObjA = p.bodyObjB = null;
                p.forA.collider = null!; p.forB.collider = null!; p.forA.rigidbody = p.forB.rigidbody = null;
                pool.Push(p);
                continue;
            }
            live[w++] = p;
        }
        live.RemoveRange(w, live.Count - w);
    }

    void DeliverTrigger(ContactPair p, Kind kind)
    {
        SendTrigger(p.a.gameObject, kind, p.b);
        // A collider on a child object also reports to its rigid body's object; the comparison
        // stops a collider on the body's own object from reporting twice.
        if (p.bodyObjA != null && p.bodyObjA != p.a.gameObject) SendTrigger(p.bodyObjA, kind, p.b);
        SendTrigger(p.b.gameObject, kind, p.a);
        if (p.bodyObjB != null && p.bodyObjB != p.b.gameObject) SendTrigger(p.bodyObjB, kind, p.a);
    }

    void DeliverCollision(ContactPair p, Kind kind)
    {
        int n = kind == Kind.Exit ? 0 : p.count;
        Fill(p.forA, p, false, n);
        Fill(p.forB, p, true, n);
        SendCollision(p.a.gameObject, kind, p.forA);
        if (p.bodyObjA != null && p.bodyObjA != p.a.gameObject) SendCollision(p.bodyObjA, kind, p.forA);
        SendCollision(p.b.gameObject, kind, p.forB);
        if (p.bodyObjB != null && p.bodyObjB != p.b.gameObject) SendCollision(p.bodyObjB, kind, p.forB);
    }

    /// <summary>
    /// Writes the pair as one side sees it into that side's reused Collision. The stored velocity
    /// and impulse are a's, so b's side gets them negated, and the other rigid body is null when
    /// that side is static.
    /// </summary>
    static void Fill(Collision c, ContactPair p, bool sideB, int count)
    {
        c.pair = p;
        c.sideB = sideB;
        c.contactCount = count;
        var other = sideB ? p.a : p.b;
        c.collider = other;
        c.rigidbody = (sideB ? p.bodyObjA : p.bodyObjB)?.GetComponent<Rigidbody>();
        c.relativeVelocity = sideB ? -p.relativeVelocity : p.relativeVelocity;
        c.impulse = sideB ? -p.impulseOnA : p.impulseOnA;
    }

    static void SendTrigger(GameObject go, Kind kind, Collider other)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var list = go.components;
        // The count is read on each pass because a callback may add or remove components.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed || !b.isActiveAndEnabled) continue;
            // Checked again for each behaviour, since an earlier callback in this loop may have
            // switched the object off.
            if (!go.activeInHierarchy) return;
            // Counted by the behaviour, as its other callbacks are.
            long mark = AllocationAudit.Mark();
            try
            {
                switch (kind)
                {
                    case Kind.Enter: b.OnTriggerEnter(other); break;
                    case Kind.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
            AllocationAudit.Count(b.GetType(), mark);
        }
    }

    /// <summary>
    /// Follows the same rules as SendTrigger. Each behaviour on this side receives the same
    /// Collision object, so a change one makes to its public fields is seen by the next.
    /// </summary>
    static void SendCollision(GameObject go, Kind kind, Collision c)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed || !b.isActiveAndEnabled) continue;
            if (!go.activeInHierarchy) return;
            // Counted by the behaviour, as its other callbacks are.
            long mark = AllocationAudit.Mark();
            try
            {
                switch (kind)
                {
                    case Kind.Enter: b.OnCollisionEnter(c); break;
                    case Kind.Stay: b.OnCollisionStay(c); break;
                    default: b.OnCollisionExit(c); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
            AllocationAudit.Count(b.GetType(), mark);
        }
    }

    /// <summary>
    /// Forgets the touching pairs and queued events without sending any Exit.
    /// </summary>
    public void Clear()
    {
        // The pooled pairs hold nothing of the scene; they stay for the next one.
        pairs.Clear(); live.Clear(); events.Clear(); overlaps.Clear();
    }
}
