/*
 * Runs one scene's 2D physics on an Aether world and keeps it in line with the scene's transforms.
 * Step is the main path: it pulls changed transforms into bodies, applies gravity, drag, moves and
 * freezes, lets Aether step, writes poses back, then turns touching contacts into enter, stay and
 * exit callbacks. A collider rides on the nearest Rigidbody2D up its hierarchy or gets a static
 * body of its own. Version numbers remembered on bodies and colliders tell this class's own
 * transform writes from outside ones. ShowBetweenSteps moves transforms only for drawing, and
 * RestoreSimulatedPoses must undo that before the next such draw.
 */
using Nearmiss.Platform.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Nearmiss.Platform.Physics2D;

/// <summary>The 2D simulation of one scene: its bodies, colliders and the contacts between them.</summary>
internal sealed class World2D
{
    internal readonly World world;
    internal readonly Scene scene;
    internal readonly List<Rigidbody2D> bodies = new(64);
    internal readonly List<Collider2D> colliders = new(128);
    /// <summary>
    /// Once true, removals only clear the links held on components and leave the Aether world
    /// untouched.
    /// </summary>
    internal bool disposed;

    private readonly ShapeBuilder _builder = new();
    /// <summary>
    /// Looks up touching pairs by key; _active holds the same pairs in order of arrival, which is
    /// the order of their callbacks.
    /// </summary>
    private readonly Dictionary<long, ContactPair> _pairs = new(128);
    // Exited pairs leave null holes until the list is compacted after dispatch.
    private readonly List<ContactPair?> _active = new(128);
    private readonly Stack<ContactPair> _pool = new();
    /// <summary>
    /// Number of the current gathering pass. A pair whose stamp differs from it was not touching
    /// this step and is due its exit.
    /// </summary>
    private int _stamp;

    /// <summary>
    /// One touching pair of colliders, however many fixtures they touch with. Side a has the lower
    /// instance id, and forA is what a's scripts receive, forB what b's receive.
    /// </summary>
    private sealed class ContactPair
    {
        public long key;
        // Set when the pair is taken from the pool, cleared when it goes back.
        public Collider2D a = null!, b = null!;
        public GameObject? aBodyObject, bBodyObject;
        public readonly Collision2D forA = new(), forB = new();
        public int stamp;
        public bool isNew, trigger;
    }

    public World2D(Scene scene)
    {
        this.scene = scene;
        world = new World(Convert2D.ToAether(Physics2D.gravity));
        world.ContactManager.ContactFilter = ShouldCollide;
        world.ContactManager.PreSolve += DropDegenerate;
    }

    /// <summary>
    /// A circle centred exactly on a polygon corner yields a contact without a direction, which the
    /// solver would turn into NaN; such a contact sits out this step (the neighbouring faces still hold).
    /// </summary>
    private static void DropDegenerate(Contact contact, ref Manifold oldManifold)
    {
        var n = contact.Manifold.LocalNormal;
        if (!float.IsFinite(n.X) || !float.IsFinite(n.Y)) contact.Enabled = false;
    }

    /// <summary>
    /// Reads the layers at the moment Aether asks. Pairs that already exist keep their earlier
    /// answer until Refilter flags them, so a layer change needs that call.
    /// </summary>
    private static bool ShouldCollide(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        return Physics2D.LayersCollide(a.gameObject.layer, b.gameObject.layer);
    }

    // ---- membership -------------------------------------------------------------------------

    public void Add(Rigidbody2D rb)
    {
        var t = rb.transform;
        var p = t.position;
        var body = world.CreateBody(new AVector2(p.X, p.Y), Convert2D.AngleOf(t.rotation), Rigidbody2D.ToAether(rb.bodyType));
        // World and body must be set before the colliders are searched below, because
        // FindRigidbody passes over a Rigidbody2D without a body or from another world.
        rb.world = this;
        rb.body = body;
        body.Tag = rb;
        body.SleepingAllowed = true;
        rb.ApplySettings();
        rb.writtenPosition = body.Position;
        rb.writtenAngle = body.Rotation;
        // Records the pose as already synced, so the first SyncTransforms does not treat it as a
        // teleport.
        rb.syncedVersion = t.version;
        bodies.Add(rb);
        // Colliders already standing in this hierarchy now ride on the new body.
        var found = rb.GetComponentsInChildren<Collider2D>(true);
        // The FindRigidbody test leaves out colliders that belong to a nearer Rigidbody2D further
        // down the hierarchy.
        foreach (var c in found)
            if (c.world == this && FindRigidbody(c) == rb) Rebuild(c);
        rb.ApplyMass();
    }

    public void Remove(Rigidbody2D rb)
    {
        bodies.Remove(rb);
        var body = rb.body;
        // Cleared before the colliders are rebuilt, so that FindRigidbody no longer finds this
        // component and looks further up.
        rb.body = null;
        rb.world = null;
        if (body == null) return;
        if (disposed)
        {
            foreach (var c in rb.attachedColliders) c.attached = null;
            rb.attachedColliders.Clear();
            return;
        }
        // Its colliders fall to the next body up, or become static ground.
        var riders = rb.attachedColliders.ToArray();
        foreach (var c in riders) Rebuild(c);
        rb.attachedColliders.Clear();
        if (!disposed) world.Remove(body);
    }

    public void Add(Collider2D c)
    {
        // Must come before Build, which matches a Rigidbody2D against the collider's world.
        c.world = this;
        colliders.Add(c);
        Build(c);
    }

    public void Remove(Collider2D c)
    {
        colliders.Remove(c);
        DestroyFixtures(c);
        c.world = null;
    }

    /// <summary>Throws away and rebuilds the collider's fixtures (new outline, new owner body, new scale).</summary>
    public void Rebuild(Collider2D c)
    {
        DestroyFixtures(c);
        if (!disposed) Build(c);
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents and returns the first
    /// Rigidbody2D that has a live body in the same world; null means the collider stands as static
    /// ground.
    /// </summary>
    private static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (Core.Transform? t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.body != null && rb.world == c.world) return rb;
        }
        return null;
    }

    private void Build(Collider2D c)
    {
        var ct = c.transform;
        var rb = FindRigidbody(c);
        Body body;
        if (rb != null)
        {
            body = rb.LiveBody;
            c.attached = rb;
            rb.attachedColliders.Add(c);
        }
        else
        {
            var p = ct.position;
            body = world.CreateBody(new AVector2(p.X, p.Y), Convert2D.AngleOf(ct.rotation), BodyType.Static);
            body.Tag = c;
            c.ownBody = body;
        }
        // Takes collider space to world space and then into the body's frame. With an unrotated
        // body at (2, 0), a collider at (3, 1) sits at (1, 1) on the body.
        var toBody = Convert2D.PlaneMatrix(ct) * Convert2D.FrameInverse(body.Position, body.Rotation);
        // Remembered so SyncCollider can tell a collider that moved against its body from one
        // merely carried along by it.
        c.builtPose = toBody;
        c.checkedVersion = ct.version;
        _builder.Begin(c, body, toBody);
        c.BuildShapes(_builder);
        c.appliedTrigger = c.isTrigger;
        c.appliedLayer = c.gameObject.layer;
        c.ApplyMaterial();
        rb?.ApplyMass();
    }

    private void DestroyFixtures(Collider2D c)
    {
        if (!disposed)
        {
            // A fixture may already have lost its body or belong to another world, so only those
            // still in this one are removed.
            foreach (var f in c.fixtures)
                if (f.Body != null && f.Body.World == world) f.Body.Remove(f);
            if (c.ownBody != null && c.ownBody.World == world) world.Remove(c.ownBody);
        }
        c.fixtures.Clear();
        c.ownBody = null;
        if (c.attached != null)
        {
            var rb = c.attached;
            // The link is cut on both sides before ApplyMass, so the mass is worked out without
            // this collider.
            c.attached = null;
            rb.attachedColliders.Remove(c);
            rb.ApplyMass();
        }
    }

    // ---- synchronisation --------------------------------------------------------------------

    public void Teleport(Rigidbody2D rb)
    {
        var body = rb.LiveBody;
        var t = rb.transform;
        var p = t.position;
        body.SetTransform(new AVector2(p.X, p.Y), Convert2D.AngleOf(t.rotation));
        body.Awake = true;
        // Nothing to draw between a teleport and where the body was.
        rb.preStepPosition = body.Position;
        rb.preStepAngle = body.Rotation;
        rb.showingBetween = false;
        rb.writtenPosition = body.Position;
        rb.writtenAngle = body.Rotation;
        rb.syncedVersion = t.version;
    }

    /// <summary>Brings bodies and shapes in line with transforms and flags changed since the last step.</summary>
    public void SyncTransforms()
    {
        // Bodies go before colliders: a collider's pose is measured against its body, and a body
        // not yet moved would make its children look displaced and force needless rebuilds.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            int v = rb.transform.version;
            // The transform still holds the pose drawn by ShowBetweenSteps, so its changed version
            // is no outside move.
            if (rb.showingBetween && v == rb.betweenVersion) continue;
            if (v != rb.syncedVersion) Teleport(rb);
        }
        for (int i = 0; i < colliders.Count; i++) SyncCollider(colliders[i]);
    }

    private void SyncCollider(Collider2D c)
    {
        // Trigger, layer and material are handled before the early returns below, so they take
        // effect even while the body is drawn between steps or nothing has moved.
        if (c.isTrigger != c.appliedTrigger)
        {
            c.appliedTrigger = c.isTrigger;
            for (int j = 0; j < c.fixtures.Count; j++) c.fixtures[j].IsSensor = c.isTrigger;
        }
        int layer = c.gameObject.layer;
        if (layer != c.appliedLayer)
        {
            c.appliedLayer = layer;
            for (int j = 0; j < c.fixtures.Count; j++) Refilter(c.fixtures[j]);
        }
        if (c.MaterialOutOfDate()) c.ApplyMaterial();
        // While a body is drawn between steps its transforms do not describe the simulation.
        if (c.attached != null && c.attached.showingBetween) return;
        var ct = c.transform;
        if (ct.version == c.checkedVersion) return;
        c.checkedVersion = ct.version;
        Body? body = c.ownBody ?? c.attached?.body;
        if (body == null) return;
        // A static collider's body follows its transform first. A plain move then leaves toBody as
        // it was built, and only a change such as scale leads to a rebuild.
        if (c.ownBody != null)
        {
            var p = ct.position;
            var pos = new AVector2(p.X, p.Y);
            float angle = Convert2D.AngleOf(ct.rotation);
            if (pos != body.Position || angle != body.Rotation) body.SetTransform(pos, angle);
        }
        var toBody = Convert2D.PlaneMatrix(ct) * Convert2D.FrameInverse(body.Position, body.Rotation);
        // The comparison allows some tolerance, since the pose is recomputed from world values and
        // rounding alone should not rebuild the shapes.
        if (!Convert2D.Near(toBody, c.builtPose)) Rebuild(c);
    }

    /// <summary>Makes the contact filter look at the fixture's pairs again.</summary>
    private static void Refilter(Fixture f)
    {
        var keep = f.CollidesWith;
        // Aether reacts only when the value changes, so it is switched to one certain to differ
        // and then put back. Layer rules live in ShouldCollide, not in these categories.
        f.CollidesWith = keep == Category.None ? Category.All : Category.None;
        f.CollidesWith = keep;
    }

    /// <summary>Draws interpolating bodies a fraction <paramref name="alpha"/> of a step past their previous pose.</summary>
    public void ShowBetweenSteps(float alpha)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (rb.interpolation != RigidbodyInterpolation2D.Interpolate || body == null || !body.Enabled) continue;
            if (body.Position == rb.preStepPosition && body.Rotation == rb.preStepAngle) continue;
            var t = rb.transform;
            // A version other than the synced one means the transform was changed since, and the
            // next sync must see that placement untouched. It also skips a body still showing an
            // earlier in-between pose.
            if (t.version != rb.syncedVersion) continue;
            // With a previous x of 1, a current x of 3 and alpha 0.25, the body is drawn at 1.5.
            // The simulated body itself does not move.
            var p = rb.preStepPosition + (body.Position - rb.preStepPosition) * alpha;
            float a = rb.preStepAngle + (body.Rotation - rb.preStepAngle) * alpha;
            var old = t.position;
            t.position = new System.Numerics.Vector3(p.X, p.Y, old.Z);
            t.rotation = Convert2D.RotationOf(a);
            rb.betweenVersion = t.version;
            rb.showingBetween = true;
        }
    }

    /// <summary>Puts interpolated transforms back on the simulated pose before the frame's code runs.</summary>
    public void RestoreSimulatedPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.showingBetween) continue;
            rb.showingBetween = false;
            var t = rb.transform;
            // Moved by hand since it was drawn: that placement wins, as a teleport.
            if (t.version != rb.betweenVersion || rb.body == null) continue;
            var old = t.position;
            t.position = new System.Numerics.Vector3(rb.body.Position.X, rb.body.Position.Y, old.Z);
            t.rotation = Convert2D.RotationOf(rb.body.Rotation);
            // Marks the restored pose as known, so SyncTransforms does not teleport the body,
            // which would wake it.
            rb.syncedVersion = t.version;
        }
    }

    /// <summary>
    /// Asks the layer filter again for all pairs; needed when the answers of
    /// Physics2D.LayersCollide change while colliders are already near each other.
    /// </summary>
    public void RefilterAll()
    {
        for (int i = 0; i < colliders.Count; i++)
            for (int j = 0; j < colliders[i].fixtures.Count; j++) Refilter(colliders[i].fixtures[j]);
    }

    // ---- the step ---------------------------------------------------------------------------

    public void Step(float dt)
    {
        SyncTransforms();
        var g = Convert2D.ToAether(Physics2D.gravity);
        if (world.Gravity != g) world.Gravity = g;
        for (int i = 0; i < bodies.Count; i++) BeforeStep(bodies[i], g, dt);
        world.Step(dt);
        bool recovered = false;
        for (int i = 0; i < bodies.Count; i++) recovered |= AfterStep(bodies[i]);
        if (recovered) ResyncStatics();
        GatherContacts();
        DispatchContacts();
    }

    private static void BeforeStep(Rigidbody2D rb, AVector2 g, float dt)
    {
        var body = rb.LiveBody;
        // Taken before gravity, drag and the solver change it; GatherContacts uses it for the
        // impact velocity of new pairs.
        rb.preStepVelocity = Convert2D.ToNumerics(body.LinearVelocity);
        rb.preStepPosition = body.Position;
        rb.preStepAngle = body.Rotation;
        if (!body.Enabled) return;
        if (body.BodyType == BodyType.Dynamic && body.Awake)
        {
            if (rb.ScaledGravity && rb.gravityScale != 0f) body.LinearVelocity += g * (rb.gravityScale * dt);
            // Damping as v / (1 + drag * dt), applied once per step.
            if (rb.drag > 0f) body.LinearVelocity *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) body.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
        }
        if (rb.hasMove)
        {
            rb.savedVelocity = body.LinearVelocity;
            // Turns the move into the velocity that covers the distance in one step, so the body
            // pushes what it meets. A target 0.1 away with dt 0.02 gives a speed of 5. AfterStep
            // gives the saved velocity back.
            body.LinearVelocity = (rb.moveTarget - body.Position) * (1f / dt);
        }
        if (rb.hasTurn)
        {
            rb.savedAngular = body.AngularVelocity;
            body.AngularVelocity = (rb.turnTarget - body.Rotation) / dt;
        }
        // Comes after the move so that a frozen axis wins over a move along it; AfterStep keeps
        // the same order.
        var frozen = rb.constraints;
        if ((frozen & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            rb.frozenPosition = body.Position;
            var v = body.LinearVelocity;
            if ((frozen & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0f;
            if ((frozen & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0f;
            body.LinearVelocity = v;
        }
    }

    /// <summary>Writes the body's pose to its transform; true when the body had to be recovered.</summary>
    private static bool AfterStep(Rigidbody2D rb)
    {
        var body = rb.LiveBody;
        bool recovered = !Finite(body);
        // Runs first, so everything below works with finite numbers.
        if (recovered) Recover(rb);
        if (rb.hasMove || rb.hasTurn)
        {
            var pos = rb.hasMove ? rb.moveTarget : body.Position;
            float angle = rb.hasTurn ? rb.turnTarget : body.Rotation;
            // Contacts may have held the body back during the step, so it is set exactly on its
            // target.
            body.SetTransform(pos, angle);
            // The step's velocity was only a means to reach the target: a kinematic body stops,
            // any other gets back what it had before the move.
            if (rb.hasMove) body.LinearVelocity = body.BodyType == BodyType.Kinematic ? AVector2.Zero : rb.savedVelocity;
            if (rb.hasTurn) body.AngularVelocity = body.BodyType == BodyType.Kinematic ? 0f : rb.savedAngular;
            rb.hasMove = rb.hasTurn = false;
        }
        var frozen = rb.constraints;
        if ((frozen & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            var p = body.Position;
            var v = body.LinearVelocity;
            if ((frozen & RigidbodyConstraints2D.FreezePositionX) != 0) { p.X = rb.frozenPosition.X; v.X = 0f; }
            if ((frozen & RigidbodyConstraints2D.FreezePositionY) != 0) { p.Y = rb.frozenPosition.Y; v.Y = 0f; }
            if (p != body.Position) body.SetTransform(p, body.Rotation);
            if (v != body.LinearVelocity) body.LinearVelocity = v;
        }
        // A body that has not moved leaves its transform alone, so the version does not rise and
        // nothing looks changed to the next sync.
        if (body.Position == rb.writtenPosition && body.Rotation == rb.writtenAngle) return recovered;
        var t = rb.transform;
        var old = t.position;
        t.position = new System.Numerics.Vector3(body.Position.X, body.Position.Y, old.Z);
        t.rotation = Convert2D.RotationOf(body.Rotation);
        rb.writtenPosition = body.Position;
        rb.writtenAngle = body.Rotation;
        rb.syncedVersion = t.version;
        return recovered;
    }

    /// <summary>A NaN body can spoil the static bodies it touched; they are put back from their transforms.</summary>
    private void ResyncStatics()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var body = colliders[i].ownBody;
            if (body == null || Finite(body)) continue;
            var t = colliders[i].transform;
            var p = t.position;
            body.SetTransform(new AVector2(p.X, p.Y), Convert2D.AngleOf(t.rotation));
        }
    }

    /// <summary>
    /// Velocities are checked as well, because a non-finite one would spoil the position in the
    /// next step.
    /// </summary>
    private static bool Finite(Body b)
        => float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y) && float.IsFinite(b.Rotation)
           && float.IsFinite(b.LinearVelocity.X) && float.IsFinite(b.LinearVelocity.Y) && float.IsFinite(b.AngularVelocity);

    /// <summary>
    /// A circle centred exactly on a corner of a polygon has no contact direction and the solver
    /// turns the body's state into NaN. Put the body back where it was, nudged off the corner, at rest.
    /// </summary>
    private static void Recover(Rigidbody2D rb)
    {
        var body = rb.LiveBody;
        // Warns once per body, so a body that keeps getting stuck does not flood the log.
        if (!rb.recoveredOnce) Log.Warning($"Rigidbody2D on '{rb.name}' lost its state in a degenerate contact; put back at rest");
        rb.recoveredOnce = true;
        var p = rb.preStepPosition;
        // Falls back to the last pose written to the transform when even the pose before the step
        // is unusable.
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) p = rb.writtenPosition;
        body.SetTransform(p + new AVector2(1e-3f, 1e-3f), float.IsFinite(rb.preStepAngle) ? rb.preStepAngle : 0f);
        body.LinearVelocity = AVector2.Zero;
        body.AngularVelocity = 0f;
    }

    // ---- contacts ---------------------------------------------------------------------------

    private void GatherContacts()
    {
        // Raised before the walk, so a new pair with stamp 0 or one from the pool cannot pass for
        // already seen.
        _stamp++;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].body;
            if (body == null) continue;
            for (var ce = body.ContactList; ce != null; ce = ce.Next)
            {
                var contact = ce.Contact;
                if (!contact.IsTouching) continue;
                if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb) continue;
                // Ordering by id gives the same key whichever way round Aether lists the fixtures.
                bool swapped = ca.GetInstanceID() > cb.GetInstanceID();
                var lo = swapped ? cb : ca;
                var hi = swapped ? ca : cb;
                // Lower id in the upper 32 bits, higher id in the lower: 3 and 7 give 12884901895.
                // The uint cast stops a negative id from spreading its sign over the upper half.
                long key = ((long)lo.GetInstanceID() << 32) | (uint)hi.GetInstanceID();
                if (!_pairs.TryGetValue(key, out var pair))
                {
                    pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
                    pair.key = key;
                    pair.a = lo;
                    pair.b = hi;
                    // Kept from the first touch, so the exit still reaches the body's object after
                    // the collider has left that body.
                    pair.aBodyObject = lo.attachedRigidbody?.gameObject;
                    pair.bBodyObject = hi.attachedRigidbody?.gameObject;
                    pair.isNew = true;
                    // Fixed for the life of the pair, so a pair that began with trigger callbacks
                    // also ends with them.
                    pair.trigger = lo.isTrigger || hi.isTrigger;
                    var va = lo.attachedRigidbody?.preStepVelocity ?? NVector2.Zero;
                    var vb = hi.attachedRigidbody?.preStepVelocity ?? NVector2.Zero;
                    // Velocity of the other side as seen from this one, set once at first touch.
                    // If a moves at (3, 0) towards a static b, a's scripts get (-3, 0) and b's get
                    // (3, 0).
                    pair.forA.collider = hi; pair.forA.otherCollider = lo; pair.forA.relativeVelocity = vb - va;
                    pair.forB.collider = lo; pair.forB.otherCollider = hi; pair.forB.relativeVelocity = va - vb;
                    _pairs.Add(key, pair);
                    _active.Add(pair);
                }
                // The same pair turns up again through the other body's list or further fixtures.
                // Only the first touching contact found supplies the points.
                if (pair.stamp == _stamp) continue;
                pair.stamp = _stamp;
                if (!pair.trigger) FillPoints(pair, contact, swapped);
            }
        }
    }

    private static void FillPoints(ContactPair pair, Contact contact, bool swapped)
    {
        contact.GetWorldManifold(out AVector2 n, out FixedArray2<AVector2> pts);
        int count = Math.Min(contact.Manifold.PointCount, 2);
        // The manifold normal points from fixture A to fixture B.
        var toHi = Convert2D.ToNumerics(swapped ? -n : n);
        pair.forA.pointCount = count;
        pair.forB.pointCount = count;
        for (int k = 0; k < count; k++)
        {
            var p = Convert2D.ToNumerics(pts[k]);
            pair.forA.points[k] = new ContactPoint2D { point = p, normal = -toHi, collider = pair.a, otherCollider = pair.b };
            pair.forB.points[k] = new ContactPoint2D { point = p, normal = toHi, collider = pair.b, otherCollider = pair.a };
        }
    }

    private enum Phase { Enter, Stay, Exit }

    private void DispatchContacts()
    {
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var pair = _active[i]!; // holes appear only behind i
            if (pair.stamp == _stamp)
            {
                // An enter is sent even if both bodies are asleep, while stays pause until one of
                // them is awake.
                if (pair.isNew) { pair.isNew = false; Dispatch(pair, Phase.Enter); }
                else if (Awake(pair.a) || Awake(pair.b)) Dispatch(pair, Phase.Stay);
            }
            else
            {
                Dispatch(pair, Phase.Exit);
                _pairs.Remove(pair.key);
                _active[i] = null;
            }
        }
        // Closes the gaps while keeping the order: P, null, Q becomes P, Q and the leftover slot
        // is cut off.
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
            if (_active[i] != null) _active[w++] = _active[i];
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
        // Exited pairs go back to the pool once their callbacks have run.
        for (int i = 0; i < _exited.Count; i++)
        {
            var p = _exited[i];
            // Drops the references so the pool does not keep removed objects in memory. Since the
            // Collision2D objects are reused, a script must copy what it needs during the
            // callback.
            p.a = p.b = null!;
            p.aBodyObject = p.bBodyObject = null;
            p.forA.collider = p.forA.otherCollider = p.forB.collider = p.forB.otherCollider = null!;
            _pool.Push(p);
        }
        _exited.Clear();
    }

    private readonly List<ContactPair> _exited = new(16);

    private static bool Awake(Collider2D c)
    {
        var rb = c.attachedRigidbody;
        return rb != null && rb.body != null && rb.body.Awake && rb.body.BodyType != BodyType.Static;
    }

    private void Dispatch(ContactPair pair, Phase phase)
    {
        if (phase == Phase.Exit) _exited.Add(pair);
        DispatchSide(pair.a, pair.aBodyObject, pair.b, pair.forA, pair.trigger, phase);
        DispatchSide(pair.b, pair.bBodyObject, pair.a, pair.forB, pair.trigger, phase);
    }

    /// <summary>
    /// Each side is checked on its own, so a destroyed or inactive collider hears nothing while the
    /// other still gets its exit. A collider on a child reports to its own object and then to the
    /// body's object, but not twice when they are the same.
    /// </summary>
    private static void DispatchSide(Collider2D self, GameObject? bodyObject, Collider2D other, Collision2D info, bool trigger, Phase phase)
    {
        if (!EngineObject.Alive(self)) return;
        var go = self.gameObject;
        if (go == null || !go.activeInHierarchy) return;
        DispatchTo(go, other, info, trigger, phase);
        if (bodyObject != null && bodyObject != go && bodyObject.activeInHierarchy) DispatchTo(bodyObject, other, info, trigger, phase);
    }

    private static void DispatchTo(GameObject go, Collider2D other, Collision2D info, bool trigger, Phase phase)
    {
        var comps = go.components;
        // Goes by index and rereads the count, because a callback may add or remove components on
        // this very object.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.enabledCalled || b.destroyed) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: if (trigger) b.OnTriggerEnter2D(other); else b.OnCollisionEnter2D(info); break;
                    case Phase.Stay: if (trigger) b.OnTriggerStay2D(other); else b.OnCollisionStay2D(info); break;
                    default: if (trigger) b.OnTriggerExit2D(other); else b.OnCollisionExit2D(info); break;
                }
            }
            catch (Exception e) { Engine.LogComponentException(e, b, CallbackName(trigger, phase)); }
        }
    }

    private static string CallbackName(bool trigger, Phase phase) => (trigger, phase) switch
    {
        (true, Phase.Enter) => "OnTriggerEnter2D",
        (true, Phase.Stay) => "OnTriggerStay2D",
        (true, _) => "OnTriggerExit2D",
        (false, Phase.Enter) => "OnCollisionEnter2D",
        (false, Phase.Stay) => "OnCollisionStay2D",
        _ => "OnCollisionExit2D",
    };
}
