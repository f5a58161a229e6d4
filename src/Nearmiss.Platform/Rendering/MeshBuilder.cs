using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// The sides of a box (back is -z, front +z). A face nobody can see still costs a software
/// rasteriser its vertices and triangles, so shapes lying on the ground or against a wall leave theirs out.
/// </summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Bottom = 1, Top = 2, Back = 4, Front = 8, Left = 16, Right = 32,
    Ends = Back | Front,
    Sides = Back | Front | Left | Right,
    All = Bottom | Top | Sides,
}

/// <summary>Which flat ends of a cylinder or cone to close: the start lies at the -axis end.</summary>
[Flags]
public enum Caps { None = 0, Start = 1, End = 2, Both = Start | End }

/// <summary>
/// Builds low-poly models in code: boxes, bevelled and tapered boxes, cylinders, wheels, extruded
/// outlines, gridded planes and free polygons, each painted with the current vertex
/// <see cref="color"/> and placed by the current <see cref="transform"/>. Triangles can be routed to
/// sub-meshes so parts that change colour at run time (paint) keep their own material.
/// Hard-edged shapes get one normal per face; round ones are smooth.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<List<int>> _subs = new() { new List<int>() };
    private int _sub;

    /// <summary>Colour given to every vertex added from now on.</summary>
    public Color color = Color.white;
    /// <summary>Placement applied to every shape added from now on (row vectors).</summary>
    public Matrix4x4 transform = Matrix4x4.Identity;

    public int VertexCount => _v.Count;

    public MeshBuilder Paint(Color c) { color = c; return this; }

    /// <summary>Routes the following triangles to sub-mesh <paramref name="index"/>.</summary>
    public MeshBuilder SubMesh(int index)
    {
        if (index < 0) { Log.Error($"Sub-mesh index {index} is negative; kept {_sub}"); return this; }
        while (_subs.Count <= index) _subs.Add(new List<int>());
        _sub = index;
        return this;
    }

    public MeshBuilder Place(Vector3 position, Quaternion rotation)
    {
        transform = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder ResetPlacement() { transform = Matrix4x4.Identity; return this; }

    // ---- primitives -------------------------------------------------------------------------

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(Vector3.Transform(p, transform));
        var tn = Vector3.TransformNormal(n, transform);
        float len = tn.Length();
        _n.Add(len > 1e-8f ? tn / len : Vector3.UnitY);
        _uv.Add(uv);
        _c.Add(color);
        return _v.Count - 1;
    }

    private void Tri(int a, int b, int c)
    {
        var t = _subs[_sub];
        t.Add(a); t.Add(b); t.Add(c);
    }

    /// <summary>
    /// A flat convex polygon facing <paramref name="outward"/> (the winding is fixed to match, so
    /// callers only say which side is the front).
    /// </summary>
    public MeshBuilder Polygon(ReadOnlySpan<Vector3> points, Vector3 outward)
    {
        if (points.Length < 3) return this;
        var n = Vector3.Zero;
        for (int i = 1; i + 1 < points.Length; i++) n += Vector3.Cross(points[i] - points[0], points[i + 1] - points[0]);
        bool flip = Vector3.Dot(n, outward) < 0f;
        if (n.LengthSquared() < 1e-16f) n = outward;
        n = Vector3.Normalize(flip ? -n : n);
        var (ax, ay) = Basis(n);
        int first = _v.Count;
        foreach (var p in points) Vertex(p, n, new Vector2(Vector3.Dot(p, ax), Vector3.Dot(p, ay)));
        for (int i = 1; i + 1 < points.Length; i++)
        {
            if (flip) Tri(first, first + i + 1, first + i);
            else Tri(first, first + i, first + i + 1);
        }
        return this;
    }

    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Span<Vector3> q = stackalloc Vector3[] { a, b, c, d };
        return Polygon(q, outward);
    }

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        Span<Vector3> t = stackalloc Vector3[] { a, b, c };
        return Polygon(t, outward);
    }

    private static (Vector3, Vector3) Basis(Vector3 n)
    {
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var x = Vector3.Normalize(Vector3.Cross(helper, n));
        return (x, Vector3.Cross(n, x));
    }

    // ---- boxes ------------------------------------------------------------------------------

    public MeshBuilder Box(Vector3 center, Vector3 size, BoxFaces faces = BoxFaces.All)
        => TaperedBox(center, new Vector2(size.X, size.Z), new Vector2(size.X, size.Z), size.Y, 0f, faces);

    /// <summary>
    /// A box whose top face is <paramref name="top"/> (x, z) wide and shifted <paramref name="topShiftZ"/>
    /// along z: cabins, wedges, lamp housings. Only the <paramref name="faces"/> asked for are built.
    /// </summary>
    public MeshBuilder TaperedBox(Vector3 center, Vector2 bottom, Vector2 top, float height, float topShiftZ, BoxFaces faces = BoxFaces.All)
    {
        float y0 = center.Y - height * 0.5f, y1 = center.Y + height * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 4; i++)
        {
            float sx = (i & 1) == 0 ? -0.5f : 0.5f, sz = (i & 2) == 0 ? -0.5f : 0.5f;
            c[i] = new Vector3(center.X + sx * bottom.X, y0, center.Z + sz * bottom.Y);
            c[i + 4] = new Vector3(center.X + sx * top.X, y1, center.Z + topShiftZ + sz * top.Y);
        }
        var mid = new Vector3(center.X, center.Y, center.Z + topShiftZ * 0.5f);
        if ((faces & BoxFaces.Bottom) != 0) Face(c[0], c[1], c[3], c[2], mid);
        if ((faces & BoxFaces.Top) != 0) Face(c[4], c[5], c[7], c[6], mid);
        if ((faces & BoxFaces.Back) != 0) Face(c[0], c[1], c[5], c[4], mid);
        if ((faces & BoxFaces.Front) != 0) Face(c[2], c[3], c[7], c[6], mid);
        if ((faces & BoxFaces.Left) != 0) Face(c[0], c[2], c[6], c[4], mid);
        if ((faces & BoxFaces.Right) != 0) Face(c[1], c[3], c[7], c[5], mid);
        return this;
    }

    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        if (Vector3.DistanceSquared(a, b) + Vector3.DistanceSquared(c, d) < 1e-12f && Vector3.DistanceSquared(b, c) < 1e-12f) return;
        var centre = (a + b + c + d) * 0.25f;
        Quad(a, b, c, d, centre - inside);
    }

    /// <summary>
    /// A box with its edges and corners cut off by <paramref name="bevel"/> (a plain box at 0): soft, car-like blocks.
    /// A side left out of <paramref name="faces"/> loses its flat face but keeps the bevels it shares
    /// with a side that is built, so the outline stays whole. An <paramref name="open"/> side is where
    /// the shape runs on into a neighbour (a rail into the next one): it loses its bevels and corners too.
    /// </summary>
    public MeshBuilder BevelledBox(Vector3 center, Vector3 size, float bevel, BoxFaces faces = BoxFaces.All, BoxFaces open = BoxFaces.None)
    {
        var h = size * 0.5f;
        float b = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        if (b <= 1e-5f) return Box(center, size, faces & ~open);
        bool Built(BoxFaces touched) => (faces & touched) != 0 && (open & touched) == 0;
        // Three points per corner, one on each face the corner touches.
        Vector3 P(int axis, float sx, float sy, float sz)
        {
            var p = new Vector3(sx * (h.X - b), sy * (h.Y - b), sz * (h.Z - b));
            if (axis == 0) p.X = sx * h.X; else if (axis == 1) p.Y = sy * h.Y; else p.Z = sz * h.Z;
            return center + p;
        }
        for (int axis = 0; axis < 3; axis++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                if (!Built(Side(axis, s))) continue;
                var n = axis == 0 ? new Vector3(s, 0, 0) : axis == 1 ? new Vector3(0, s, 0) : new Vector3(0, 0, s);
                // Main faces.
                Vector3 a, bb, cc, d;
                if (axis == 0) { a = P(0, s, -1, -1); bb = P(0, s, 1, -1); cc = P(0, s, 1, 1); d = P(0, s, -1, 1); }
                else if (axis == 1) { a = P(1, -1, s, -1); bb = P(1, 1, s, -1); cc = P(1, 1, s, 1); d = P(1, -1, s, 1); }
                else { a = P(2, -1, -1, s); bb = P(2, 1, -1, s); cc = P(2, 1, 1, s); d = P(2, -1, 1, s); }
                Quad(a, bb, cc, d, n);
            }
        }
        // Edge strips along each axis.
        for (int sa = -1; sa <= 1; sa += 2)
        {
            for (int sb = -1; sb <= 1; sb += 2)
            {
                // Edges along z (between x and y faces).
                if (Built(Side(0, sa) | Side(1, sb)))
                    Quad(P(0, sa, sb, -1), P(0, sa, sb, 1), P(1, sa, sb, 1), P(1, sa, sb, -1), new Vector3(sa, sb, 0));
                // Along x (between y and z faces).
                if (Built(Side(1, sa) | Side(2, sb)))
                    Quad(P(1, -1, sa, sb), P(1, 1, sa, sb), P(2, 1, sa, sb), P(2, -1, sa, sb), new Vector3(0, sa, sb));
                // Along y (between x and z faces).
                if (Built(Side(0, sa) | Side(2, sb)))
                    Quad(P(0, sa, -1, sb), P(0, sa, 1, sb), P(2, sa, 1, sb), P(2, sa, -1, sb), new Vector3(sa, 0, sb));
            }
        }
        for (int i = 0; i < 8; i++)
        {
            int sx = (i & 1) == 0 ? -1 : 1, sy = (i & 2) == 0 ? -1 : 1, sz = (i & 4) == 0 ? -1 : 1;
            if (Built(Side(0, sx) | Side(1, sy) | Side(2, sz)))
                Triangle(P(0, sx, sy, sz), P(1, sx, sy, sz), P(2, sx, sy, sz), new Vector3(sx, sy, sz));
        }
        return this;
    }

    /// <summary>The side of a box facing along <paramref name="axis"/> (0 x, 1 y, 2 z) in the direction of <paramref name="sign"/>.</summary>
    private static BoxFaces Side(int axis, int sign) => axis switch
    {
        0 => sign < 0 ? BoxFaces.Left : BoxFaces.Right,
        1 => sign < 0 ? BoxFaces.Bottom : BoxFaces.Top,
        _ => sign < 0 ? BoxFaces.Back : BoxFaces.Front,
    };

    // ---- round shapes -----------------------------------------------------------------------

    /// <summary>A cylinder along <paramref name="axis"/> with smooth sides and flat caps.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float length, Vector3 axis, int segments = 16, bool caps = true)
        => Frustum(center, radius, radius, length, axis, segments, caps ? Caps.Both : Caps.None);

    /// <summary>A cylinder closed only at the ends asked for (a post standing in its base, a trunk under its crown).</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float length, Vector3 axis, int segments, Caps caps)
        => Frustum(center, radius, radius, length, axis, segments, caps);

    /// <summary>A cone cut flat at both ends (radius0 at the -axis end, radius1 at the +axis end).</summary>
    public MeshBuilder Frustum(Vector3 center, float radius0, float radius1, float length, Vector3 axis, int segments = 16, bool caps = true)
        => Frustum(center, radius0, radius1, length, axis, segments, caps ? Caps.Both : Caps.None);

    /// <summary>A cone cut flat, closed only at the ends asked for.</summary>
    public MeshBuilder Frustum(Vector3 center, float radius0, float radius1, float length, Vector3 axis, int segments, Caps caps)
    {
        segments = Math.Max(3, segments);
        var ax = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var (u, w) = Basis(ax);
        var p0 = center - ax * (length * 0.5f);
        var p1 = center + ax * (length * 0.5f);
        float slope = (radius0 - radius1) / MathF.Max(length, 1e-6f);
        int first = _v.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var radial = u * MathF.Cos(a) + w * MathF.Sin(a);
            var n = Vector3.Normalize(radial + ax * slope);
            Vertex(p0 + radial * radius0, n, new Vector2(i / (float)segments, 0));
            Vertex(p1 + radial * radius1, n, new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = first + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            OrientedTri(a0, a1, b1, _v[a0] - Vector3.Transform(p0, transform));
            OrientedTri(a0, b1, b0, _v[a0] - Vector3.Transform(p0, transform));
        }
        if ((caps & Caps.Start) != 0) Disc(p0, radius0, -ax, segments);
        if ((caps & Caps.End) != 0) Disc(p1, radius1, ax, segments);
        return this;
    }

    private void OrientedTri(int a, int b, int c, Vector3 outwardWorld)
    {
        var n = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (Vector3.Dot(n, outwardWorld) < 0f) Tri(a, c, b);
        else Tri(a, b, c);
    }

    /// <summary>A flat round face looking along <paramref name="normal"/>.</summary>
    public MeshBuilder Disc(Vector3 center, float radius, Vector3 normal, int segments = 16)
    {
        if (radius <= 0f) return this;
        segments = Math.Max(3, segments);
        var n = Vector3.Normalize(normal);
        var (u, w) = Basis(n);
        Span<Vector3> ring = segments <= 64 ? stackalloc Vector3[segments] : new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            ring[i] = center + (u * MathF.Cos(a) + w * MathF.Sin(a)) * radius;
        }
        return Polygon(ring, n);
    }

    /// <summary>
    /// A road wheel turning about x: a rounded tyre, a recessed metal rim with spokes and a hub,
    /// in the builder's tyre colour and <paramref name="rimColor"/>. With <paramref name="outerSide"/>
    /// +1 or -1 only the face toward that side of x is built (the other faces the car's body and
    /// nobody sees it); 0 builds both. Nothing is built that the rest covers: the backs of the spokes
    /// and the hub lie against the rim, the spokes' inner ends inside the hub.
    /// </summary>
    public MeshBuilder Wheel(Vector3 center, float radius, float width, Color rimColor, int spokes = 5, int segments = 20, int outerSide = 0)
    {
        var tyre = color;
        float hw = width * 0.5f;
        // Tread, then the shoulders rolling in toward the sidewalls.
        Cylinder(center, radius, width * 0.8f, Vector3.UnitX, segments, false);
        if (outerSide >= 0) Frustum(center + new Vector3(hw * 0.9f, 0, 0), radius, radius * 0.9f, width * 0.2f, Vector3.UnitX, segments, false);
        if (outerSide <= 0) Frustum(center - new Vector3(hw * 0.9f, 0, 0), radius * 0.9f, radius, width * 0.2f, Vector3.UnitX, segments, false);
        int hubSegments = Math.Max(6, segments / 2);
        for (int s = -1; s <= 1; s += 2)
        {
            if (outerSide == -s) continue;
            var side = new Vector3(s, 0, 0);
            var face = center + side * hw;
            color = tyre;
            Ring(face, radius * 0.9f, radius * 0.66f, side, segments);
            color = rimColor;
            // The rim sits a little inside the sidewall.
            var rimFace = center + side * (hw * 0.7f);
            Disc(rimFace - side * 0.005f, radius * 0.66f, side, segments);
            color = Mathematics.Color.Lerp(rimColor, Mathematics.Color.black, 0.35f);
            for (int k = 0; k < spokes; k++)
            {
                float a = k / (float)spokes * MathF.Tau;
                var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                var saved = transform;
                transform = Matrix4x4.CreateFromQuaternion(Quat.FromToRotation(Vector3.UnitY, dir)) * Matrix4x4.CreateTranslation(rimFace + dir * radius * 0.32f) * saved;
                Spoke(s, radius * 0.24f, radius * 0.06f);
                transform = saved;
            }
            color = rimColor;
            var hub = rimFace + side * 0.015f;
            Cylinder(hub, radius * 0.12f, 0.03f, Vector3.UnitX, hubSegments, false);
            Disc(hub + side * 0.015f, radius * 0.12f, side, hubSegments);
        }
        color = tyre;
        return this;

        // A spoke 2 cm proud of the rim face (toward side x), along y from inside the hub: its face, flanks and outer end.
        void Spoke(int side, float halfLength, float halfWidth)
        {
            float top = side * 0.02f;
            Vector3 P(float x, float y, float z) => new(x, y, z);
            Quad(P(top, -halfLength, -halfWidth), P(top, halfLength, -halfWidth), P(top, halfLength, halfWidth), P(top, -halfLength, halfWidth), new Vector3(side, 0, 0));
            Quad(P(0, -halfLength, halfWidth), P(top, -halfLength, halfWidth), P(top, halfLength, halfWidth), P(0, halfLength, halfWidth), Vector3.UnitZ);
            Quad(P(0, -halfLength, -halfWidth), P(top, -halfLength, -halfWidth), P(top, halfLength, -halfWidth), P(0, halfLength, -halfWidth), -Vector3.UnitZ);
            Quad(P(0, halfLength, -halfWidth), P(top, halfLength, -halfWidth), P(top, halfLength, halfWidth), P(0, halfLength, halfWidth), Vector3.UnitY);
        }
    }

    /// <summary>A flat ring between two radii looking along <paramref name="normal"/>.</summary>
    public MeshBuilder Ring(Vector3 center, float outer, float inner, Vector3 normal, int segments = 16)
    {
        var n = Vector3.Normalize(normal);
        var (u, w) = Basis(n);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i / (float)segments * MathF.Tau, a1 = (i + 1) / (float)segments * MathF.Tau;
            var d0 = u * MathF.Cos(a0) + w * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + w * MathF.Sin(a1);
            Quad(center + d0 * outer, center + d1 * outer, center + d1 * inner, center + d0 * inner, n);
        }
        return this;
    }

    /// <summary>A UV sphere (lamp bulbs, trees).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 12, int rings = 8)
        => SphereAbove(center, radius, float.NegativeInfinity, segments, rings);

    /// <summary>
    /// The part of a UV sphere above the height <paramref name="floorY"/> (hills sunk into the ground):
    /// the rings wholly below it are left out, the rest lie where the whole sphere's would.
    /// </summary>
    public MeshBuilder SphereAbove(Vector3 center, float radius, float floorY, int segments = 12, int rings = 8)
    {
        int first = _v.Count;
        // The first ring at or below the floor closes the shape; nothing under it can show.
        int last = rings;
        for (int r = 1; r < rings; r++)
        {
            if (center.Y + radius * MathF.Cos(r / (float)rings * MathF.PI) > floorY) continue;
            last = r;
            break;
        }
        for (int r = 0; r <= last; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float th = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                Vertex(center + n * radius, n, new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < last; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, b = a + 1, c = a + row, d = c + 1;
                var outward = _v[a] - Vector3.Transform(center, transform);
                if (r > 0) OrientedTri(a, b, d, outward);
                if (r < rings - 1) OrientedTri(a, d, c, outward);
            }
        }
        return this;
    }

    // ---- extrusions and planes --------------------------------------------------------------

    /// <summary>
    /// A side outline (points in z, y; any winding, may be concave) extruded across x by
    /// <paramref name="width"/>. With <paramref name="inset"/> the two sides shrink toward the
    /// middle, which rounds the body's shoulders. The outline's edges become the top, nose and tail.
    /// </summary>
    public MeshBuilder Extrude(ReadOnlySpan<Vector2> outline, float width, Vector3 center, float inset = 0f)
    {
        int n = outline.Length;
        if (n < 3) return this;
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0f) Array.Reverse(pts);
        var centroid = Vector2.Zero;
        foreach (var p in pts) centroid += p;
        centroid /= n;
        float hw = width * 0.5f;
        // Sides: scaled toward the centroid by the inset.
        var side = new Vector2[n];
        float k = inset > 0f ? Math.Clamp(1f - inset, 0.5f, 1f) : 1f;
        for (int i = 0; i < n; i++) side[i] = centroid + (pts[i] - centroid) * k;
        // With an inset the outline's own edges form a narrower wall and chamfers run out to the sides.
        float sideX = hw;
        float wallX = inset > 0f ? hw - inset * hw * 0.35f : hw;
        Vector3 At(Vector2 p, float x) => center + new Vector3(x, p.Y, p.X);

        var tris = Triangulate(side);
        for (int s = -1; s <= 1; s += 2)
        {
            var normal = new Vector3(s, 0, 0);
            for (int t = 0; t < tris.Count; t += 3)
                Triangle(At(side[tris[t]], s * sideX), At(side[tris[t + 1]], s * sideX), At(side[tris[t + 2]], s * sideX), normal);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var e = pts[j] - pts[i];
            // Counter-clockwise outline in (z, y): the outside is to the right of each edge.
            var out2 = new Vector2(e.Y, -e.X);
            var outward = new Vector3(0, out2.Y, out2.X);
            if (inset > 0f)
            {
                // Wall in the middle, chamfers down to the shrunken sides.
                Quad(At(pts[i], -wallX), At(pts[i], wallX), At(pts[j], wallX), At(pts[j], -wallX), outward);
                Quad(At(pts[i], wallX), At(side[i], sideX), At(side[j], sideX), At(pts[j], wallX), outward + new Vector3(1, 0, 0) * outward.Length());
                Quad(At(pts[i], -wallX), At(side[i], -sideX), At(side[j], -sideX), At(pts[j], -wallX), outward - new Vector3(1, 0, 0) * outward.Length());
            }
            else Quad(At(pts[i], -hw), At(pts[i], hw), At(pts[j], hw), At(pts[j], -hw), outward);
        }
        return this;
    }

    private static float SignedArea(Vector2[] p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon; returns index triples.</summary>
    internal static List<int> Triangulate(Vector2[] p)
    {
        var result = new List<int>();
        var idx = new List<int>();
        for (int i = 0; i < p.Length; i++) idx.Add(i);
        int guard = p.Length * p.Length;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                var ab = p[b] - p[a]; var bc = p[c] - p[b];
                if (ab.X * bc.Y - ab.Y * bc.X <= 1e-9f) continue; // reflex
                bool inside = false;
                foreach (int o in idx)
                {
                    if (o == a || o == b || o == c) continue;
                    if (InTriangle(p[o], p[a], p[b], p[c])) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(a); result.Add(b); result.Add(c);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Cross(Vector2 o, Vector2 x, Vector2 y) => (x.X - o.X) * (y.Y - o.Y) - (x.Y - o.Y) * (y.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }

    /// <summary>
    /// An upward-facing plane of <paramref name="size"/> (x, z) split into a grid; uv repeats
    /// <paramref name="uvRepeat"/> times across it (roads, ground, terrain patches).
    /// </summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, int cellsX = 1, int cellsZ = 1, Vector2? uvRepeat = null)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        var rep = uvRepeat ?? Vector2.One;
        int first = _v.Count;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float u = x / (float)cellsX, v = z / (float)cellsZ;
                Vertex(center + new Vector3((u - 0.5f) * size.X, 0, (v - 0.5f) * size.Y), Vector3.UnitY, new Vector2(u * rep.X, v * rep.Y));
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = first + z * row + x, b = a + 1, c = a + row, d = c + 1;
                // Clockwise seen from above.
                Tri(a, c, d);
                Tri(a, d, b);
            }
        return this;
    }

    // ---- output -----------------------------------------------------------------------------

    /// <summary>Makes the mesh (one sub-mesh per route used).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh { name = name };
        mesh.SetVertices(_v);
        mesh.SetNormals(_n);
        mesh.SetUVs(0, _uv);
        mesh.SetColors(_c);
        mesh.subMeshCount = _subs.Count;
        for (int i = 0; i < _subs.Count; i++) mesh.SetTriangles(_subs[i], i, false);
        mesh.RecalculateBounds();
        return mesh;
    }

    public void Clear()
    {
        _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear();
        _subs.Clear(); _subs.Add(new List<int>());
        _sub = 0;
        color = Mathematics.Color.white;
        transform = Matrix4x4.Identity;
    }
}
