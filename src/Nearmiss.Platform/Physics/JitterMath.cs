using Jitter2.LinearMath;

namespace Nearmiss.Platform.Physics;

/// <summary>Conversions between the engine's math types and the physics library's.</summary>
internal static class JitterMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Column-vector linear map of the upper 3x3 of a row-vector matrix.</summary>
    public static JMatrix LinearOf(in Matrix4x4 m)
    {
        var c1 = new JVector(m.M11, m.M12, m.M13);
        var c2 = new JVector(m.M21, m.M22, m.M23);
        var c3 = new JVector(m.M31, m.M32, m.M33);
        return JMatrix.FromColumns(c1, c2, c3);
    }

    /// <summary>World inverse inertia applied to a vector.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => JVector.Transform(v.J(), m).N();

    public static Vector3 Mul(in JMatrix m, Vector3 v) => JVector.Transform(v.J(), m).N();

    public static JMatrix Full(in JSymmetricMatrix m)
        => new(m.M11, m.M12, m.M13, m.M12, m.M22, m.M23, m.M13, m.M23, m.M33);

    /// <summary>Length of each local axis after the row-vector matrix's linear part.</summary>
    public static Vector3 AxisScales(in Matrix4x4 m)
        => new(new Vector3(m.M11, m.M12, m.M13).Length(),
               new Vector3(m.M21, m.M22, m.M23).Length(),
               new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>Rotation part of a row-vector matrix with scale removed.</summary>
    public static JMatrix RotationOf(in Matrix4x4 m)
    {
        var s = AxisScales(m);
        float ix = s.X > 1e-9f ? 1f / s.X : 0f, iy = s.Y > 1e-9f ? 1f / s.Y : 0f, iz = s.Z > 1e-9f ? 1f / s.Z : 0f;
        var c1 = new JVector(m.M11 * ix, m.M12 * ix, m.M13 * ix);
        var c2 = new JVector(m.M21 * iy, m.M22 * iy, m.M23 * iy);
        var c3 = new JVector(m.M31 * iz, m.M32 * iz, m.M33 * iz);
        return JMatrix.FromColumns(c1, c2, c3);
    }
}
