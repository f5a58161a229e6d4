using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Nearmiss.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Nearmiss.Platform.Physics;

/// <summary>
/// The 3D physics world of the loaded scene: keeps bodies and colliders in step with their
/// transforms, runs wheels and the solver every fixed step, and reports contacts and trigger
/// overlaps to behaviours. Bodies leave the world with their objects when a scene unloads.
/// </summary>
internal sealed class PhysicsWorld : EngineSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly World _world = new();
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    private readonly List<Rigidbody> _bodies = new(128);
    private readonly List<Collider> _statics = new(256);
    private readonly List<Collider> _dirty = new(64);
    private readonly List<Rigidbody> _dirtyBodies = new(16);
    private readonly Dictionary<ulong, Collider> _byShape = new(512);
    private readonly List<Collider> _scratchColliders = new(16);
    private readonly List<WheelCollider> _scratchWheels = new(8);
    private readonly List<Joint> _joints = new(8);
    private int _pendingJoints;

    private struct PairState
    {
        public Collider a, b;
        public int stamp;
        public bool isNew;
    }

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
    private readonly Stack<Collision> _collisionPool = new();
    // The narrow phase reports pairs in an order that differs between processes; callbacks go out by pair key.
    private readonly List<long> _pairOrder = new(256);
    private static readonly Comparison<ContactRecord> ByPairKey = static (x, y) => x.key.CompareTo(y.key);
    private static readonly Comparison<Collider> ByInstanceId = static (x, y) => x.GetInstanceID().CompareTo(y.GetInstanceID());
    private static readonly Comparison<RaycastHit> ByDistance = static (x, y) =>
    {
        int d = x.distance.CompareTo(y.distance);
        return d != 0 ? d : x.collider.GetInstanceID().CompareTo(y.collider.GetInstanceID());
    };
    private int _stamp;

    // Query state, read by the cached filter delegates.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _qMask;
    private bool _qTriggers;
    private JBody? _qIgnoreBody;
    private readonly List<IDynamicTreeProxy> _candidates = new(64);

    public PhysicsWorld()
    {
        _world.BroadPhaseFilter = this;
        _world.NarrowPhaseFilter = this;
        _world.AllowDeactivation = true;
        // Runs must repeat: the solver visits contacts in a fixed order, and single-threaded.
        _world.SolveMode = SolveMode.Deterministic;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _onBeginCollide = OnBeginCollide;
    }

    private readonly Action<Arbiter> _onBeginCollide;

    /// <summary>Every body reports new contact pairs, so the pair gets its materials' friction and bounce.</summary>
    internal JBody CreateJitterBody()
    {
        var jb = _world.CreateRigidBody();
        jb.BeginCollide += _onBeginCollide;
        return jb;
    }

    /// <summary>
    /// The solver takes a pair's first impact from the bodies' own values, so each body carries its
    /// (first solid) collider's material; the pair's exact combination follows from the next step.
    /// </summary>
    private static void ApplySurface(JBody jb, Collider c)
    {
        var m = c.sharedMaterial;
        jb.Friction = MathF.Max(m?.dynamicFriction ?? PhysicMaterial.DefaultFriction, 0f);
        jb.Restitution = Math.Clamp(m?.bounciness ?? 0f, 0f, 1f);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) return;
        var ma = a.sharedMaterial;
        var mb = b.sharedMaterial;
        cd.Friction = PhysicMaterial.Combine(ma?.dynamicFriction ?? PhysicMaterial.DefaultFriction, mb?.dynamicFriction ?? PhysicMaterial.DefaultFriction,
            ma?.frictionCombine ?? PhysicMaterialCombine.Average, mb?.frictionCombine ?? PhysicMaterialCombine.Average);
        cd.Restitution = PhysicMaterial.Combine(ma?.bounciness ?? 0f, mb?.bounciness ?? 0f,
            ma?.bounceCombine ?? PhysicMaterialCombine.Average, mb?.bounceCombine ?? PhysicMaterialCombine.Average);
    }

    internal static PhysicsWorld? Current => Engine.GetSystem<PhysicsWorld>();
    internal static PhysicsWorld Get() => Engine.GetOrAddSystem<PhysicsWorld>();

    public override void Shutdown()
    {
        foreach (var rb in _bodies) rb.ReleaseBody();
        foreach (var j in _joints) { j.socket = null; j.hold = null; }
        _joints.Clear();
        _pendingJoints = 0;
        foreach (var c in _statics) { c.staticBody = null; c.shapes.Clear(); c.offsets.Clear(); c.shapeDirty = true; }
        _bodies.Clear();
        _statics.Clear();
        _byShape.Clear();
        _world.Dispose();
    }

    // ---- structure --------------------------------------------------------------------------

    internal void MarkDirty(Collider c)
    {
        if (c.queued) return;
        c.queued = true;
        _dirty.Add(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body != null) return;
        // A body switched off and on again (pooled traffic) takes up its parked body and shapes.
        var parked = rb.parkedBody;
        rb.parkedBody = null;
        rb.CreateBody(parked ?? CreateJitterBody());
        rb.unparked = parked != null;
        _bodies.Add(rb);
        MarkHierarchyDirty(rb);
        rb.shapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>A rigidbody switched off: its body leaves the simulation but is kept, shapes and all, for when it is switched on.</summary>
    internal void RemoveBody(Rigidbody rb) => RemoveBody(rb, park: rb.gameObject != null && !rb.gameObject.IsDestroyed);

    internal void DestroyBody(Rigidbody rb)
    {
        var parked = rb.parkedBody;
        rb.parkedBody = null;
        if (parked != null)
        {
            ReleaseParkedShapes(rb);
            if (parked.IsValid) _world.Remove(parked);
        }
        RemoveBody(rb, park: false);
    }

    private void RemoveBody(Rigidbody rb, bool park)
    {
        if (rb.body == null) return;
        var jb = rb.body;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (park)
            {
                DetachShapes(c);
                c.parkedOn = rb;
            }
            else ForgetShapes(c);
            c.owner = null;
            MarkDirty(c);
        }
        for (int i = 0; i < rb.wheels.Count; i++)
        {
            rb.wheels[i].owner = null;
            MarkDirty(rb.wheels[i]);
        }
        rb.wheels.Clear();
        // Read the body's last motion before the world frees it.
        rb.ReleaseBody();
        // The world drops the body's constraints with it; its joints wait for it to return.
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.socket != null && (j.socket.Body1 == jb || j.socket.Body2 == jb)) ForgetJoint(j);
        }
        if (park)
        {
            // Without shapes it touches nothing; without gravity or motion it stays where it waits.
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.AffectedByGravity = false;
            rb.parkedBody = jb;
        }
        else _world.Remove(jb);
        _bodies.Remove(rb);
        // Colliders further down may now belong to a body above this one.
        if (rb.gameObject != null && !rb.gameObject.IsDestroyed) MarkHierarchyDirty(rb);
    }

    internal void AddJoint(Joint j)
    {
        if (_joints.Contains(j)) return;
        _joints.Add(j);
        _pendingJoints++;
    }

    internal void RemoveJoint(Joint j)
    {
        if (!_joints.Remove(j)) return;
        if (j.socket != null)
        {
            _world.Remove(j.socket);
            if (j.hold != null) _world.Remove(j.hold);
            j.socket = null;
            j.hold = null;
        }
        else _pendingJoints--;
    }

    private void ForgetJoint(Joint j)
    {
        j.socket = null;
        j.hold = null;
        _pendingJoints++;
    }

    /// <summary>Joins the bodies of joints whose two bodies are both in the world now.</summary>
    private void FlushJoints()
    {
        if (_pendingJoints == 0) return;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.socket != null) continue;
            var own = j.GetComponent<Rigidbody>();
            var other = j.connectedBody;
            if (own == null || own.body == null || other == null || other.body == null || own == other) continue;
            var mount = j.autoConfigureConnectedAnchor ? j.transform.TransformPoint(j.anchor) : other.transform.TransformPoint(j.connectedAnchor);
            j.socket = _world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(own.body, other.body);
            j.socket.Initialize(mount.J());
            j.hold = _world.CreateConstraint<Jitter2.Dynamics.Constraints.FixedAngle>(own.body, other.body);
            j.hold.Initialize();
            j.Apply();
            _pendingJoints--;
        }
    }

    private void MarkHierarchyDirty(Rigidbody rb)
    {
        rb.gameObject.GetComponentsInChildren(true, _scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++) MarkDirty(_scratchColliders[i]);
        _scratchColliders.Clear();
    }

    /// <summary>Applies pending enables, disables, re-parenting of colliders and shape changes.</summary>
    internal void FlushStructure()
    {
        if (_dirty.Count == 0 && _dirtyBodies.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.queued = false;
            Resolve(c);
        }
        _dirty.Clear();
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            if (rb.body != null && rb.shapesDirty) RebuildBody(rb, rb.position);
        }
        _dirtyBodies.Clear();
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    private void Resolve(Collider c)
    {
        bool live = c.Live && c.gameObject != null && c.gameObject.activeInHierarchy;
        var newOwner = live ? FindOwner(c) : null;

        if (c is WheelCollider wheel)
        {
            if (c.owner != newOwner)
            {
                c.owner?.wheels.Remove(wheel);
                c.owner = newOwner;
                newOwner?.wheels.Add(wheel);
            }
            if (live && newOwner == null) Log.Warning($"Wheel '{c.name}' has no rigidbody above it and does nothing");
            return;
        }

        bool wantStatic = live && newOwner == null;
        bool rebuild = c.shapeDirty;
        if (c.owner != null && (c.owner != newOwner || rebuild))
        {
            var old = c.owner;
            if (c.owner != newOwner) { old.colliders.Remove(c); c.owner = null; }
            ForgetShapes(c);
            c.shapeDirty = true;
            QueueBody(old);
        }
        if (c.staticBody != null && (!wantStatic || rebuild)) RemoveStatic(c, c.staticBody);
        if (newOwner != null && c.owner != newOwner)
        {
            c.owner = newOwner;
            newOwner.colliders.Add(c);
            // Shapes parked with this very body fit it as they are; any other body builds its own.
            if (c.parkedOn != newOwner) c.shapeDirty = true;
            c.parkedOn = null;
            QueueBody(newOwner);
        }
        if (wantStatic) c.parkedOn = null;
        if (wantStatic && c.staticBody == null) CreateStatic(c);
    }

    private void QueueBody(Rigidbody rb)
    {
        if (rb.shapesDirty && _dirtyBodies.Contains(rb)) return;
        rb.shapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>Takes a collider's shapes off their body but keeps them, to be put back unchanged.</summary>
    private void DetachShapes(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var s = c.shapes[i];
            _byShape.Remove(s.ShapeId);
            var holder = s.RigidBody;
            if (holder != null && holder.IsValid) holder.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>The parked rigidbody is gone for good: colliders waiting for it build afresh.</summary>
    private void ReleaseParkedShapes(Rigidbody rb)
    {
        rb.gameObject?.GetComponentsInChildren(true, _scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c.parkedOn != rb) continue;
            c.parkedOn = null;
            c.shapes.Clear();
            c.offsets.Clear();
            c.shapeDirty = true;
        }
        _scratchColliders.Clear();
    }

    /// <summary>Detaches a collider's shapes from whatever body holds them.</summary>
    private void ForgetShapes(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var s = c.shapes[i];
            _byShape.Remove(s.ShapeId);
            var holder = s.RigidBody;
            if (holder != null && holder.IsValid) holder.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        c.offsets.Clear();
    }

    private static Matrix4x4 BodyFrame(Transform collider, Vector3 bodyPos, Quaternion bodyRot)
    {
        var bodyToWorld = Matrix4x4.CreateFromQuaternion(bodyRot) * Matrix4x4.CreateTranslation(bodyPos);
        Matrix4x4.Invert(bodyToWorld, out var worldToBody);
        return collider.localToWorldMatrix * worldToBody;
    }

    private void CreateStatic(Collider c)
    {
        var t = c.transform;
        var jb = CreateJitterBody();
        jb.MotionType = MotionType.Static;
        jb.Tag = c;
        jb.Position = t.position.J();
        jb.Orientation = t.rotation.J();
        c.shapes.Clear();
        c.offsets.Clear();
        c.BuildShapes(BodyFrame(t, t.position, t.rotation), true);
        for (int i = 0; i < c.shapes.Count; i++)
        {
            jb.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            _byShape[c.shapes[i].ShapeId] = c;
        }
        ApplySurface(jb, c);
        c.staticBody = jb;
        c.syncedVersion = t.version;
        c.builtScale = t.lossyScale;
        c.shapeDirty = false;
        _statics.Add(c);
    }

    private void RemoveStatic(Collider c, JBody staticBody)
    {
        for (int i = 0; i < c.shapes.Count; i++) _byShape.Remove(c.shapes[i].ShapeId);
        c.shapes.Clear();
        c.offsets.Clear();
        if (staticBody.IsValid) _world.Remove(staticBody);
        c.staticBody = null;
        c.shapeDirty = true;
        _statics.Remove(c);
    }

    /// <summary>Re-creates a body's shapes (new colliders, new sizes, a moved centre of mass), keeping its object at <paramref name="origin"/>.</summary>
    internal void RebuildBody(Rigidbody rb, Vector3 origin)
    {
        var jb = rb.LiveBody;
        var shapes = jb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--)
        {
            var s = shapes[i];
            _byShape.Remove(s.ShapeId);
            jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        var rot = jb.Orientation.N();
        var t = rb.transform;
        var comSum = Vector3.Zero;
        float massSum = 0f;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.shapeDirty || c.shapes.Count == 0)
            {
                c.shapes.Clear();
                c.offsets.Clear();
                c.BuildShapes(BodyFrame(c.transform, t.position, t.rotation), false);
                c.shapeDirty = false;
            }
            for (int k = 0; k < c.shapes.Count; k++)
            {
                if (c.shapes[k] is not TransformedShape ts) continue;
                ts.Translation = c.offsets[k];
                if (c.isTrigger) continue;
                ts.CalculateMassInertia(out _, out var com, out float m);
                if (!(m > 0f) || float.IsInfinity(m)) continue;
                comSum += com.N() * m;
                massSum += m;
            }
        }
        rb.autoCenterOfMass = massSum > 1e-9f ? comSum / massSum : Vector3.Zero;
        var center = rb.centerOfMass.J();
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            for (int k = 0; k < c.shapes.Count; k++)
            {
                if (c.shapes[k] is TransformedShape ts) ts.Translation = c.offsets[k] - center;
                jb.AddShape(c.shapes[k], MassInertiaUpdateMode.Preserve);
                _byShape[c.shapes[k].ShapeId] = c;
            }
        }
        rb.ApplyMassProperties();
        for (int i = 0; i < rb.colliders.Count; i++)
            if (!rb.colliders[i].isTrigger) { ApplySurface(jb, rb.colliders[i]); break; }
        jb.Position = (origin + Vector3.Transform(rb.centerOfMass, rot)).J();
        // A body back from parking wakes once its shapes are on again.
        if (rb.unparked) { rb.unparked = false; jb.SetActivationState(true); }
        rb.shapesDirty = false;
        rb.ResetInterpolation();
    }

    /// <summary>Static colliders follow their transforms; a changed scale rebuilds the shape.</summary>
    private void SyncStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.transform;
            if (c is MeshCollider mesh && mesh.MeshChanged)
            {
                c.shapeDirty = true;
                MarkDirty(c);
                continue;
            }
            if (t.version == c.syncedVersion) continue;
            if (t.lossyScale != c.builtScale)
            {
                c.shapeDirty = true;
                MarkDirty(c);
                continue;
            }
            var sb = c.staticBody!; // every collider in the statics list has its body
            sb.Position = t.position.J();
            sb.Orientation = t.rotation.J();
            c.syncedVersion = t.version;
        }
    }

    // ---- the step ---------------------------------------------------------------------------

    public override void BeginFrame()
    {
        float dt = Time.fixedDeltaTime;
        if (!(dt > 0f)) return;
        float pending = (float)Time.fixedAccumulator + Time.deltaTime;
        bool stepsComing = pending >= dt - 1e-6f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.interpolation == RigidbodyInterpolation.None) continue;
            if (stepsComing) rb.RestoreStepPose();
            else rb.ShowBlend(pending / dt);
        }
    }

    public override void FixedStep(float dt)
    {
        if (!(dt > 0f)) return;
        FlushStructure();
        _world.Gravity = Physics.gravity.J();
        _stamp++;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PreStep(dt);
        SyncStatics();
        FlushStructure();
        FlushJoints();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.wheels.Count > 0) WheelCollider.SolveVehicle(rb, dt, this);
        }
        _world.Step(dt, false);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PostStep();
        CollectContacts();
        DispatchContacts();
        DispatchTriggers();
        if (Time.fixedAccumulator < dt - 1e-6f)
        {
            float alpha = Math.Clamp((float)Time.fixedAccumulator / dt, 0f, 1f);
            for (int i = 0; i < _bodies.Count; i++)
                if (_bodies[i].interpolation != RigidbodyInterpolation.None) _bodies[i].ShowBlend(alpha);
        }
    }

    // ---- filters ----------------------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (!_byShape.TryGetValue(sa.ShapeId, out var a) || !_byShape.TryGetValue(sb.ShapeId, out var b)) return false;
        return ShouldTouch(a, b);
    }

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
        if (a.isTrigger || b.isTrigger)
        {
            if (penetration >= 0f) Mark(_triggerPairs, a, b);
            return false;
        }
        if (shapeA is TriangleShape || shapeB is TriangleShape)
            return ((INarrowPhaseFilter)_edgeFilter).Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        return true;
    }

    internal static long PairKey(Collider a, Collider b)
    {
        long x = (uint)a.GetInstanceID(), y = (uint)b.GetInstanceID();
        return x < y ? (x << 32) | y : (y << 32) | x;
    }

    private bool Mark(Dictionary<long, PairState> pairs, Collider a, Collider b)
    {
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
        var inactive = raw.InactiveContacts;
        for (int i = 0; i < inactive.Length; i++) Record(ref inactive[i], false);
    }

    private void Record(ref ContactData cd, bool awake)
    {
        // Low bits: points still valid; high bits: points the solver used this step. Sliding contacts
        // can lose their points at the end of the step they were solved in, so either counts as touching.
        uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
        if (used == 0) return;
        if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) return;
        bool isNew = Mark(_collisionPairs, a, b);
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

    private static void Add(ref ContactRecord rec, in ContactData.Contact c, Vector3 body1Pos)
    {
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
            SendCollision(r.a, r.b, kind, rel, r, -1f);
            SendCollision(r.b, r.a, kind, -rel, r, 1f);
        }
        _pairOrder.Clear();
        foreach (var pair in _collisionPairs)
            if (pair.Value.stamp != _stamp) _pairOrder.Add(pair.Key);
        _pairOrder.Sort();
        for (int i = 0; i < _pairOrder.Count; i++)
        {
            _collisionPairs.Remove(_pairOrder[i], out var ended);
            var a = ended.a;
            var b = ended.b;
            if (!a.Live || !b.Live) continue;
            var rel = VelocityOf(b) - VelocityOf(a);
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
        _collisionPool.Push(col);
    }

    private void DispatchTriggers()
    {
        _pairOrder.Clear();
        foreach (var pair in _triggerPairs) _pairOrder.Add(pair.Key);
        _pairOrder.Sort();
        for (int i = 0; i < _pairOrder.Count; i++)
        {
            long key = _pairOrder[i];
            ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key);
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
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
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

    // ---- queries ----------------------------------------------------------------------------

    private bool Accepts(IDynamicTreeProxy proxy, [NotNullWhen(true)] out Collider? c)
    {
        c = null;
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out c)) return false;
        if (!c.Live) return false;
        if ((_qMask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger && !_qTriggers) return false;
        return _qIgnoreBody == null || s.RigidBody != _qIgnoreBody;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy, out _);

    // A ray starting inside a shape reports no normal; such shapes are not hit, as seen from inside.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 1e-12f;

    private void SetQuery(int mask, QueryTriggerInteraction triggers, JBody? ignore)
    {
        _qMask = mask;
        _qTriggers = triggers == QueryTriggerInteraction.Collide
                     || (triggers == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);
        _qIgnoreBody = ignore;
    }

    private static float Reach(float maxDistance) => float.IsPositiveInfinity(maxDistance) || maxDistance > 1e7f ? 1e7f : maxDistance;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask,
        QueryTriggerInteraction triggers, JBody? ignoreBody = null)
    {
        hit = default;
        FlushStructure();
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var d = direction / len;
        SetQuery(mask, triggers, ignoreBody);
        bool found = _world.DynamicTree.RayCast(origin.J(), d.J(), Reach(maxDistance), _rayPre, _rayPost,
            out var proxy, out var normal, out float lambda);
        _qIgnoreBody = null;
        if (!found || !_byShape.TryGetValue(((RigidBodyShape)proxy!).ShapeId, out var c)) return false;
        hit.point = origin + d * lambda;
        hit.normal = normal.N();
        hit.distance = lambda;
        hit.collider = c;
        return true;
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers,
        List<RaycastHit> results)
    {
        results.Clear();
        FlushStructure();
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f)) return 0;
        var d = direction / len;
        SetQuery(mask, triggers, null);
        _candidates.Clear();
        var sink = new ProxySink { list = _candidates };
        var jo = origin.J();
        var jd = d.J();
        _world.DynamicTree.Query(ref sink, in jo, in jd);
        float reach = Reach(maxDistance);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Accepts(_candidates[i], out var c)) continue;
            var shape = (RigidBodyShape)_candidates[i];
            if (!shape.RayCast(jo, jd, out var normal, out float lambda)) continue;
            if (lambda > reach || normal.LengthSquared() < 1e-12f) continue;
            var hit = new RaycastHit { point = origin + d * lambda, normal = normal.N(), distance = lambda, collider = c };
            int existing = -1;
            for (int k = 0; k < results.Count; k++) if (results[k].collider == c) { existing = k; break; }
            if (existing < 0) results.Add(hit);
            else if (lambda < results[existing].distance) results[existing] = hit;
        }
        _candidates.Clear();
        results.Sort(ByDistance);
        return results.Count;
    }

    internal int OverlapSphere(Vector3 center, float radius, int mask, QueryTriggerInteraction triggers, List<Collider> results)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 0f));
        var box = new JBoundingBox((center - new Vector3(radius)).J(), (center + new Vector3(radius)).J());
        return Overlap(sphere, Quaternion.Identity, center, box, mask, triggers, results);
    }

    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int mask, QueryTriggerInteraction triggers,
        List<Collider> results)
    {
        halfExtents = Vector3.Abs(halfExtents);
        var shape = SupportPrimitives.CreateBox(halfExtents.J());
        // World bounds of the rotated box.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox((center - ext).J(), (center + ext).J());
        return Overlap(shape, orientation, center, box, mask, triggers, results);
    }

    private int Overlap<T>(T probe, Quaternion orientation, Vector3 center, JBoundingBox box, int mask,
        QueryTriggerInteraction triggers, List<Collider> results) where T : ISupportMappable
    {
        results.Clear();
        FlushStructure();
        SetQuery(mask, triggers, null);
        _candidates.Clear();
        var sink = new ProxySink { list = _candidates };
        _world.DynamicTree.Query(ref sink, in box);
        var po = orientation.J();
        var pp = center.J();
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Accepts(_candidates[i], out var c) || results.Contains(c)) continue;
            var shape = (RigidBodyShape)_candidates[i];
            var holder = shape.RigidBody;
            if (holder == null) continue;
            var so = holder.Orientation;
            var sp = holder.Position;
            if (NarrowPhase.Overlap(shape, probe, so, po, sp, pp)) results.Add(c);
        }
        _candidates.Clear();
        results.Sort(ByInstanceId);
        return results.Count;
    }

    /// <summary>Ground probe for a wheel: ignores its own body, triggers and layers its layer does not touch.</summary>
    internal bool WheelRay(Vector3 origin, Vector3 down, float length, int layer, JBody own, out RaycastHit hit)
        => Raycast(origin, down, out hit, length, ~Physics.IgnoreMaskOf(layer), QueryTriggerInteraction.Ignore, own);
}
