/*
 * Adds interpolation, stepping, angle, projection and clamping helpers on top of System.Numerics
 * vectors, for 3D in Vec3 and 2D in Vec2. The helpers keep no state; SmoothDamp's velocity belongs
 * to the caller, who must pass the same variable back on every step. Degenerate input such as a
 * zero-length vector is caught by small thresholds before a division.
 */
namespace Nearmiss.Platform.Mathematics;

/// <summary>Vector helpers the engine-style game code relies on.</summary>
public static class Vec3
{
    public static Vector3 forward => Vector3.UnitZ;
    public static Vector3 back => -Vector3.UnitZ;
    public static Vector3 right => Vector3.UnitX;
    public static Vector3 left => -Vector3.UnitX;
    public static Vector3 up => Vector3.UnitY;
    public static Vector3 down => -Vector3.UnitY;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        // The zero test matters when maxDistance is negative: the first test then fails even at
        // the target, and the step below would divide by zero.
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>Critically damped spring towards a target; the speed limit applies to the whole vector.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // Written as a negated test so that NaN is rejected as well as zero and negative steps;
        // velocity is left untouched.
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x without calling Exp: at x = 1 it gives 1 / 2.715, about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var originalTarget = target;
        // Limiting the remaining offset is what limits the speed. With an infinite maxSpeed the
        // offset passes through unchanged.
        var change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        // The spring aims at this nearer point when the offset was cut, which is why the real
        // target is saved first for the overshoot test.
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // A positive dot product means the step went past the real target, so it lands there and
        // drops the velocity to avoid oscillating.
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Vector3.Zero;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime)
        => SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, Core.Time.deltaTime);

    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos would return
        // NaN; hence the clamp.
        return MathF.Acos(Mathf.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // The sign follows the cross product's side of axis: from +z to +x about +y is +90.
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        // Comparing squares leaves the square root to vectors that are too long, and a zero vector
        // never reaches the division.
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        // Dividing by the squared length lets onNormal have any usable length: (3, 4, 0) onto (0,
        // 2, 0) scales it by 8 / 4 and gives (0, 4, 0).
        return sq < 1e-15f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>Turns the direction spherically and blends the length linearly; t is clamped to 0..1.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        float length = la + (lb - la) * t;
        // A near-zero vector has no direction to turn, so this blends linearly.
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        // Nearly parallel directions would make the sine divisor below vanish; a normalised linear
        // blend is close enough at this angle.
        if (angle < 1e-4f) return Vector3.Normalize(Vector3.Lerp(da, db, t)) * length;
        Vector3 dir;
        if (MathF.PI - angle < 1e-4f)
        {
            // Opposite directions: turn about any axis perpendicular to a.
            var axis = Vector3.Cross(da, MathF.Abs(da.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        }
        else
        {
            float s = MathF.Sin(angle);
            // The weights keep the result at unit length: at 90 degrees and t = 0.5 both are about
            // 0.707.
            dir = da * (MathF.Sin((1f - t) * angle) / s) + db * (MathF.Sin(t * angle) / s);
        }
        return dir * length;
    }
}

/// <summary>
/// The 2D counterparts of the Vec3 helpers, with the same clamping and the same thresholds for
/// short vectors.
/// </summary>
public static class Vec2
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Mathf.Clamp01(t));

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    public static Vector2 Normalized(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    public static float Angle(Vector2 a, Vector2 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Vector2.Dot(a, b) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The 2D cross product supplies the sign, so counterclockwise is positive with y up: (1, 0) to
    /// (0, 1) gives +90.
    /// </summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
        => Angle(from, to) * MathF.Sign(from.X * to.Y - from.Y * to.X);

    public static Vector2 ClampMagnitude(Vector2 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }
}
