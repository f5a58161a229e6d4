using Nearmiss.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Nearmiss.Platform.Physics2D;

/// <summary>Conversions between the engine's numerics and the physics library's types.</summary>
internal static class Convert2D
{
    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);

    /// <summary>Angle in radians of a rotation about the depth axis (the image of +x in the plane).</summary>
    public static float AngleOf(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    public static Quaternion RotationOf(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);

    /// <summary>The plane part of a transform's local-to-world matrix.</summary>
    public static Matrix3x2 PlaneMatrix(Transform t)
    {
        var m = t.localToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    public static Matrix3x2 FrameInverse(AVector2 position, float angle)
        => Matrix3x2.CreateTranslation(-position.X, -position.Y) * Matrix3x2.CreateRotation(-angle);

    public static bool Near(in Matrix3x2 a, in Matrix3x2 b, float eps = 1e-5f)
        => MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M21 - b.M21) < eps
           && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps;
}
