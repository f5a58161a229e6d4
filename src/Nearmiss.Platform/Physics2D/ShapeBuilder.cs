/*
 * Builds the physics fixtures for one collider at a time. Begin stores the collider, its body and
 * the local-to-body matrix, and the shape calls that follow read that state, so it has to run
 * first. Circle maps a centre and radius directly, while Polygon and Chain first pass their points
 * through Clean. Solid outlines then go through AddConvex and AddPiece, which cut them to the
 * engine's vertex limit and drop degenerate parts. Shapes that survive end in Add, which records
 * the fixture on both the body and the collider.
 */
using Nearmiss.Platform.Core;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Nearmiss.Platform.Physics2D;

/// <summary>
/// Turns a collider's local outline into fixtures on its body: points go through the collider's
/// transform into the body's frame; concave outlines are split into convex pieces.
/// </summary>
internal sealed class ShapeBuilder
{
    /// <summary>
    /// Measured after mapping into the body's frame, so a collider scaled very small can lose
    /// points that are distinct in its local outline.
    /// </summary>
    private const float MinPointGap = 1e-4f;
    private const float MinPieceArea = 1e-7f;
    private const float WeldDistance = 0.0025f;

    private Body _body = null!; // both set by Begin before any shape is added
    private Collider2D _owner = null!;
    private Matrix3x2 _toBody;

    public void Begin(Collider2D owner, Body body, in Matrix3x2 toBody)
    {
        _owner = owner;
        _body = body;
        _toBody = toBody;
    }

    private AVector2 Map(NVector2 local) => Convert2D.ToAether(NVector2.Transform(local, _toBody));

    public void Circle(NVector2 center, float radius)
    {
        // Each matrix row is the image of a local unit axis, so its length is the scale along that
        // axis. A circle can't become an ellipse, so the larger scale wins: radius 0.5 under scale
        // (2, 3) gives 1.5.
        float sx = MathF.Sqrt(_toBody.M11 * _toBody.M11 + _toBody.M12 * _toBody.M12);
        float sy = MathF.Sqrt(_toBody.M21 * _toBody.M21 + _toBody.M22 * _toBody.M22);
        float r = MathF.Abs(radius) * MathF.Max(sx, sy);
        // Written as a negated comparison so that NaN is rejected too.
        if (!(r > 1e-5f) || !float.IsFinite(r))
        {
            Log.Warning($"{_owner.GetType().Name} on '{_owner.name}': radius {radius} gives no shape");
            return;
        }
        Add(new CircleShape(r, 1f) { Position = Map(center) });
    }

    /// <summary>A solid outline, convex or not; a self-crossing one falls back to its edges.</summary>
    public void Polygon(ReadOnlySpan<NVector2> points)
    {
        var v = Clean(points);
        if (v.Count < 3)
        {
            Log.Warning($"{_owner.GetType().Name} on '{_owner.name}': an outline needs 3 distinct points, got {v.Count}");
            return;
        }
        if (!v.IsSimple())
        {
            Log.Warning($"{_owner.GetType().Name} on '{_owner.name}': outline crosses itself; using its edges");
            Add(new ChainShape(v, true));
            return;
        }
        float area = v.GetSignedArea();
        if (MathF.Abs(area) < MinPieceArea)
        {
            Log.Warning($"{_owner.GetType().Name} on '{_owner.name}': outline has no area; using its edges");
            Add(new ChainShape(v, false));
            return;
        }
        // A mirroring transform flips the winding, so order is settled here, after mapping. The
        // local area keeps its old sign, which Covers tolerates by taking absolute values.
        if (area < 0f) v.Reverse();
        if (v.Count <= Settings.MaxPolygonVertices && v.IsConvex())
        {
            AddConvex(v);
            return;
        }
        List<Vertices>? pieces = null;
        try { pieces = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, false, 0.001f, true); }
        catch (Exception) { pieces = null; }
        // A partition can return pieces without throwing and still miss part of the outline, so
        // lost or overlapping area also triggers the ear-clipping attempt.
        if (pieces == null || pieces.Count == 0 || !Covers(pieces, area))
        {
            try { pieces = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip, false, 0.001f, true); }
            catch (Exception) { pieces = null; }
        }
        if (pieces == null || pieces.Count == 0)
        {
            Log.Warning($"{_owner.GetType().Name} on '{_owner.name}': outline could not be split; using its edges");
            Add(new ChainShape(v, true));
            return;
        }
        foreach (var piece in pieces) AddConvex(piece);
    }

    /// <summary>A line of connected edges (open, or closed into a loop).</summary>
    public void Chain(ReadOnlySpan<NVector2> points, bool loop)
    {
        var v = Clean(points);
        if (v.Count < 2 || (loop && v.Count < 3))
        {
            Log.Warning($"{_owner.GetType().Name} on '{_owner.name}': not enough distinct points for edges ({v.Count})");
            return;
        }
        // Only an open chain can reach this with two points, since a loop that short was turned
        // away above.
        if (v.Count == 2) { Add(new EdgeShape(v[0], v[1])); return; }
        Add(new ChainShape(v, loop));
    }

    private static bool Covers(List<Vertices> pieces, float area)
    {
        float sum = 0f;
        foreach (var p in pieces) sum += MathF.Abs(p.GetSignedArea());
        // The slack is relative plus a small constant: for area 10 it is about 0.01, so pieces
        // totalling 9.995 pass and 9.98 fail.
        return MathF.Abs(sum - MathF.Abs(area)) <= MathF.Abs(area) * 1e-3f + 1e-5f;
    }

    private Vertices Clean(ReadOnlySpan<NVector2> points)
    {
        var v = new Vertices(points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                Log.Warning($"{_owner.GetType().Name} on '{_owner.name}': point {i} is not finite and was skipped");
                continue;
            }
            var q = Map(p);
            // Compares with the last point kept, not the previous input, so a run of tiny steps
            // still yields a point once it has drifted far enough.
            if (v.Count > 0 && (v[^1] - q).LengthSquared() < MinPointGap * MinPointGap) continue;
            v.Add(q);
        }
        while (v.Count > 1 && (v[0] - v[^1]).LengthSquared() < MinPointGap * MinPointGap) v.RemoveAt(v.Count - 1);
        return v;
    }

    private void AddConvex(Vertices piece)
    {
        if (piece.Count < 3) return;
        if (piece.Count <= Settings.MaxPolygonVertices) { AddPiece(piece); return; }
        // A fan from the first point keeps every part convex.
        int max = Settings.MaxPolygonVertices;
        // Stepping by max - 2 makes neighbouring parts share an edge, leaving no gap. With a limit
        // of 8 and 12 points, the parts are 0 to 7, then 0 and 7 to 11.
        for (int start = 1; start < piece.Count - 1; start += max - 2)
        {
            var part = new Vertices(max) { piece[0] };
            for (int i = start; i < piece.Count && part.Count < max; i++) part.Add(piece[i]);
            AddPiece(part);
        }
    }

    private void AddPiece(Vertices piece)
    {
        // Points closer than the solver's weld distance make edges without a direction.
        for (int i = piece.Count - 1; i >= 0 && piece.Count > 0; i--)
        {
            // The modulo pairs the last point with the first. Walking backwards means a removal
            // never shifts points still to be visited.
            var next = piece[(i + 1) % piece.Count];
            if ((piece[i] - next).LengthSquared() < WeldDistance * WeldDistance) piece.RemoveAt(i);
        }
        if (piece.Count < 3 || MathF.Abs(piece.GetSignedArea()) < MinPieceArea) return;
        if (!piece.IsCounterClockWise()) piece.Reverse();
        PolygonShape shape;
        try { shape = new PolygonShape(piece, 1f); }
        catch (Exception) { return; }
        if (shape.Vertices.Count < 3) return;
        foreach (var n in shape.Normals)
            if (!float.IsFinite(n.X) || !float.IsFinite(n.Y)) return;
        Add(shape);
    }

    private void Add(Shape shape)
    {
        // The tag leads from a fixture back to its collider, and the collider's list is what
        // Rigidbody2D.ApplyMass walks to spread mass, replacing the density of 1 on dynamic
        // bodies.
        var f = _body.CreateFixture(shape);
        f.Tag = _owner;
        f.IsSensor = _owner.isTrigger;
        _owner.fixtures.Add(f);
    }
}
