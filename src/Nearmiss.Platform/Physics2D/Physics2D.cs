/*
 * Answers spatial questions about the 2D simulation and holds its global settings: gravity,
 * trigger handling and which layers collide. The public queries go through the nested static
 * Query, which keeps arguments and results in static fields that the physics library's callbacks
 * read and write. An overlap calls Reset, then Circle or Point, then reads first or count; a cast
 * does all of it in Cast. Changed transforms are synced before the worlds are searched in turn.
 * Because the state is shared, one query must finish before the next starts.
 */
using System.Diagnostics.CodeAnalysis;
using Nearmiss.Platform.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Nearmiss.Platform.Physics2D;

/// <summary>What a 2D ray or line cast found; converts to true when it hit something.</summary>
public struct RaycastHit2D
{
    public Vector2 point;
    /// <summary>
    /// For a cast that starts inside a collider there is no surface point, so this is the reversed
    /// cast direction, or zero when the cast has no length.
    /// </summary>
    public Vector2 normal;
    public float distance;
    /// <summary>Where along the cast the hit lies, 0 at its start and 1 at its end.</summary>
    public float fraction;
    /// <summary>Null when the cast hit nothing.</summary>
    public Collider2D? collider;
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider?.transform;

    /// <summary>
    /// Tests only the reference, so a stored hit still converts to true after its collider has been
    /// destroyed.
    /// </summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

/// <summary>World settings and queries of the 2D simulation.</summary>
public static class Physics2D
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Bit n stands for layer n, so this is ~4: every layer except layer 2.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>
    /// Row a, bit b is set when layers a and b collide. The matrix is kept symmetric, so either row
    /// gives the same answer.
    /// </summary>
    private static readonly int[] CollisionMask = new int[32];

    static Physics2D()
    {
        ResetStatics();
        // The defaults are set once on first use and again whenever the engine runs its reset
        // hooks, so settings do not carry over a reset.
        Engine.ResetHooks += ResetStatics;
    }

    private static void ResetStatics()
    {
        gravity = new Vector2(0f, -9.81f);
        queriesHitTriggers = true;
        queriesStartInColliders = true;
        Array.Fill(CollisionMask, AllLayers);
    }

    /// <summary>Acceleration applied to every dynamic body (times its gravity scale).</summary>
    public static Vector2 gravity { get; set; }

    /// <summary>Whether casts and overlaps report trigger colliders.</summary>
    public static bool queriesHitTriggers { get; set; }

    /// <summary>Whether a cast that starts inside a collider reports it (at distance 0).</summary>
    public static bool queriesStartInColliders { get; set; }

    // ---- layer collision matrix -------------------------------------------------------------

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) { Log.Error($"IgnoreLayerCollision: layers {layer1} and {layer2} must lie in 0..31"); return; }
        // Both rows change together to keep the matrix symmetric. Ignoring layers 3 and 5 clears
        // bit 5 in row 3 and bit 3 in row 5.
        if (ignore) { CollisionMask[layer1] &= ~(1 << layer2); CollisionMask[layer2] &= ~(1 << layer1); }
        else { CollisionMask[layer1] |= 1 << layer2; CollisionMask[layer2] |= 1 << layer1; }
        Physics2DSystem.RefilterAll();
    }

    /// <summary>
    /// A layer outside 0..31 is reported as not ignored; the range tests come first so that the
    /// array is never indexed with it.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && (CollisionMask[layer1] & (1 << layer2)) == 0;

    /// <summary>
    /// Does no range check: a must lie in 0..31 or the array access throws.
    /// </summary>
    internal static bool LayersCollide(int a, int b) => (CollisionMask[a] & (1 << b)) != 0;

    /// <summary>Applies changed transforms to bodies and shapes now rather than at the next step.</summary>
    public static void SyncTransforms() => Physics2DSystem.SyncAll();

    // ---- queries ----------------------------------------------------------------------------

    /// <summary>A collider on the masked layers that overlaps the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        Query.Reset(layerMask, null);
        Query.Circle(point, radius);
        return Query.first;
    }

    /// <summary>Fills <paramref name="results"/> with overlapping colliders; returns how many.</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        // An empty array must be turned away here, because Record stores a collider before it
        // checks for room.
        if (results == null || results.Length == 0) return 0;
        Query.Reset(layerMask, results);
        Query.Circle(point, radius);
        // Slots from this count onwards are not cleared and keep whatever the caller had in them.
        return Query.count;
    }

    /// <summary>A collider on the masked layers whose solid shape contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        Query.Reset(layerMask, null);
        Query.Point(point);
        return Query.first;
    }

    /// <summary>The first collider on the masked layers along the segment from start to end.</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
        => Query.Cast(start, end, layerMask);

    /// <summary>The first collider on the masked layers along the ray, up to <paramref name="distance"/>.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        float len = direction.Length();
        // Without a usable direction (zero, NaN or infinite length) the ray shrinks to its origin,
        // so it can only report a collider that contains that point. The negated comparison is
        // what catches NaN.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return Query.Cast(origin, origin, layerMask);
        // Negative and NaN distances both fail the comparison and become 0.
        if (!(distance >= 0f)) distance = 0f;
        // The default distance is infinite, and Cast rejects endpoints that are not finite, so the
        // cut is needed for such a ray to work. The hit's fraction is then relative to the cut
        // length: a hit 10 units away has fraction 0.00001.
        distance = MathF.Min(distance, MaxCastDistance);
        return Query.Cast(origin, origin + direction / len * distance, layerMask);
    }

    /// <summary>Rays are cut at this length; the course is never that large.</summary>
    internal const float MaxCastDistance = 1e6f;

    /// <summary>Reusable query state, so casts and overlaps allocate nothing.</summary>
    private static class Query
    {
        private static int _mask;
        /// <summary>
        /// Null means the query wants a single collider; Record then ends the search at the first
        /// hit.
        /// </summary>
        private static Collider2D[]? _results;
        public static Collider2D? first;
        public static int count;

        private static readonly CircleShape Probe = new(0.1f, 0f);
        private static AVector2 _point;
        private static bool _pointOnly;

        private static RaycastHit2D _best;
        private static AVector2 _castStart, _castEnd;

        private static readonly QueryReportFixtureDelegate OverlapCallback = OnOverlap;
        private static readonly RayCastReportFixtureDelegate CastCallback = OnCast;
        private static readonly QueryReportFixtureDelegate InsideCallback = OnInside;

        public static void Reset(int mask, Collider2D[]? results)
        {
            _mask = mask;
            _results = results;
            first = null;
            count = 0;
        }

        /// <summary>
        /// Shared filter of overlaps and casts. Fixtures whose tag is not a collider are skipped,
        /// as are destroyed colliders, triggers when they are switched off, and layers whose bit is
        /// missing from the mask.
        /// </summary>
        private static bool Accept(Fixture f, [NotNullWhen(true)] out Collider2D? c)
        {
            c = f.Tag as Collider2D;
            if (c is null || c.destroyed) return false;
            if (f.IsSensor && !queriesHitTriggers) return false;
            return (_mask & (1 << c.gameObject.layer)) != 0;
        }

        /// <summary>
        /// A collider may own several fixtures, and each is offered separately; without this check
        /// one collider could fill several result slots.
        /// </summary>
        private static bool Seen(Collider2D c)
        {
            if (ReferenceEquals(first, c)) return true;
            if (_results == null) return false;
            for (int i = 0; i < count; i++) if (ReferenceEquals(_results[i], c)) return true;
            return false;
        }

        /// <summary>
        /// The return value tells the library whether to go on. With two slots, the first hit
        /// returns true (1 &lt; 2) and the second returns false (2 &lt; 2), which stops before a
        /// write past the end.
        /// </summary>
        private static bool Record(Collider2D c)
        {
            first ??= c;
            if (_results == null) return false;
            _results[count++] = c;
            return count < _results.Length;
        }

        public static void Circle(Vector2 center, float radius)
        {
            // Returning here leaves the values from Reset, so the caller sees null or a count of
            // 0.
            if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(radius) || radius < 0f) return;
            Physics2DSystem.SyncAll();
            _point = Convert2D.ToAether(center);
            _pointOnly = false;
            // A radius of 0 is allowed and acts as a tiny probe of 0.0001.
            Probe.Radius = MathF.Max(radius, 1e-4f);
            Probe.Position = _point;
            var r = new AVector2(Probe.Radius, Probe.Radius);
            var box = new AABB(_point - r, _point + r);
            ForEachWorld(box, OverlapCallback);
        }

        public static void Point(Vector2 p)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
            Physics2DSystem.SyncAll();
            _point = Convert2D.ToAether(p);
            _pointOnly = true;
            // The small box only gathers candidates; OnOverlap then tests the exact point against
            // each shape.
            var e = new AVector2(1e-4f, 1e-4f);
            ForEachWorld(new AABB(_point - e, _point + e), OverlapCallback);
        }

        private static void ForEachWorld(AABB box, QueryReportFixtureDelegate callback)
        {
            var sys = Physics2DSystem.Existing;
            if (sys == null) return;
            var worlds = sys.Worlds;
            for (int i = 0; i < worlds.Count; i++)
            {
                worlds[i].world.QueryAABB(callback, ref box);
                // A callback that returns false ends the search of one world only. Without this
                // check the next world would go on, and Record would write beyond a full array.
                if (_results == null ? first != null : _results != null && count >= _results.Length) return;
            }
        }

        private static bool OnOverlap(Fixture f)
        {
            if (!Accept(f, out var c) || Seen(c)) return true;
            bool hit;
            if (_pointOnly) hit = f.TestPoint(ref _point);
            else hit = CircleTouches(f, _point, Probe.Radius);
            if (!hit) return true;
            return Record(c);
        }

        /// <summary>Circle against one fixture, in the fixture's own frame, without allocating.</summary>
        private static bool CircleTouches(Fixture f, AVector2 center, float radius)
        {
            var body = f.Body;
            float cos = MathF.Cos(body.Rotation), sin = MathF.Sin(body.Rotation);
            var d = center - body.Position;
            // Rotates the offset by the negative body angle, so shape vertices can be used
            // untransformed. For a body at the origin turned 90 degrees, centre (0, 1) becomes (1,
            // 0).
            var p = new AVector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            switch (f.Shape)
            {
                case CircleShape cs:
                    return (p - cs.Position).LengthSquared() <= (radius + cs.Radius) * (radius + cs.Radius);
                case PolygonShape ps:
                    {
                        var v = ps.Vertices;
                        var n = ps.Normals;
                        // A centre deep inside a large polygon can be further from the edges than
                        // the radius, so edge distance alone would miss it. It is inside when no
                        // outward normal has it in front.
                        bool inside = true;
                        float best = float.MaxValue;
                        for (int i = 0; i < v.Count; i++)
                        {
                            if (Dot(n[i], p - v[i]) > 0f) inside = false;
                            best = MathF.Min(best, SegmentDistanceSquared(p, v[i], v[(i + 1) % v.Count]));
                        }
                        float reach = radius + ps.Radius;
                        return inside || best <= reach * reach;
                    }
                case EdgeShape es:
                    return SegmentDistanceSquared(p, es.Vertex1, es.Vertex2) <= radius * radius;
                case ChainShape ch:
                    {
                        var v = ch.Vertices;
                        // Joins neighbouring vertices only, never the last to the first, so a
                        // chain is treated as an open line.
                        for (int i = 0; i + 1 < v.Count; i++)
                            if (SegmentDistanceSquared(p, v[i], v[i + 1]) <= radius * radius) return true;
                        return false;
                    }
                default:
                    return false;
            }
        }

        private static float Dot(AVector2 a, AVector2 b) => a.X * b.X + a.Y * b.Y;

        private static float SegmentDistanceSquared(AVector2 p, AVector2 a, AVector2 b)
        {
            var ab = b - a;
            float len = ab.LengthSquared();
            // Clamping keeps the nearest point on the segment. For p (3, 4), a (0, 0), b (2, 0), t
            // is 6 / 4, clamped to 1, giving (2, 0) and a squared distance of 17. A segment with
            // almost no length counts as the point a, which avoids dividing by zero.
            float t = len > 1e-12f ? Math.Clamp(Dot(p - a, ab) / len, 0f, 1f) : 0f;
            return (a + ab * t - p).LengthSquared();
        }

        public static RaycastHit2D Cast(Vector2 start, Vector2 end, int mask)
        {
            Reset(mask, null);
            _best = default;
            if (!float.IsFinite(start.X) || !float.IsFinite(start.Y) || !float.IsFinite(end.X) || !float.IsFinite(end.Y)) return _best;
            Physics2DSystem.SyncAll();
            var sys = Physics2DSystem.Existing;
            if (sys == null) return _best;
            _castStart = Convert2D.ToAether(start);
            _castEnd = Convert2D.ToAether(end);
            var worlds = sys.Worlds;
            // A collider around the start wins over anything further along, so this test runs
            // first and returns at once on a hit.
            if (queriesStartInColliders)
            {
                _point = _castStart;
                var e = new AVector2(1e-4f, 1e-4f);
                var box = new AABB(_point - e, _point + e);
                for (int i = 0; i < worlds.Count && _best.collider is null; i++) worlds[i].world.QueryAABB(InsideCallback, ref box);
                if (_best.collider is not null) return _best;
            }
            if ((_castEnd - _castStart).LengthSquared() < 1e-12f) return _best;
            // Real fractions lie in 0..1, so 2 lets the first accepted hit in. The value carries
            // over from world to world, which makes the final hit the nearest of them all.
            _best.fraction = 2f;
            for (int i = 0; i < worlds.Count; i++) worlds[i].world.RayCast(CastCallback, _castStart, _castEnd);
            // Clears the starting fraction of 2 so that a miss returns an empty hit.
            if (_best.collider is null) _best = default;
            return _best;
        }

        private static bool OnInside(Fixture f)
        {
            if (!Accept(f, out var c) || !f.TestPoint(ref _point)) return true;
            var dir = _castEnd - _castStart;
            float len = dir.Length();
            _best = new RaycastHit2D
            {
                point = Convert2D.ToNumerics(_castStart),
                normal = len > 1e-6f ? Convert2D.ToNumerics(-dir / len) : NVector2.Zero,
                distance = 0f,
                fraction = 0f,
                collider = c,
            };
            // Stops at the first collider found; with several around the start, which one is
            // reported depends on the search order.
            return false;
        }

        private static float OnCast(Fixture f, AVector2 point, AVector2 normal, float fraction)
        {
            // Returning -1 tells the library to ignore this fixture and continue with the ray
            // unchanged.
            if (!Accept(f, out var c)) return -1f;
            // Still needed although the ray gets clipped, since each world starts with the full
            // segment: after 0.4 in one world, a hit at 0.6 in the next must not replace it.
            if (fraction < _best.fraction)
            {
                _best = new RaycastHit2D
                {
                    point = Convert2D.ToNumerics(point),
                    normal = Convert2D.ToNumerics(normal),
                    fraction = fraction,
                    distance = (_castEnd - _castStart).Length() * fraction,
                    collider = c,
                };
            }
            // Clips the ray to this hit, so the rest of this world's search only looks nearer.
            return fraction;
        }
    }
}
