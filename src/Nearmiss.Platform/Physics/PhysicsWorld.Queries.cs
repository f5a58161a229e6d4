/*
 * Answers ray and overlap queries from the world's dynamic tree and maps the shapes found back to
 * colliders through _byShape. Each query calls FlushStructure first, so pending collider changes
 * count, and then stores its filter settings with SetQuery for Accepts to read. Raycast leaves the
 * search for the nearest hit to the tree, while RaycastAll and Overlap gather candidates, test
 * them one by one and sort what remains. The settings and _candidates are shared fields, so
 * queries must not overlap or run on several threads.
 */
using System.Diagnostics.CodeAnalysis;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Nearmiss.Platform.Physics;

/// <summary>Ray casts, overlap tests and the wheels' ground rays against the world's shapes.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// The tree's order of candidates is no part of the result; sorting by id makes overlap lists
    /// repeatable.
    /// </summary>
    private static readonly Comparison<Collider> ByInstanceId = static (x, y) => x.GetInstanceID().CompareTo(y.GetInstanceID());
    /// <summary>
    /// Equal distances fall back to the id: hits at 2.5 on colliders 9 and 4 come out as 4, then 9.
    /// </summary>
    private static readonly Comparison<RaycastHit> ByDistance = static (x, y) =>
    {
        int d = x.distance.CompareTo(y.distance);
        return d != 0 ? d : x.collider.GetInstanceID().CompareTo(y.collider.GetInstanceID());
    };

    // Query state, read by the cached filter delegates.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _qMask;
    private bool _qTriggers;
    /// <summary>
    /// Null means no body is left out.
    /// </summary>
    private JBody? _qIgnoreBody;
    private readonly List<IDynamicTreeProxy> _candidates = new(64);

    // ---- queries ----------------------------------------------------------------------------

    private bool Accepts(IDynamicTreeProxy proxy, [NotNullWhen(true)] out Collider? c)
    {
        c = null;
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out c)) return false;
        if (!c.Live) return false;
        // One bit per layer: a collider on layer 8 passes only if the mask contains 1 << 8 = 256.
        if ((_qMask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger && !_qTriggers) return false;
        // Compares the body holding the shape, so all shapes of the ignored body are skipped
        // together.
        return _qIgnoreBody == null || s.RigidBody != _qIgnoreBody;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy, out _);

    // A ray starting inside a shape reports no normal; such shapes are not hit, as seen from inside.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 1e-12f;

    private void SetQuery(int mask, QueryTriggerInteraction triggers, JBody? ignore)
    {
        _qMask = mask;
        // Collide includes triggers, UseGlobal follows Physics.queriesHitTriggers, and any other
        // value leaves them out.
        _qTriggers = triggers == QueryTriggerInteraction.Collide
                     || (triggers == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);
        _qIgnoreBody = ignore;
    }

    /// <summary>
    /// Caps the length so the tree works with finite numbers: 50 stays 50, infinity becomes 1e7.
    /// </summary>
    private static float Reach(float maxDistance) => float.IsPositiveInfinity(maxDistance) || maxDistance > 1e7f ? 1e7f : maxDistance;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask,
        QueryTriggerInteraction triggers, JBody? ignoreBody = null)
    {
        hit = default;
        FlushStructure();
        float len = direction.Length();
        // The negated comparisons also reject NaN, which a plain "less than" test would let
        // through. Adding the three coordinates checks them at once, as a NaN or infinite one
        // makes the sum non-finite.
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        // With a unit direction, lambda is the distance itself: for direction (0,0,4) and a
        // surface 6 units away it is 6, not 1.5.
        var d = direction / len;
        SetQuery(mask, triggers, ignoreBody);
        bool found = _world.DynamicTree.RayCast(origin.J(), d.J(), Reach(maxDistance), _rayPre, _rayPost,
            out var proxy, out var normal, out float lambda);
        // Cleared so the field does not hold on to a body after the query.
        _qIgnoreBody = null;
        if (!found || !_byShape.TryGetValue(((RigidBodyShape)proxy!).ShapeId, out var c)) return false;
        hit.point = origin + d * lambda;
        hit.normal = normal.N();
        hit.distance = lambda;
        hit.collider = c;
        return true;
    }

    /// <summary>
    /// The sink is a struct, but its copies share the same list, so everything the tree adds
    /// arrives in _candidates.
    /// </summary>
    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// Reports each collider once, at its nearest hit, in order of distance. The return value
    /// equals results.Count, and earlier contents of the list are discarded.
    /// </summary>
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
            // This tree query takes no filter, so the mask, trigger and liveness rules are applied
            // here instead.
            if (!Accepts(_candidates[i], out var c)) continue;
            var shape = (RigidBodyShape)_candidates[i];
            if (!shape.RayCast(jo, jd, out var normal, out float lambda)) continue;
            // The tree query was given no length, so distance is checked here. A near-zero normal
            // means the ray starts inside the shape, which is skipped as RayPost does for Raycast.
            if (lambda > reach || normal.LengthSquared() < 1e-12f) continue;
            var hit = new RaycastHit { point = origin + d * lambda, normal = normal.N(), distance = lambda, collider = c };
            int existing = -1;
            // A collider may own several shapes: hits at 5 and then 3 on the same collider leave
            // only the one at 3.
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
        // Negative half extents are taken by their size, so a mirrored box still gives valid
        // bounds.
        halfExtents = Vector3.Abs(halfExtents);
        var shape = SupportPrimitives.CreateBox(halfExtents.J());
        // World bounds of the rotated box.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // Each world axis sums the absolute share of every box axis: half extents (1,2,3) turned
        // 90 degrees about Y give (3,2,1).
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox((center - ext).J(), (center + ext).J());
        return Overlap(shape, orientation, center, box, mask, triggers, results);
    }

    /// <summary>
    /// The box only narrows down candidates from the tree; the exact test between probe and shape
    /// decides.
    /// </summary>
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
            // A collider already in the results is skipped, which avoids duplicates and saves the
            // exact test for its other shapes.
            if (!Accepts(_candidates[i], out var c) || results.Contains(c)) continue;
            var shape = (RigidBodyShape)_candidates[i];
            var holder = shape.RigidBody;
            // The shape's pose comes from its body, so without one there is nothing to test
            // against.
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
