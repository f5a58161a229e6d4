/*
 * Checks the maths helpers that game code relies on: rotations in degrees, interpolation and
 * damping, seeded random draws, animation curves and axis-aligned boxes. Most tests call static
 * functions and compare the result with a value worked out by hand, within a tolerance where
 * rounding plays a part. The damping functions carry a velocity by reference from call to call,
 * and the random source keeps static state, so those tests reset it before they compare runs.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Tests;

public class MathematicsTests
{
    /// <summary>
    /// The tolerance is an absolute distance between the points, not a limit per axis.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Angles read back are never negative: -10 becomes 350, and a full turn becomes 0 and not 360.
    /// </summary>
    [Theory]
    [InlineData("turn right 10", 10f, 10f)]
    [InlineData("turn left 10", -10f, 350f)]
    [InlineData("about face", 180f, 180f)]
    [InlineData("full turn", 360f, 0f)]
    public void Yaw_reads_back_in_zero_to_360(string _, float turn, float yaw)
    {
        using var world = new TestWorld();
        var t = new GameObject("car").transform;
        t.Rotate(0f, turn, 0f);
        Assert.Equal(yaw, t.eulerAngles.Y, 3);
        Assert.Equal(0f, t.eulerAngles.X, 3);
        Assert.Equal(0f, t.eulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]   // yaw +90: forward turns to +x
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]   // roll +90 turns +x to +y
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]  // pitch +90 turns forward down
    public void Euler_rotations_turn_axes_the_world_way(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Close(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Quat.Euler(x, y, z)));
    }

    [Fact]
    public void Euler_angles_are_applied_z_then_x_then_y()
    {
        var q = Quat.Euler(30f, 40f, 50f);
        // In a quaternion product the right-hand factor turns the vector first, so this applies Z,
        // then X, then Y.
        var composed = Quat.AngleAxis(40f, Vector3.UnitY) * Quat.AngleAxis(30f, Vector3.UnitX) * Quat.AngleAxis(50f, Vector3.UnitZ);
        Assert.True(Quat.Angle(q, composed) < 0.01f);
    }

    /// <summary>
    /// Pitch goes up to 89 and on from 271, leaving out 90 and 270, where yaw and roll can no
    /// longer be told apart, and the angles between, which read back as a different triple. That
    /// makes 7 * 6 * 5 = 210 cases.
    /// </summary>
    public static IEnumerable<object[]> EulerSamples()
    {
        float[] xs = { 0f, 15f, 45f, 89f, 271f, 300f, 359f };
        float[] ys = { 0f, 10f, 135f, 180f, 250f, 350f };
        float[] zs = { 0f, 5f, 90f, 200f, 355f };
        foreach (var x in xs) foreach (var y in ys) foreach (var z in zs) yield return new object[] { x, y, z };
    }

    [Theory]
    [MemberData(nameof(EulerSamples))]
    public void Euler_angles_round_trip_through_a_rotation(float x, float y, float z)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        // Compared as a short-way difference, because a reading of 359.999 for an expected 0 is
        // right but far off as a plain number.
        Assert.Equal(0f, Mathf.DeltaAngle(x, e.X), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(y, e.Y), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(z, e.Z), 2);
    }

    /// <summary>
    /// At these pitches yaw and roll turn about the same line, so many triples describe one
    /// rotation. The test compares the rotations and not the angles.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(270f)]
    public void Looking_straight_up_or_down_still_gives_the_same_rotation(float pitch)
    {
        var q = Quat.Euler(pitch, 30f, 20f);
        Assert.True(Quat.Angle(q, Quat.Euler(Quat.ToEuler(q))) < 0.05f);
    }

    [Fact]
    public void Rotation_blends_clamp_and_measure_in_degrees()
    {
        var a = Quat.Euler(0, 0, 0);
        var b = Quat.Euler(0, 90, 0);
        Assert.Equal(90f, Quat.Angle(a, b), 2);
        Assert.Equal(45f, Quat.Angle(a, Quat.Slerp(a, b, 0.5f)), 2);
        // A fraction of 2 is clamped to 1 and ends on b; the -1 below is clamped to 0 and stays on
        // a.
        Assert.Equal(0f, Quat.Angle(b, Quat.Slerp(a, b, 2f)), 2);
        Assert.Equal(0f, Quat.Angle(a, Quat.Lerp(a, b, -1f)), 2);
        // A plain blend of the components would have a length of about 0.94 here, so Lerp has to
        // normalise its result.
        Assert.Equal(1f, Quat.Lerp(a, b, 0.3f).Length(), 5);
        Assert.Equal(30f, Quat.Angle(a, Quat.RotateTowards(a, b, 30f)), 2);
        Close(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.LookRotation(Vector3.UnitX)));
        Close(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, Quat.FromToRotation(Vector3.UnitX, Vector3.UnitY)));
    }

    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void Lerp_clamps_its_fraction(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Mathf.Lerp(a, b, t));
        Assert.Equal(expected, Vec3.Lerp(new Vector3(a), new Vector3(b), t).X);
    }

    /// <summary>
    /// From 10 to 350 is -20 and not 340; whole turns drop out, so 720 to 5 is 5; a half turn comes
    /// out as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 5f, 5f)]
    public void Delta_angle_takes_the_short_way(float from, float to, float expected)
        => Assert.Equal(expected, Mathf.DeltaAngle(from, to), 4);

    [Fact]
    public void Move_towards_and_smooth_damp_reach_the_target_without_passing_it()
    {
        Assert.Equal(3f, Mathf.MoveTowards(1f, 10f, 2f));
        // One unit is left and the step is two, so the value stops on the target.
        Assert.Equal(10f, Mathf.MoveTowards(9f, 10f, 2f));
        Close(new Vector3(0, 0, 2), Vec3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 2f));

        float x = 0f, v = 0f, maxSeen = 0f;
        // 300 steps of 1/60 s make 5 s, long against the smooth time of 0.3 s, so the value has
        // settled by the end; maxSeen catches an overshoot on the way.
        for (int i = 0; i < 300; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            maxSeen = MathF.Max(maxSeen, x);
        }
        Assert.Equal(10f, x, 2);
        Assert.True(maxSeen <= 10f + 1e-4f);

        var p = Vector3.Zero; var pv = Vector3.Zero;
        // The target is 5 units away and the speed limit is 2, so the trip needs at least 2.5 of
        // the 5 s.
        for (int i = 0; i < 300; i++) p = Vec3.SmoothDamp(p, new Vector3(3, 4, 0), ref pv, 0.3f, 2f, 1f / 60f);
        Close(new Vector3(3, 4, 0), p, 1e-2f);
        // The velocity is carried between calls, so it is cleared before an unrelated move.
        pv = Vector3.Zero;
        var q = Vec3.SmoothDamp(Vector3.Zero, new Vector3(300, 400, 0), ref pv, 0.3f, 2f, 1f / 60f);
        Assert.True(pv.Length() <= 2f + 1e-3f, $"speed {pv.Length()} passes the limit");
        // At a speed of at most 2, one step of 1/60 s covers about 0.033, however far off the
        // target is.
        Assert.True(q.Length() < 0.1f);
    }

    /// <summary>
    /// A velocity found by dividing by a zero time step would be 0 / 0, which is NaN, and would
    /// spoil later calls that reuse it. The third call below reuses v to check this.
    /// </summary>
    [Fact]
    public void Smooth_damp_with_no_time_passing_stays_put_and_stays_finite()
    {
        float v = 0f;
        Assert.Equal(5f, Mathf.SmoothDamp(5f, 5f, ref v, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(0f, v);
        Assert.Equal(5f, Mathf.SmoothDamp(5f, 5f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f));
        var vv = Vector3.Zero;
        Assert.Equal(Vector3.One, Vec3.SmoothDamp(Vector3.One, Vector3.One, ref vv, 0.3f, 10f, 0f));
        Assert.True(float.IsFinite(vv.X));
    }

    [Fact]
    public void Random_draws_repeat_for_a_seed_and_stay_in_range()
    {
        GameRandom.InitState(7);
        var first = new[] { GameRandom.value, GameRandom.Range(0f, 5f), GameRandom.Range(0, 3) };
        GameRandom.InitState(7);
        Assert.Equal(first, new[] { GameRandom.value, GameRandom.Range(0f, 5f), GameRandom.Range(0, 3) });
        for (int i = 0; i < 1000; i++)
        {
            Assert.True(GameRandom.insideUnitSphere.LengthSquared() <= 1f);
            // The whole-number range leaves out its upper bound, so 5 is not drawn; the float
            // range below may touch both ends.
            Assert.InRange(GameRandom.Range(2, 5), 2, 4);
            Assert.InRange(GameRandom.Range(-1f, 1f), -1f, 1f);
        }
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(3, GameRandom.Range(3, 3));
    }

    [Fact]
    public void A_curve_passes_through_its_keys_and_holds_its_end_values()
    {
        var c = new AnimationCurve();
        // A curve without keys evaluates to 0.
        Assert.Equal(0f, c.Evaluate(1f));
        // Keys are added out of order on purpose; the curve must keep them sorted by time.
        c.AddKey(100f, 0.5f);
        c.AddKey(0f, 1f);
        c.AddKey(50f, 2.5f);
        c.AddKey(200f, 0f);
        // A second key at the same time is refused with -1, and the count stays at four.
        Assert.Equal(-1, c.AddKey(50f, 9f));
        Assert.Equal(4, c.length);
        Assert.Equal(new[] { 0f, 50f, 100f, 200f }, Array.ConvertAll(c.keys, k => k.time));

        foreach (var k in c.keys) Assert.Equal(k.value, c.Evaluate(k.time), 5);
        // Outside its keys the curve holds the nearest end value and does not extrapolate.
        Assert.Equal(1f, c.Evaluate(-30f));
        Assert.Equal(0f, c.Evaluate(500f));
    }

    [Fact]
    public void Auto_tangents_are_smooth_and_do_not_overshoot_rising_keys()
    {
        // The slopes between the keys are 0.1, 0.5 and about 0.004; a careless tangent at 12 would
        // carry the curve above 2.1 in the long flat stretch.
        var c = new AnimationCurve();
        c.AddKey(0f, 0f);
        c.AddKey(10f, 1f);
        c.AddKey(12f, 2f);
        c.AddKey(40f, 2.1f);
        const float h = 1e-3f;
        foreach (var t in new[] { 10f, 12f })
        {
            // Slopes are measured just before and just after an inner key; a kink would make them
            // differ.
            float left = (c.Evaluate(t) - c.Evaluate(t - h)) / h;
            float right = (c.Evaluate(t + h) - c.Evaluate(t)) / h;
            Assert.Equal(left, right, 1);
        }
        float prev = c.Evaluate(0f);
        for (float t = 0.1f; t <= 40f; t += 0.1f)
        {
            float v = c.Evaluate(t);
            Assert.True(v >= prev - 1e-5f, $"dips at {t}");
            Assert.True(v <= 2.1f + 1e-5f, $"overshoots at {t}");
            prev = v;
        }
    }

    [Fact]
    public void Given_tangents_shape_the_segment()
    {
        var line = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        // A straight line would give 0.1 here, so a lower value shows the slow start.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        // An infinite outgoing tangent makes a step: the value stays at 1 until the next key
        // instead of rising towards 3.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, step.Evaluate(0.9f));
    }

    /// <summary>
    /// The box spans -1..1, -2..2 and -1..1. The corner point is 1 outside on each axis, so its
    /// squared distance is 1 + 1 + 1 = 3; the one beside it is 2 away, giving 4. Points on a face
    /// count as inside.
    /// </summary>
    public static TheoryData<string, Vector3, bool, Vector3, float> BoxPoints => new()
    {
        { "centre", new Vector3(0, 0, 0), true, new Vector3(0, 0, 0), 0f },
        { "on a face", new Vector3(1, 0, 0), true, new Vector3(1, 0, 0), 0f },
        { "beside", new Vector3(3, 0, 0), false, new Vector3(1, 0, 0), 4f },
        { "off a corner", new Vector3(2, 3, -2), false, new Vector3(1, 2, -1), 3f },
    };

    [Theory]
    [MemberData(nameof(BoxPoints))]
    public void Bounds_contain_and_find_the_closest_point(string _, Vector3 p, bool inside, Vector3 closest, float sqrDistance)
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 4, 2));
        Assert.Equal(inside, b.Contains(p));
        Close(closest, b.ClosestPoint(p));
        Assert.Equal(sqrDistance, b.SqrDistance(p), 4);
    }

    [Fact]
    public void Bounds_grow_to_enclose_points_and_boxes_and_test_overlap()
    {
        // A box of zero size still counts as a point, so the first growth spans from (1, 1, 1) to
        // the new point and not from the origin.
        var b = new Bounds(new Vector3(1, 1, 1), Vector3.Zero);
        b.Encapsulate(new Vector3(3, -1, 1));
        Close(new Vector3(1, -1, 1), b.min);
        Close(new Vector3(3, 1, 1), b.max);
        // This box spans (-1, -1, 4) to (1, 1, 6), so only the lower x and the upper z move
        // outwards.
        b.Encapsulate(new Bounds(new Vector3(0, 0, 5), new Vector3(2, 2, 2)));
        Close(new Vector3(-1, -1, 1), b.min);
        Close(new Vector3(3, 1, 6), b.max);
        Close(new Vector3(4, 2, 5), b.size);
        // The amount is added to the full size, one unit on either side: (4, 2, 5) becomes (6, 4,
        // 7).
        b.Expand(2f);
        Close(new Vector3(6, 4, 7), b.size);

        var a = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // The first box ends at x = 1 and this one starts there, which counts as overlap; the next
        // starts at 1.1 and leaves a gap.
        Assert.True(a.Intersects(new Bounds(new Vector3(2, 0, 0), new Vector3(2, 2, 2)))); // touching faces
        Assert.False(a.Intersects(new Bounds(new Vector3(2.1f, 0, 0), new Vector3(2, 2, 2))));
    }
}
