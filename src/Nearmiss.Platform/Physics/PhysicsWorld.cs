/*
 * Matches solver bodies and shapes to the scene and advances them every fixed step. Changes are
 * queued by MarkDirty and QueueBody; FlushStructure then gives each queued collider an owning
 * body, a static body or neither, and rebuilds the queued bodies afterwards. FixedStep fixes the
 * order: structure, statics, joints and wheels before the solver, contacts and callbacks after it.
 * _byShape must follow every attaching and detaching of shapes, because filters, contacts and
 * queries find colliders through it. A rigidbody switched off parks its body and shapes for reuse.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
internal sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly World _world = new();
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    private readonly List<Rigidbody> _bodies = new(128);
    private readonly List<Collider> _statics = new(256);
    /// <summary>
    /// Holds a collider at most once, guarded by its queued flag.
    /// </summary>
    private readonly List<Collider> _dirty = new(64);
    private readonly List<Rigidbody> _dirtyBodies = new(16);
    private readonly Dictionary<ulong, Collider> _byShape = new(512);
    /// <summary>
    /// Filled and emptied within a single method; it must not be in use when another method that
    /// fills it is called.
    /// </summary>
    private readonly List<Collider> _scratchColliders = new(16);
    private readonly List<WheelCollider> _scratchWheels = new(8);
    private readonly List<Joint> _joints = new(8);
    /// <summary>
    /// Number of entries in _joints without a socket. It has to change together with socket, since
    /// FlushJoints does nothing when it is zero.
    /// </summary>
    private int _pendingJoints;

    public PhysicsWorld()
    {
        _world.BroadPhaseFilter = this;
        _world.NarrowPhaseFilter = this;
        // Resting bodies may fall asleep, which is why contacts are also read from the inactive
        // list.
        _world.AllowDeactivation = true;
        // Runs must repeat: the solver visits contacts in a fixed order, and single-threaded.
        _world.SolveMode = SolveMode.Deterministic;
        // The delegates are created once here, so ray casts do not allocate a new one per call.
        _rayPre = RayPre;
        _rayPost = RayPost;
        _onBeginCollide = OnBeginCollide;
    }

    private readonly Action<Arbiter> _onBeginCollide;

    /// <summary>Every body reports new contact pairs, so the pair gets its materials' friction and bounce.</summary>
    internal JBody CreateJitterBody()
    {
        var jb = _world.CreateRigidBody();
        // Attached at creation only. A parked body keeps its handler, so AddBody must not attach
        // it again.
        jb.BeginCollide += _onBeginCollide;
        return jb;
    }

    /// <summary>
    /// The solver takes a pair's first impact from the bodies' own values, so each body carries its
    /// (first solid) collider's material; the pair's exact combination follows from the next step.
    /// </summary>
    private static void ApplySurface(JBody jb, Collider c)
    {
        // Without a material the body gets default friction and no bounce. Friction is kept from
        // going negative and bounce is held between 0 and 1.
        var m = c.sharedMaterial;
        jb.Friction = MathF.Max(m?.dynamicFriction ?? PhysicMaterial.DefaultFriction, 0f);
        jb.Restitution = Math.Clamp(m?.bounciness ?? 0f, 0f, 1f);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // A ref into the solver's contact data; writing to a copy would have no effect on the
        // pair.
        ref var cd = ref arbiter.Handle.Data;
        // If either shape has no collider, the pair keeps the values it took from the bodies.
        if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) return;
        var ma = a.sharedMaterial;
        var mb = b.sharedMaterial;
        // A missing material counts as default friction, no bounce and Average, so a pair with one
        // material still goes through the same Combine.
        cd.Friction = PhysicMaterial.Combine(ma?.dynamicFriction ?? PhysicMaterial.DefaultFriction, mb?.dynamicFriction ?? PhysicMaterial.DefaultFriction,
            ma?.frictionCombine ?? PhysicMaterialCombine.Average, mb?.frictionCombine ?? PhysicMaterialCombine.Average);
        cd.Restitution = PhysicMaterial.Combine(ma?.bounciness ?? 0f, mb?.bounciness ?? 0f,
            ma?.bounceCombine ?? PhysicMaterialCombine.Average, mb?.bounceCombine ?? PhysicMaterialCombine.Average);
    }

    /// <summary>
    /// May be null when no physics world exists, whereas Get adds one.
    /// </summary>
    internal static PhysicsWorld? Current => Engine.GetSystem<PhysicsWorld>();
    internal static PhysicsWorld Get() => Engine.GetOrAddSystem<PhysicsWorld>();

    public override void Shutdown()
    {
        // Bodies are released while the world still exists; disposing it has to come last.
        foreach (var rb in _bodies) rb.ReleaseBody();
        foreach (var j in _joints) { j.socket = null; j.hold = null; }
        _joints.Clear();
        _pendingJoints = 0;
        // Marked dirty so that a collider outliving this world builds its shapes again in the next
        // one.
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
        // Tells RebuildBody to wake the body, which can only be useful after its shapes are
        // attached.
        rb.unparked = parked != null;
        _bodies.Add(rb);
        // Colliders below may so far be static or belong to a body higher up, so each is resolved
        // again.
        MarkHierarchyDirty(rb);
        // Queued even if no collider changes owner, because RebuildBody also sets mass properties
        // and position.
        rb.shapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>A rigidbody switched off: its body leaves the simulation but is kept, shapes and all, for when it is switched on.</summary>
    internal void RemoveBody(Rigidbody rb) => RemoveBody(rb, park: rb.gameObject != null && !rb.gameObject.IsDestroyed);

    /// <summary>
    /// Covers both states: a parked body is taken out of the world here, a live one by RemoveBody,
    /// which returns at once if there is none.
    /// </summary>
    internal void DestroyBody(Rigidbody rb)
    {
        var parked = rb.parkedBody;
        rb.parkedBody = null;
        if (parked != null)
        {
            // Colliders waiting for this body must let go of their shapes first, or they would
            // later try to reuse them.
            ReleaseParkedShapes(rb);
            if (parked.IsValid) _world.Remove(parked);
        }
        RemoveBody(rb, park: false);
    }

    /// <summary>
    /// With park, shapes come off the body but stay with their colliders; without it, shapes are
    /// dropped and the body leaves the world.
    /// </summary>
    private void RemoveBody(Rigidbody rb, bool park)
    {
        if (rb.body == null) return;
        // Kept in a local because the body is still needed after ReleaseBody.
        var jb = rb.body;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (park)
            {
                DetachShapes(c);
                // Remembered so that Resolve can tell whether the collider returns to the same
                // rigidbody and may keep its shapes.
                c.parkedOn = rb;
            }
            else ForgetShapes(c);
            // Cleared here so that Resolve does not treat the removed rigidbody as an old owner
            // and queue it again.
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
        // Adding a joint twice would raise the pending count twice, and it would never return to
        // zero.
        if (_joints.Contains(j)) return;
        _joints.Add(j);
        _pendingJoints++;
    }

    internal void RemoveJoint(Joint j)
    {
        if (!_joints.Remove(j)) return;
        // A joined joint was already subtracted from the pending count, so only one still waiting
        // lowers it here.
        if (j.socket != null)
        {
            _world.Remove(j.socket);
            if (j.hold != null) _world.Remove(j.hold);
            j.socket = null;
            j.hold = null;
        }
        else _pendingJoints--;
    }

    /// <summary>
    /// Puts the joint back among the waiting ones, so FlushJoints builds new constraints once both
    /// bodies are present.
    /// </summary>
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
            // The joint stays pending and is tried again at the next step. A joint from a body to
            // itself is not built.
            if (own == null || own.body == null || other == null || other.body == null || own == other) continue;
            // The mount is a world point, taken from this joint's anchor when auto-configured and
            // otherwise from the anchor on the connected body.
            var mount = j.autoConfigureConnectedAnchor ? j.transform.TransformPoint(j.anchor) : other.transform.TransformPoint(j.connectedAnchor);
            // The ball socket holds the shared point and the fixed angle holds the relative
            // rotation, so together they lock the bodies in their pose at this moment.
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
        // The true argument includes inactive objects, so colliders switched off along with their
        // object are resolved too.
        rb.gameObject.GetComponentsInChildren(true, _scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++) MarkDirty(_scratchColliders[i]);
        _scratchColliders.Clear();
    }

    /// <summary>Applies pending enables, disables, re-parenting of colliders and shape changes.</summary>
    internal void FlushStructure()
    {
        // Every query calls this method, so the usual case with nothing pending has to be cheap.
        if (_dirty.Count == 0 && _dirtyBodies.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            // Cleared before Resolve, so a collider marked again meanwhile is queued again and
            // handled later in this same loop.
            c.queued = false;
            Resolve(c);
        }
        _dirty.Clear();
        // Bodies come after colliders because Resolve queues them; ten changed colliders on one
        // body then cost a single rebuild.
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            // The body may have left the world since it was queued, or may already have been
            // rebuilt.
            if (rb.body != null && rb.shapesDirty) RebuildBody(rb, rb.position);
        }
        _dirtyBodies.Clear();
    }

    /// <summary>
    /// Walks up from the collider's own object and takes the nearest rigidbody that has a body in
    /// the world. One that is switched off is passed over, so its colliders can fall to a body
    /// further up.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    /// <summary>
    /// Moving a collider from body A to body B takes it off A's list, drops its shapes and queues
    /// A, then adds it to B, marks its shapes dirty and queues B. With no owner it becomes static,
    /// and when not live it ends with neither.
    /// </summary>
    private void Resolve(Collider c)
    {
        bool live = c.Live && c.gameObject != null && c.gameObject.activeInHierarchy;
        var newOwner = live ? FindOwner(c) : null;

        // Wheels bring no shapes to the body, so only their place in the owner's wheel list
        // changes.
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
            // A collider whose shape merely changed keeps its owner and its place in the list;
            // only its shapes are dropped.
            if (c.owner != newOwner) { old.colliders.Remove(c); c.owner = null; }
            ForgetShapes(c);
            c.shapeDirty = true;
            QueueBody(old);
        }
        // Also taken for a static whose shape changed: RemoveStatic clears staticBody, so the last
        // line of this method creates it again.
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
        // The flag alone is not enough. FlushStructure leaves it set on a body that was out of the
        // world at that time, yet empties the list, so membership is checked as well.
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
            // Preserve skips recomputing mass on each removal; RebuildBody sets the mass
            // properties once at the end.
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
            // Colliders parked on another rigidbody, or not parked at all, keep their shapes.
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
        // An empty shape list makes RebuildBody build new shapes even if shapeDirty is not set.
        c.shapes.Clear();
        c.offsets.Clear();
    }

    /// <summary>
    /// Maps the collider's local space into the body's unscaled frame, so scale ends up in the
    /// shapes. With the body at (10,0,0) and a collider at (12,0,0) scaled by 2, local (1,0,0) is
    /// world (14,0,0) and body (4,0,0).
    /// </summary>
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
        // The body stands at the collider's own position and rotation, so what the frame leaves
        // over is essentially the scale.
        c.BuildShapes(BodyFrame(t, t.position, t.rotation), true);
        for (int i = 0; i < c.shapes.Count; i++)
        {
            jb.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            _byShape[c.shapes[i].ShapeId] = c;
        }
        ApplySurface(jb, c);
        c.staticBody = jb;
        // SyncStatics compares these two values to tell a plain move, which only needs a new pose,
        // from a change of scale, which needs new shapes.
        c.syncedVersion = t.version;
        c.builtScale = t.lossyScale;
        c.shapeDirty = false;
        _statics.Add(c);
    }

    private void RemoveStatic(Collider c, JBody staticBody)
    {
        // The ids must be unmapped before the list is cleared, as the list is what names them.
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
        // Runs backwards because each removal shortens the list being walked.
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
            // Shapes that came back from parking are not dirty and are used as they are.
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
                // Puts the shape back at its plain offset first. A reused shape still carries the
                // shift of an earlier centre, which would distort the sum below.
                ts.Translation = c.offsets[k];
                if (c.isTrigger) continue;
                ts.CalculateMassInertia(out _, out var com, out float m);
                // Shapes with zero, negative, NaN or infinite mass would spoil the average and are
                // left out.
                if (!(m > 0f) || float.IsInfinity(m)) continue;
                comSum += com.N() * m;
                massSum += m;
            }
        }
        // A mean weighted by mass: mass 1 at x = 0 and mass 3 at x = 4 give (0 + 12) / 4 = 3.
        // Without any solid shape the centre is the object's origin.
        rb.autoCenterOfMass = massSum > 1e-9f ? comSum / massSum : Vector3.Zero;
        var center = rb.centerOfMass.J();
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            for (int k = 0; k < c.shapes.Count; k++)
            {
                // The solver turns a body about its position, so shapes are shifted to put the
                // centre of mass there: offset 4 with centre 3 becomes 1.
                if (c.shapes[k] is TransformedShape ts) ts.Translation = c.offsets[k] - center;
                jb.AddShape(c.shapes[k], MassInertiaUpdateMode.Preserve);
                _byShape[c.shapes[k].ShapeId] = c;
            }
        }
        // Needed after the shapes are attached, since adding them with Preserve left mass and
        // inertia untouched.
        rb.ApplyMassProperties();
        for (int i = 0; i < rb.colliders.Count; i++)
            if (!rb.colliders[i].isTrigger) { ApplySurface(jb, rb.colliders[i]); break; }
        // The body's position is its centre of mass, not the object's origin: origin (0,0,0) and
        // centre (3,0,0) turned 180 degrees about Y give (-3,0,0).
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
            // A changed mesh needs new shapes even if the transform has not moved, so this comes
            // before the version check.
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
                // The pose is not set here, because the rebuild takes position, rotation and
                // version from the transform itself.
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
        // Time left over plus this frame's time. With dt 0.02, 0.015 + 0.01 = 0.025 means a step
        // is coming; 0.015 + 0.002 = 0.017 means none, and the blend is 0.85.
        float pending = (float)Time.fixedAccumulator + Time.deltaTime;
        bool stepsComing = pending >= dt - 1e-6f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.interpolation == RigidbodyInterpolation.None) continue;
            // The transform shows a blended pose between steps, so the true step pose must be back
            // before the next step reads it.
            if (stepsComing) rb.RestoreStepPose();
            else rb.ShowBlend(pending / dt);
        }
    }

    public override void FixedStep(float dt)
    {
        if (!(dt > 0f)) return;
        FlushStructure();
        _world.Gravity = Physics.gravity.J();
        // Raised before the solver runs, because the narrow-phase filter already marks trigger
        // pairs with the new value.
        _stamp++;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PreStep(dt);
        SyncStatics();
        // The second flush applies what SyncStatics has just marked, so rebuilt statics take part
        // in this step.
        FlushStructure();
        // Joints need bodies at their final pose, so they follow the structural changes.
        FlushJoints();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            // Runs before the solver, so whatever it applies to the vehicle's body counts in this
            // step.
            if (rb.wheels.Count > 0) WheelCollider.SolveVehicle(rb, dt, this);
        }
        // The false keeps the step on this thread; the filters use the pair tables and _byShape
        // without locks.
        _world.Step(dt, false);
        // Done for all bodies before any callback is sent, so a behaviour never runs while some
        // are still waiting for PostStep.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PostStep();
        CollectContacts();
        DispatchContacts();
        DispatchTriggers();
        // Less than a step of time is left, so no further step follows in this frame and the blend
        // can be shown: 0.005 left of 0.02 gives 0.25.
        if (Time.fixedAccumulator < dt - 1e-6f)
        {
            float alpha = Math.Clamp((float)Time.fixedAccumulator / dt, 0f, 1f);
            for (int i = 0; i < _bodies.Count; i++)
                if (_bodies[i].interpolation != RigidbodyInterpolation.None) _bodies[i].ShowBlend(alpha);
        }
    }

}
