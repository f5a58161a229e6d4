/*
 * Supplies box and ray values for spatial tests. Bounds stores only centre and half size; corners
 * and full size are computed on each read, and corner edits go through SetMinMax, which converts
 * them back. Ray passes directions through Normalize, so GetPoint can treat its argument as a
 * length.
 */
namespace Nearmiss.Platform.Rendering;

/// <summary>Axis-aligned box given by its centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    /// <summary>
    /// The opposite corner stays put: a box from -1 to 1 given min -3 becomes half size 2 around
    /// centre -1.
    /// </summary>
    public Vector3 min { get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { get => center + extents; set => SetMinMax(min, value); }

    /// <summary>
    /// Corners are not sorted, so a min above max gives negative extents, and Contains then rejects
    /// every point.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>
    /// A default Bounds is a point at the origin, so growing from it keeps the origin inside; start
    /// from a first real point instead.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    /// <summary>
    /// The amount is split over both sides: 2 adds 2 to the size but moves each face by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public bool Contains(Vector3 p)
    {
        var lo = min; var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public bool Intersects(Bounds o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>Nearest point of the box to <paramref name="p"/> (p itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>The world box around this local box under a row-vector transform.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute values add up the reach of each local axis whatever its sign. A quarter turn
        // about z takes half sizes (2, 1, 0) to (1, 2, 0).
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>A half line: origin and unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = Normalize(direction); }

    public Vector3 origin;
    public Vector3 direction { get => _direction; set => _direction = Normalize(value); }

    public Vector3 GetPoint(float distance) => origin + _direction * distance;

    private static Vector3 Normalize(Vector3 d)
    {
        float len = d.Length();
        // A direction too short to have a usable heading becomes +z.
        return len > 1e-12f ? d / len : Vector3.UnitZ;
    }

    public override string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
