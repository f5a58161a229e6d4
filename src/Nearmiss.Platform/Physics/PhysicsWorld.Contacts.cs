/*
 * Turns solver contacts and trigger hits into enter, stay and exit callbacks on behaviours. During
 * the world step the filters decide which shapes may meet, and the narrow-phase filter marks
 * trigger pairs while rejecting them. After the step, CollectContacts marks the collision pairs
 * and copies the awake contacts into _records; DispatchContacts and then DispatchTriggers send the
 * callbacks. Both pair tables rest on _stamp, which FixedStep raises before the solver runs: a
 * pair carrying the current stamp is touching, one with an older stamp has ended. Collecting must
 * therefore finish before dispatching starts.
 */
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics;

/// <summary>Which shapes touch, and the collision and trigger callbacks of each step, sent in a fixed order.</summary>
internal sealed partial class PhysicsWorld
{
    private struct PairState
    {
        public Collider a, b;
        public int stamp;
        /// <summary>
        /// Stays true through repeated marks in the step that created the pair, and turns false
        /// once a later step marks it.
        /// </summary>
        public bool isNew;
    }

    /// <summary>
    /// A copy of one contact, so dispatching never reads the solver's buffers while callbacks run.
    /// Here a and b follow the contact key, not the id order of PairState, because the normals
    /// depend on it.
    /// </summary>
    private struct ContactRecord
    {
        public long key;
        public Collider a, b;
        public bool isNew;
        public int count;
        // Normal pushes b away from a.
        public Vector3 n0, n1, n2, n3;
        public Vector3 p0, p1, p2, p3;
    }

    private readonly Dictionary<long, PairState> _collisionPairs = new(256);
    private readonly Dictionary<long, PairState> _triggerPairs = new(256);
    private readonly List<ContactRecord> _records = new(256);
    /// <summary>
    /// Collision objects are reused, so a behaviour that keeps one after its callback returns will
    /// see it change.
    /// </summary>
    private readonly Stack<Collision> _collisionPool = new();
    // The narrow phase reports pairs in an order that differs between processes; callbacks go out by pair key.
    private readonly List<long> _pairOrder = new(256);
    private static readonly Comparison<ContactRecord> ByPairKey = static (x, y) => x.key.CompareTo(y.key);
    private int _stamp;

    // ---- filters ----------------------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        // A shape without an entry in _byShape belongs to no collider at the moment, so its pair
        // is dropped.
        if (!_byShape.TryGetValue(sa.ShapeId, out var a) || !_byShape.TryGetValue(sb.ShapeId, out var b)) return false;
        return ShouldTouch(a, b);
    }

    /// <summary>
    /// Runs before any contact is computed, so a pair refused here gets neither collision nor
    /// trigger callbacks.
    /// </summary>
    private static bool ShouldTouch(Collider a, Collider b)
    {
        if (!a.Live || !b.Live) return false;
        if (a.Body == b.Body) return false;
        if (Physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer)) return false;
        return !Physics.IsPairIgnored(a, b);
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        if (!_byShape.TryGetValue(shapeA.ShapeId, out var a) || !_byShape.TryGetValue(shapeB.ShapeId, out var b)) return false;
        // Triggers are noted and then refused: returning false keeps the solver from making a
        // contact, so nothing is pushed.
        if (a.isTrigger || b.isTrigger)
        {
            // Zero depth counts as touching; a negative depth is still a gap and leaves the pair
            // unmarked.
            if (penetration >= 0f) Mark(_triggerPairs, a, b);
            return false;
        }
        // Triangle contacts go through the edge filter by reference, since it may correct the
        // normal as well as refuse the contact at edges shared by neighbouring triangles.
        if (shapeA is TriangleShape || shapeB is TriangleShape)
            return ((INarrowPhaseFilter)_edgeFilter).Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        return true;
    }

    /// <summary>
    /// Gives the same key for either argument order: ids 7 and 3 both ways give (3 &lt;&lt; 32) | 7
    /// = 12884901895. The cast to uint keeps a negative id from spreading its sign bits over the
    /// upper half.
    /// </summary>
    internal static long PairKey(Collider a, Collider b)
    {
        long x = (uint)a.GetInstanceID(), y = (uint)b.GetInstanceID();
        return x < y ? (x << 32) | y : (y << 32) | x;
    }

    /// <summary>
    /// Returns true only when the pair was absent. With several shapes per collider a pair can be
    /// marked repeatedly: first seen at stamp 5 it is new, a second mark at 5 changes nothing, and
    /// a mark at 6 clears isNew.
    /// </summary>
    private bool Mark(Dictionary<long, PairState> pairs, Collider a, Collider b)
    {
        // The ref points into the dictionary's own storage, so nothing may be added or removed
        // while it is in use.
        ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, PairKey(a, b), out bool exists);
        if (!exists)
        {
            // The lower id first, whichever shape the narrow phase named first.
            if (a.GetInstanceID() > b.GetInstanceID()) (a, b) = (b, a);
            st.a = a; st.b = b; st.isNew = true;
        }
        else if (st.stamp != _stamp) st.isNew = false;
        st.stamp = _stamp;
        return !exists;
    }

    // ---- contacts ---------------------------------------------------------------------------

    private void CollectContacts()
    {
        _records.Clear();
        var raw = _world.RawData;
        var active = raw.ActiveContacts;
        for (int i = 0; i < active.Length; i++) Record(ref active[i], true);
        // Sleeping contacts are still marked, otherwise a body falling asleep on the floor would
        // be reported as having left it.
        var inactive = raw.InactiveContacts;
        for (int i = 0; i < inactive.Length; i++) Record(ref inactive[i], false);
    }

    private void Record(ref ContactData cd, bool awake)
    {
        // Low bits: points still valid; high bits: points the solver used this step. Sliding contacts
        // can lose their points at the end of the step they were solved in, so either counts as touching.
        uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
        // For example, a mask of 0010 0000 folds to 0010: point 1 was solved this step but is
        // already lost, and the pair still counts.
        if (used == 0) return;
        if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) return;
        bool isNew = Mark(_collisionPairs, a, b);
        // The pair is stamped by now; leaving here means a sleeping pair gets no Stay callbacks.
        if (!awake) return;
        var rec = new ContactRecord { key = PairKey(a, b), a = a, b = b, isNew = isNew };
        // Body 1 holds the first shape of the key; the normal pushes body 2 away from it.
        var body1Pos = cd.Body1.Data.Position.N();
        if ((used & ContactData.MaskContact0) != 0) Add(ref rec, cd.Contact0, body1Pos);
        if ((used & ContactData.MaskContact1) != 0) Add(ref rec, cd.Contact1, body1Pos);
        if ((used & ContactData.MaskContact2) != 0) Add(ref rec, cd.Contact2, body1Pos);
        if ((used & ContactData.MaskContact3) != 0) Add(ref rec, cd.Contact3, body1Pos);
        _records.Add(rec);
    }

    /// <summary>
    /// Fills the next free slot, so contact points 1 and 3 alone end up in p0 and p1 with a count
    /// of 2. Record calls this at most four times per record, which keeps the last case to one use.
    /// </summary>
    private static void Add(ref ContactRecord rec, in ContactData.Contact c, Vector3 body1Pos)
    {
        // The stored offset is measured from body 1's position, so adding that position gives a
        // world point.
        var p = body1Pos + c.RelativePosition1.N();
        var n = c.Normal.N();
        switch (rec.count)
        {
            case 0: rec.p0 = p; rec.n0 = n; break;
            case 1: rec.p1 = p; rec.n1 = n; break;
            case 2: rec.p2 = p; rec.n2 = n; break;
            default: rec.p3 = p; rec.n3 = n; break;
        }
        rec.count++;
    }

    /// <summary>
    /// Uses the velocity saved before the step, because the solver has already changed the current
    /// one by dispatch time. A collider without a body in the world counts as standing still.
    /// </summary>
    private static Vector3 VelocityOf(Collider c)
    {
        var rb = c.owner;
        return rb != null && rb.body != null ? rb.preStepVelocity : Vector3.Zero;
    }

    private void DispatchContacts()
    {
        _records.Sort(ByPairKey);
        for (int i = 0; i < _records.Count; i++)
        {
            var r = _records[i];
            var kind = r.isNew ? Callback.Enter : Callback.Stay;
            var rel = VelocityOf(r.b) - VelocityOf(r.a);
            // Say a is a resting floor and b falls at (0,-5,0) with normal (0,1,0): a receives
            // velocity (0,-5,0) and normal (0,-1,0), b receives (0,5,0) and (0,1,0).
            SendCollision(r.a, r.b, kind, rel, r, -1f);
            SendCollision(r.b, r.a, kind, -rel, r, 1f);
        }
        // Ended keys are gathered first and sorted, so the table is not changed while being
        // enumerated and exits go out in a repeatable order.
        _pairOrder.Clear();
        foreach (var pair in _collisionPairs)
            if (pair.Value.stamp != _stamp) _pairOrder.Add(pair.Key);
        _pairOrder.Sort();
        for (int i = 0; i < _pairOrder.Count; i++)
        {
            _collisionPairs.Remove(_pairOrder[i], out var ended);
            var a = ended.a;
            var b = ended.b;
            // The pair is already removed, so if either collider is no longer live it ends without
            // an Exit callback.
            if (!a.Live || !b.Live) continue;
            var rel = VelocityOf(b) - VelocityOf(a);
            // An empty record has a count of 0, so Exit carries no contact points.
            var none = default(ContactRecord);
            SendCollision(a, b, Callback.Exit, rel, none, -1f);
            SendCollision(b, a, Callback.Exit, -rel, none, 1f);
        }
    }

    private enum Callback { Enter, Stay, Exit }

    /// <summary>
    /// <paramref name="relative"/> is the other body's velocity minus this one's; <paramref name="normalSign"/>
    /// turns the recorded normal (from a toward b) to point from the other collider toward this one.
    /// </summary>
    private void SendCollision(Collider self, Collider other, Callback kind, Vector3 relative, in ContactRecord r, float normalSign)
    {
        // Checked for each send, because an earlier callback in the same pass may have switched
        // this collider off.
        if (!self.Live) return;
        var col = _collisionPool.Count > 0 ? _collisionPool.Pop() : new Collision();
        col.collider = other;
        col.relativeVelocity = relative;
        var pts = col.UseContacts(r.count);
        for (int i = 0; i < pts.Length; i++)
        {
            Vector3 p, n;
            switch (i)
            {
                case 0: p = r.p0; n = r.n0; break;
                case 1: p = r.p1; n = r.n1; break;
                case 2: p = r.p2; n = r.n2; break;
                default: p = r.p3; n = r.n3; break;
            }
            pts[i] = new ContactPoint { point = p, normal = n * normalSign, thisCollider = self, otherCollider = other };
        }
        Deliver(self, other, kind, col);
        col.collider = null!; // pooled until the next contact
        // Reached even when a behaviour throws, since DeliverTo catches the exception.
        _collisionPool.Push(col);
    }

    private void DispatchTriggers()
    {
        // Works from a sorted copy of the keys, as entries are removed and callbacks run during
        // the loop.
        _pairOrder.Clear();
        foreach (var pair in _triggerPairs) _pairOrder.Add(pair.Key);
        _pairOrder.Sort();
        for (int i = 0; i < _pairOrder.Count; i++)
        {
            long key = _pairOrder[i];
            ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key);
            // Copied before any callback, because a change to the table would leave the ref
            // pointing at old storage; isNew is written back early for the same reason.
            var st = slot;
            if (st.stamp == _stamp)
            {
                var kind = st.isNew ? Callback.Enter : Callback.Stay;
                slot.isNew = false;
                SendTrigger(st.a, st.b, kind);
                SendTrigger(st.b, st.a, kind);
                continue;
            }
            _triggerPairs.Remove(key);
            if (!st.a.Live || !st.b.Live) continue;
            SendTrigger(st.a, st.b, Callback.Exit);
            SendTrigger(st.b, st.a, Callback.Exit);
        }
    }

    private static void SendTrigger(Collider self, Collider other, Callback kind)
    {
        // Both sides are checked again here, so a collider switched off by the first of the two
        // callbacks stops the second.
        if (!self.Live || !other.Live) return;
        Deliver(self, other, kind, null);
    }

    /// <summary>
    /// Raises one contact callback on the collider's object and, for a child shape, on its body's object too;
    /// with a collision it is a collision callback, without one a trigger callback.
    /// </summary>
    private static void Deliver(Collider self, Collider other, Callback kind, Collision? col)
    {
        var go = self.gameObject;
        DeliverTo(go, other, kind, col);
        var rb = self.owner;
        if (rb != null && rb.gameObject != go) DeliverTo(rb.gameObject, other, kind, col);
    }

    private static void DeliverTo(GameObject go, Collider other, Callback kind, Collision? col)
    {
        if (go == null || !go.activeInHierarchy) return;
        var comps = go.components;
        // Indexing with a fresh Count lets a callback add or remove components without breaking an
        // enumerator.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            // The catch is per behaviour, so one that throws is logged and the remaining ones
            // still get their callback.
            try
            {
                if (col != null)
                {
                    switch (kind)
                    {
                        case Callback.Enter: b.OnCollisionEnter(col); break;
                        case Callback.Stay: b.OnCollisionStay(col); break;
                        default: b.OnCollisionExit(col); break;
                    }
                }
                else
                {
                    switch (kind)
                    {
                        case Callback.Enter: b.OnTriggerEnter(other); break;
                        case Callback.Stay: b.OnTriggerStay(other); break;
                        default: b.OnTriggerExit(other); break;
                    }
                }
            }
            catch (Exception e) { Engine.LogComponentException(e, b, (col != null ? "OnCollision" : "OnTrigger") + kind); }
        }
    }
}
