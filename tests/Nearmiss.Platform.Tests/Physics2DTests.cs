/*
 * Exercises the 2D physics by building tiny scenes, advancing the engine a known number of frames
 * and comparing positions, velocities, query results and callbacks with values worked out by hand.
 * The fixture makes static grounds and dynamic balls and supplies the clock, while the recorder,
 * added to an object in the scene, turns callbacks into strings that a test can count. The engine,
 * the physics settings and the log are static, so the constructor of each test class resets the
 * engine before a scene is built. Tests then follow one order: build, step, assert, and often
 * change something and step again.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics2D;

namespace Nearmiss.Platform.Tests;

using Physics2D = Nearmiss.Platform.Physics2D.Physics2D;

/// <summary>Small scenes for the 2D simulation: balls, cups, floors and a recorder of callbacks.</summary>
internal static class World2DFixture
{
    /// <summary>
    /// Seconds per frame. The formula tests rely on one such frame running one physics step, so
    /// that a force of 10 on mass 2 adds 10 / 2 * 0.02 = 0.1 to the speed.
    /// </summary>
    public const float Dt = 0.02f;

    public static void Step(int steps)
    {
        for (int i = 0; i < steps; i++) Engine.Frame(Dt);
    }

    /// <summary>
    /// Rounds instead of truncating, because a float quotient such as 0.3 / 0.02 may land just
    /// under 15 and would otherwise lose a frame. 1.6 seconds gives 80 frames.
    /// </summary>
    public static void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    // A cup with vertical walls and a parabolic floor whose bottom is at (0, 0), set in a wide slab.
    public static readonly Vector2[] Cup =
    {
        new(-6, 3), new(-1, 3), new(-1, 1.5f), new(-0.8f, 0.96f), new(-0.6f, 0.54f), new(-0.4f, 0.24f), new(0, 0),
        new(0.4f, 0.24f), new(0.6f, 0.54f), new(0.8f, 0.96f), new(1, 1.5f), new(1, 3), new(6, 3), new(6, -20), new(-6, -20),
    };

    /// <summary>
    /// Has no Rigidbody2D, so the collider is static. The name matters: recorded events end in it,
    /// and one test looks the object up by "Ground".
    /// </summary>
    public static PolygonCollider2D Ground(Vector2[] outline, string name = "Ground", Vector3 at = default)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var pc = go.AddComponent<PolygonCollider2D>();
        pc.points = outline;
        return pc;
    }

    /// <summary>
    /// Runs counterclockwise from the bottom left, whereas the cup outline runs clockwise, so the
    /// tests feed polygons of both windings to the collider.
    /// </summary>
    public static Vector2[] Slab(float left, float right, float top, float bottom)
        => new[] { new Vector2(left, bottom), new Vector2(right, bottom), new Vector2(right, top), new Vector2(left, top) };

    /// <summary>
    /// Adds the collider before the body, so the body has to pick up a shape that already exists.
    /// With the default radius a ball resting on a floor at y = 0 has its centre at 0.3.
    /// </summary>
    public static Rigidbody2D Ball(Vector2 at, float radius = 0.3f, int layer = 0, string name = "Ball")
    {
        var go = new GameObject(name) { layer = layer };
        // The non-zero depth should have no effect on the 2D simulation and must survive it; the
        // teleport test checks that Z is still 5.
        go.transform.position = new Vector3(at, 5f);
        var cc = go.AddComponent<CircleCollider2D>();
        cc.radius = radius;
        return go.AddComponent<Rigidbody2D>();
    }

    public static Vector2 XY(Transform t) => new(t.position.X, t.position.Y);
}

/// <summary>Writes down every 2D callback it receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    /// <summary>
    /// Entries in order of arrival, as a prefix and the other object's name. Trigger callbacks
    /// carry a leading "t", so "tenter:Zone" is distinct from "enter:Zone".
    /// </summary>
    public readonly List<string> events = new();
    /// <summary>
    /// Overwritten by each enter, so with several contacts the value of the latest one remains.
    /// </summary>
    public Vector2 enterRelativeVelocity;
    public Vector2 enterNormal;

    protected internal override void OnCollisionEnter2D(Collision2D c)
    {
        events.Add("enter:" + c.gameObject.name);
        enterRelativeVelocity = c.relativeVelocity;
        // The normal keeps its former value, at first zero, when a collision arrives without
        // contact points.
        if (c.contactCount > 0) enterNormal = c.GetContact(0).normal;
    }

    protected internal override void OnCollisionStay2D(Collision2D c) => events.Add("stay:" + c.gameObject.name);
    protected internal override void OnCollisionExit2D(Collision2D c) => events.Add("exit:" + c.gameObject.name);
    protected internal override void OnTriggerEnter2D(Collider2D other) => events.Add("tenter:" + other.gameObject.name);
    protected internal override void OnTriggerStay2D(Collider2D other) => events.Add("tstay:" + other.gameObject.name);
    protected internal override void OnTriggerExit2D(Collider2D other) => events.Add("texit:" + other.gameObject.name);

    public int Count(string e) => events.Count(x => x == e);
}

public class Physics2DShapesAndQueries
{
    /// <summary>
    /// xUnit creates a new instance for each test and each data row, so this runs before every case
    /// and clears what the previous one built.
    /// </summary>
    public Physics2DShapesAndQueries() => Engine.Reset();

    [Fact]
    public void Ball_dropped_into_a_concave_cup_rests_at_its_bottom()
    {
        World2DFixture.Ground(World2DFixture.Cup);
        // Starts off centre so that the ball strikes the sloping floor and has to roll down; the
        // drag set below drains the energy so that it can settle within 12 seconds.
        var ball = World2DFixture.Ball(new Vector2(-0.5f, 6f));
        ball.angularDrag = 2f;
        ball.drag = 0.5f;

        World2DFixture.Seconds(12f);

        var p = World2DFixture.XY(ball.transform);
        Assert.InRange(p.X, -0.08f, 0.08f);
        // The lowest two floor segments form a V of slope 0.6, since they join (0, 0) to (±0.4,
        // 0.24). A circle of radius 0.3 touching both has its centre at 0.3 * sqrt(1 + 0.6²),
        // about 0.35.
        Assert.InRange(p.Y, 0.28f, 0.4f);
        Assert.True(ball.velocity.Length() < 0.01f, $"still moving at {ball.velocity}");
    }

    /// <summary>
    /// The ball is on layer 8 and the cup on layer 0. The rows select the ball alone, both objects,
    /// a layer holding neither, and everything except the ball.
    /// </summary>
    [Theory]
    [InlineData(1 << 8, true)]
    [InlineData((1 << 8) | 1, true)]
    [InlineData(1 << 9, false)]
    [InlineData(~(1 << 8), false)]
    public void Circle_overlap_and_line_cast_find_the_ball_only_on_its_layer(int mask, bool finds)
    {
        World2DFixture.Ground(World2DFixture.Cup);
        var ball = World2DFixture.Ball(new Vector2(0f, 1f), layer: 8);
        ball.angularDrag = 2f;
        World2DFixture.Seconds(4f);
        var c = World2DFixture.XY(ball.transform);
        var ballCollider = ball.GetComponent<Collider2D>();

        var overlap = Physics2D.OverlapCircle(c, 0.1f, mask);
        // Compares with the ball itself, so a hit on the cup would count as not finding it. The
        // probe at the ball's centre is smaller than the ball and does not reach the cup.
        Assert.Equal(finds, overlap == ballCollider);

        // A line straight down onto the ball from above the cup.
        var hit = Physics2D.Linecast(new Vector2(c.X, c.Y + 2f), c, mask);
        Assert.Equal(finds, hit && hit.collider == ballCollider);
        if (!finds) return;
        // The line is 2 long and ends at the centre, so it meets the surface 0.3 above the centre,
        // after 2 - 0.3 = 1.7.
        Assert.Equal(c.Y + 0.3f, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        Assert.Equal(1.7f, hit.distance, 3);
    }

    /// <summary>
    /// Each near and far pair brackets the probe radius of 0.1. A box side lies at 1, so 1.05
    /// leaves a gap of 0.05 and 1.2 a gap of 0.2. Turned by 45 degrees, the box has a corner at
    /// about 1.414, which puts 1.3 inside it and 1.6 out of reach. The edge has no interior, so
    /// only the distance from its line counts.
    /// </summary>
    [Theory]
    [InlineData("box", 1.05f, 0f, true)]
    [InlineData("box", 1.2f, 0f, false)]
    [InlineData("box", 0f, 0f, true)]
    [InlineData("turned box", 1.3f, 0f, true)]
    [InlineData("turned box", 1.6f, 0f, false)]
    [InlineData("circle", 1.55f, 0f, true)]
    [InlineData("circle", 1.7f, 0f, false)]
    [InlineData("edge", 0.5f, 0.05f, true)]
    [InlineData("edge", 0.5f, 0.2f, false)]
    public void Circle_overlap_measures_against_each_kind_of_shape(string kind, float x, float y, bool touches)
    {
        var go = new GameObject(kind);
        // Placed away from the origin so that a query ignoring the collider's transform would
        // fail.
        go.transform.position = new Vector3(10f, 20f, 0f);
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider2D>().size = new Vector2(2f, 2f); break;
            case "turned box":
                go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
                go.AddComponent<BoxCollider2D>().size = new Vector2(2f, 2f);
                break;
            case "circle": go.AddComponent<CircleCollider2D>().radius = 1.5f; break;
            default: go.AddComponent<EdgeCollider2D>().points = new[] { new Vector2(-1f, 0f), new Vector2(1f, 0f) }; break;
        }
        // Probe of radius 0.1 at the offset from the shape's centre.
        Assert.Equal(touches, Physics2D.OverlapCircle(new Vector2(10f + x, 20f + y), 0.1f, ~0) != null);
    }

    [Fact]
    public void Casts_starting_inside_a_collider_report_it_at_distance_zero_and_empty_lines_find_nothing()
    {
        World2DFixture.Ground(World2DFixture.Slab(-5, 5, 0, -5));
        var down = Physics2D.Raycast(new Vector2(0, 3), -Vector2.UnitY, 10f);
        Assert.True(down);
        Assert.Equal(3f, down.distance, 3);
        Assert.Equal(1f, down.normal.Y, 3);

        // Starts one unit below the slab's top. The hit is the start point itself at distance
        // zero, not the place where the line leaves the slab.
        var inside = Physics2D.Linecast(new Vector2(0, -1), new Vector2(0, 3));
        Assert.True(inside);
        Assert.Equal(0f, inside.distance);
        Assert.Equal(new Vector2(0, -1), inside.point);

        Physics2D.queriesStartInColliders = false;
        var fromInside = Physics2D.Linecast(new Vector2(0, -1), new Vector2(0, 3));
        // With the setting off, only a hit at distance zero is ruled out; the test accepts either
        // no hit or one farther along the line.
        Assert.False(fromInside && fromInside.distance == 0f);

        // A line of no length, a ray without direction and a NaN coordinate each have to yield an
        // empty hit instead of an exception.
        Assert.False(Physics2D.Linecast(new Vector2(0, 4), new Vector2(0, 4)));
        Assert.False(Physics2D.Raycast(new Vector2(0, 4), Vector2.Zero, 5f));
        Assert.False(Physics2D.Linecast(new Vector2(float.NaN, 0), new Vector2(0, 4)));
    }

    [Fact]
    public void Replacing_polygon_points_reshapes_collisions_at_once_and_in_the_simulation()
    {
        var ground = World2DFixture.Ground(World2DFixture.Slab(-5, 5, 0, -5));
        var ball = World2DFixture.Ball(new Vector2(0, 1));
        World2DFixture.Seconds(2f);
        Assert.Equal(0.3f, ball.position.Y, 1);

        Assert.Same(ground, Physics2D.OverlapPoint(new Vector2(0, -1)));
        // A pit under the ball: the new outline is concave.
        ground.points = new[]
        {
            new Vector2(-5, -5), new Vector2(5, -5), new Vector2(5, 0), new Vector2(1, 0),
            new Vector2(1, -3), new Vector2(-1, -3), new Vector2(-1, 0), new Vector2(-5, 0),
        };
        // No frame has run since the points were assigned, so the setter alone must have updated
        // what queries see. The point is now in the pit, while (3, -1) is still in solid ground.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, -1)));
        Assert.Same(ground, Physics2D.OverlapPoint(new Vector2(3, -1)));

        World2DFixture.Seconds(2f);
        // The pit floor is at -3, so the ball rests at -3 + 0.3 = -2.7. It had already settled on
        // the old surface and nothing here wakes it, so the change of shape has to set it falling.
        Assert.Equal(-2.7f, ball.position.Y, 1);

        // The concave outline must read back as the one path of eight points that was assigned.
        Assert.Equal(8, ground.GetPath(0).Length);
        Assert.Equal(1, ground.pathCount);
    }

    [Fact]
    public void Bad_outlines_log_and_still_collide_by_their_edges()
    {
        var warnings = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var ground = World2DFixture.Ground(World2DFixture.Slab(-5, 5, 0, -5));

        // Two points enclose no area, so this outline must produce the warning about distinct
        // points.
        ground.points = new[] { new Vector2(0, 0), new Vector2(1, 1) };
        Assert.Contains(warnings, w => w.Contains("3 distinct points"));

        // A bow tie crosses itself: kept as edges, so a ball still lands on its top.
        ground.points = new[] { new Vector2(-5, 0), new Vector2(5, -5), new Vector2(5, 0), new Vector2(-5, -5) };
        Assert.Contains(warnings, w => w.Contains("crosses itself"));
        var ball = World2DFixture.Ball(new Vector2(4f, 2f));
        World2DFixture.Seconds(1.5f);
        // It rolls down the upper edge, y = (x - 5) / 2, and stays on top of it.
        var p = ball.position;
        // Measures the vertical gap between the ball's centre and the sloping edge. For radius 0.3
        // on slope 0.5 it is 0.3 * sqrt(1.25), about 0.335, wherever the ball has rolled to along
        // that edge.
        Assert.InRange(p.Y - (p.X - 5f) * 0.5f, 0.25f, 0.4f);

        // Duplicate neighbours (a zero-length first edge) are accepted quietly.
        warnings.Clear();
        ground.points = new[] { new Vector2(-5, 0), new Vector2(-5, 0), new Vector2(5, 0), new Vector2(5, -5), new Vector2(-5, -5) };
        Assert.Empty(warnings);
        // The point lies away from all the edges, so finding it shows that the outline is a filled
        // polygon and not just a set of edges.
        Assert.Same(ground, Physics2D.OverlapPoint(new Vector2(0, -1)));
    }

    [Fact]
    public void Moving_a_static_collider_moves_its_shape_and_moving_a_body_teleports_it()
    {
        var ground = World2DFixture.Ground(World2DFixture.Slab(-1, 1, 0, -1));
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0, -0.5f)));
        ground.transform.position = new Vector3(10, 0, 5);
        // Queried without a step in between: moving the transform of a static collider has to take
        // effect at once.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, -0.5f)));
        Assert.Same(ground, Physics2D.OverlapPoint(new Vector2(10, -0.5f)));

        var ball = World2DFixture.Ball(new Vector2(10, 0.3f));
        World2DFixture.Seconds(1f);
        ball.transform.position = new Vector3(-20, 7, 5);
        // Clears leftover speed so that the single step below adds only gravity: 9.81 * 0.02 *
        // 0.02, a drop of about 0.004 from y = 7.
        ball.velocity = Vector2.Zero;
        World2DFixture.Step(1);
        Assert.Equal(-20f, ball.position.X, 3);
        Assert.True(ball.position.Y < 7f && ball.position.Y > 6.9f);
        Assert.Equal(5f, ball.transform.position.Z);
    }
}

public class Physics2DBodies
{
    public Physics2DBodies() => Engine.Reset();

    [Theory]
    [InlineData(0f, 0f, 0.05f)]
    [InlineData(0.8f, 0.5f, 0.85f)]
    public void Bounciness_sets_the_rebound_height(float bounciness, float minRatio, float maxRatio)
    {
        World2DFixture.Ground(World2DFixture.Slab(-5, 5, 0, -5));
        // The ball's lowest point starts 4 above the floor, which is the height the peak is
        // divided by below.
        var ball = World2DFixture.Ball(new Vector2(0, 4.3f));
        var mat = new PhysicsMaterial2D { bounciness = bounciness };
        ball.GetComponent<CircleCollider2D>().sharedMaterial = mat;

        bool landed = false;
        float peak = 0f;
        for (int i = 0; i < 250; i++)
        {
            World2DFixture.Step(1);
            // Peaks count only after the ball has moved upwards, or the starting height would win.
            // With no bounce this may never happen, and the peak then stays 0, which the first row
            // accepts. For bounciness 0.8 the ideal ratio is 0.8² = 0.64.
            if (ball.velocity.Y > 0.5f) landed = true;
            if (landed) peak = MathF.Max(peak, ball.position.Y - 0.3f);
        }
        // Restitution scales the speed, so the height by its square.
        float ratio = peak / 4f;
        Assert.InRange(ratio, minRatio, maxRatio);
    }

    [Theory]
    [InlineData(0f, 4.5f)]
    [InlineData(1f, 0f)]
    public void Friction_decides_whether_a_sliding_box_keeps_going(float friction, float minSpeed)
    {
        World2DFixture.Ground(World2DFixture.Slab(-50, 50, 0, -5));
        var go = new GameObject("Box");
        go.transform.position = new Vector3(0, 0.5f, 0);
        var box = go.AddComponent<BoxCollider2D>();
        var rb = go.AddComponent<Rigidbody2D>();
        // Keeps friction from tipping the box, so the measured speed is that of pure sliding.
        rb.freezeRotation = true;
        World2DFixture.Seconds(0.5f);

        // Change the shared material after the contact exists: it must apply.
        var mat = new PhysicsMaterial2D { friction = 0.5f };
        // Two kinds of change are covered: a new material is assigned to a collider already in
        // contact, and afterwards the friction of the assigned material is edited in place.
        box.sharedMaterial = mat;
        World2DFixture.Step(1);
        var floorMat = new PhysicsMaterial2D { friction = 1f };
        GameObject.Find("Ground").GetComponent<Collider2D>().sharedMaterial = floorMat;
        mat.friction = friction;
        // Both surfaces end up with the same friction, 0 or 1, so the outcome doesn't hinge on how
        // two different values are combined.
        floorMat.friction = friction == 0f ? 0f : 1f;
        rb.velocity = new Vector2(5, 0);
        World2DFixture.Seconds(2f);
        // A minimum of 0 selects the stopping case. At friction 1 the box loses about 9.81 units
        // per second each second, so a speed of 5 is gone after roughly half a second of the two.
        if (minSpeed > 0f) Assert.True(rb.velocity.X > minSpeed, $"slowed to {rb.velocity.X}");
        else Assert.True(MathF.Abs(rb.velocity.X) < 0.01f, $"still sliding at {rb.velocity.X}");
    }

    [Fact]
    public void Forces_impulses_drag_and_gravity_scale_change_velocity_by_the_usual_formulas()
    {
        var rb = World2DFixture.Ball(Vector2.Zero);
        rb.mass = 2f;
        rb.gravityScale = 0f;
        rb.AddForce(new Vector2(10, 0));
        World2DFixture.Step(1);
        Assert.Equal(10f / 2f * World2DFixture.Dt, rb.velocity.X, 4);

        rb.velocity = Vector2.Zero;
        rb.AddForce(new Vector2(0, 4), ForceMode2D.Impulse);
        // No step runs before this check: an impulse changes the velocity immediately, by 4 / 2 =
        // 2, whereas the force above needed a frame.
        Assert.Equal(2f, rb.velocity.Y, 4);

        rb.velocity = new Vector2(10, 0);
        rb.drag = 5f;
        World2DFixture.Step(1);
        // Damping divides by 1 + drag * dt, giving 10 / 1.1 = 9.091. Multiplying by 1 - drag * dt
        // would give 9.0 and fail.
        Assert.Equal(10f / (1f + 5f * World2DFixture.Dt), rb.velocity.X, 3);

        rb.drag = 0f;
        rb.velocity = Vector2.Zero;
        rb.gravityScale = 2f;
        World2DFixture.Step(10);
        Assert.Equal(-9.81f * 2f * 10 * World2DFixture.Dt, rb.velocity.Y, 2);

        rb.velocity = Vector2.Zero;
        rb.gravityScale = -1f;
        World2DFixture.Step(10);
        Assert.True(rb.velocity.Y > 1.9f);
    }

    [Fact]
    public void Interpolated_bodies_are_drawn_between_steps_but_simulate_exactly_like_the_rest()
    {
        var plain = World2DFixture.Ball(new Vector2(0, 0), name: "Plain");
        var smooth = World2DFixture.Ball(new Vector2(0, 5), name: "Smooth");
        smooth.interpolation = RigidbodyInterpolation2D.Interpolate;
        foreach (var rb in new[] { plain, smooth }) { rb.gravityScale = 0f; rb.velocity = new Vector2(6f, 0f); }
        float maxLag = 0f;
        for (int i = 0; i < 40; i++)
        {
            // A frame of about 16.7 ms is shorter than the 20 ms physics step, so frames and steps
            // drift apart and some frames run no step at all.
            Engine.Frame(1f / 60f);
            Assert.Equal(plain.position.X, smooth.position.X, 5);
            Assert.Equal(plain.transform.position.X, plain.position.X, 5);
            float lag = smooth.position.X - smooth.transform.position.X;
            // The drawn pose may trail the simulated one by at most one step of travel, 6 * 0.02 =
            // 0.12, and must not run ahead of it.
            Assert.InRange(lag, -1e-4f, 6f * 0.02f + 1e-4f);
            maxLag = MathF.Max(maxLag, lag);
            // A query between frames sees the simulated pose, not the drawn one.
            Assert.NotNull(Physics2D.OverlapPoint(smooth.position));
        }
        // Without this the loop would also pass if interpolation did nothing and the lag were
        // always zero.
        Assert.True(maxLag > 0.01f, "the drawn pose never fell between two steps");
        // Writing the transform of an interpolated body must count as a teleport and not be
        // overwritten by the next drawn pose. One step can carry the body at most 0.12 further, to
        // -9.88.
        smooth.transform.position = new Vector3(-10f, 5f, 0f);
        Engine.Frame(1f / 60f);
        Assert.InRange(smooth.position.X, -10f, -9.8f);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_hits_and_follow_MovePosition()
    {
        var wall = World2DFixture.Ball(new Vector2(0, 0), radius: 0.5f, name: "Wall");
        wall.bodyType = RigidbodyType2D.Kinematic;
        wall.AddForce(new Vector2(100, 100), ForceMode2D.Impulse);
        var ball = World2DFixture.Ball(new Vector2(-3, 0));
        ball.GetComponent<Collider2D>().sharedMaterial = new PhysicsMaterial2D { bounciness = 0.5f };
        ball.gravityScale = 0f;
        ball.velocity = new Vector2(10, 0);
        World2DFixture.Seconds(1f);
        // Exact equality: the impulse, gravity and the ball's hit must all leave the wall where it
        // was.
        Assert.Equal(Vector2.Zero, wall.position);
        Assert.True(ball.velocity.X < 0f, "the ball should have bounced back");

        wall.MovePosition(new Vector2(0, 2));
        World2DFixture.Step(1);
        Assert.Equal(2f, wall.position.Y, 4);
        // The move completes within one step and leaves no residual speed, so the wall stops at
        // its target.
        Assert.Equal(Vector2.Zero, wall.velocity);
        Assert.Equal(2f, wall.transform.position.Y, 4);
    }

    [Fact]
    public void Frozen_axes_stay_frozen_and_frozen_rotation_does_not_spin()
    {
        // A ramp whose surface is at y = -3.5 under the ball. Its slope pushes the ball sideways
        // and makes it roll, which the constraints have to resist.
        World2DFixture.Ground(new[] { new Vector2(-5, -5), new Vector2(5, -5), new Vector2(5, -2) });
        var rb = World2DFixture.Ball(new Vector2(0, 0));
        rb.constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        World2DFixture.Seconds(3f);
        Assert.Equal(0f, rb.position.X, 4);
        Assert.Equal(0f, rb.rotation, 3);
        Assert.True(rb.position.Y < -2f);

        // Assignment replaces the earlier constraints, so X and rotation are free again. Of the
        // velocity set below, only the X part may move the body: -1 over 0.2 seconds is about
        // -0.2.
        rb.constraints = RigidbodyConstraints2D.FreezePositionY;
        float y = rb.position.Y;
        rb.velocity = new Vector2(-1, 5);
        World2DFixture.Step(10);
        Assert.Equal(y, rb.position.Y, 4);
        Assert.True(rb.position.X < -0.1f);
    }

    [Fact]
    public void Sleep_wake_and_simulated_switch_a_body_out_of_the_world()
    {
        World2DFixture.Ground(World2DFixture.Slab(-5, 5, 0, -5));
        var rb = World2DFixture.Ball(new Vector2(0, 0.3f));
        World2DFixture.Seconds(2f);
        Assert.True(rb.IsSleeping(), "a resting ball should fall asleep");
        rb.WakeUp();
        Assert.True(rb.IsAwake());
        rb.velocity = new Vector2(0, 3);
        // Putting the body to sleep must discard the velocity that was just set.
        rb.Sleep();
        Assert.Equal(Vector2.Zero, rb.velocity);

        var collider = rb.GetComponent<Collider2D>();
        // The mask 1 selects layer 0, the ball's layer. A sleeping body is still found by queries,
        // unlike one that is not simulated.
        Assert.Same(collider, Physics2D.OverlapCircle(rb.position, 0.1f, 1));
        rb.simulated = false;
        Assert.Null(Physics2D.OverlapCircle(rb.position, 0.1f, 1));
        float y = rb.position.Y;
        World2DFixture.Seconds(1f);
        Assert.Equal(y, rb.position.Y);
    }

    [Fact]
    public void Colliders_join_a_rigidbody_added_later_and_fall_back_to_static_when_it_goes()
    {
        var go = new GameObject("Body");
        var child = new GameObject("Part");
        child.transform.SetParent(go.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        var cc = child.AddComponent<CircleCollider2D>();
        // The collider exists before any body does, so it starts as static and has to be attached
        // when the parent gains a Rigidbody2D.
        Assert.Null(cc.attachedRigidbody);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        Assert.Same(rb, cc.attachedRigidbody);
        rb.velocity = new Vector2(0, 2);
        World2DFixture.Seconds(1f);
        // The child sits 1 to the right of the body, which has risen 2 units in one second, so its
        // collider must have left (1, 0) for (1, 2).
        Assert.Same(cc, Physics2D.OverlapPoint(new Vector2(1, 2)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1, 0)));
        Assert.Equal(2f, child.transform.position.Y, 3);

        // The immediate form is needed because the next line checks the detachment without running
        // a frame. The collider then stays where it was, as a static one.
        EngineObject.DestroyImmediate(rb);
        Assert.Null(cc.attachedRigidbody);
        World2DFixture.Step(5);
        Assert.Same(cc, Physics2D.OverlapPoint(new Vector2(1, 2)));
    }

    [Fact]
    public void Mass_is_kept_whatever_the_shapes()
    {
        var rb = World2DFixture.Ball(Vector2.Zero, radius: 2f);
        rb.mass = 3f;
        rb.gravityScale = 0f;
        // Shrinks the area 400-fold after the mass was set. The impulse of 3 still gives speed 3 /
        // 3 = 1 only if mass isn't recomputed from the shape.
        rb.GetComponent<CircleCollider2D>().radius = 0.1f;
        rb.AddForce(new Vector2(3, 0), ForceMode2D.Impulse);
        Assert.Equal(1f, rb.velocity.X, 4);
        var warnings = 0;
        Log.MessageLogged += (l, _) => { if (l == LogLevel.Warning) warnings++; };
        // A negative mass is refused: the previous value stays and exactly one warning is logged.
        rb.mass = -1f;
        Assert.Equal(3f, rb.mass);
        Assert.Equal(1, warnings);
    }
}

public class Physics2DCallbacks
{
    public Physics2DCallbacks() => Engine.Reset();

    [Fact]
    public void A_landing_reports_enter_once_with_impact_velocity_and_an_upward_normal_then_stays_then_exits()
    {
        World2DFixture.Ground(World2DFixture.Slab(-5, 5, 0, -5));
        var ball = World2DFixture.Ball(new Vector2(0, 2.3f));
        var rec = ball.gameObject.AddComponent<ContactRecorder>();
        World2DFixture.Seconds(1f);

        Assert.Equal(1, rec.Count("enter:Ground"));
        Assert.Equal("enter:Ground", rec.events[0]);
        // Fell 2 units: about 6.3 units per second on impact.
        Assert.InRange(rec.enterRelativeVelocity.Y, 5.5f, 6.8f);
        Assert.Equal(1f, rec.enterNormal.Y, 2);
        // The fall takes about 0.64 of the one second, which leaves some 18 steps of contact for
        // stay events.
        Assert.True(rec.Count("stay:Ground") > 5);

        ball.velocity = new Vector2(0, 8);
        World2DFixture.Seconds(0.3f);
        Assert.Equal(1, rec.Count("exit:Ground"));
    }

    [Fact]
    public void A_trigger_raises_enter_once_stay_while_inside_and_exit_once_and_never_pushes()
    {
        var zone = World2DFixture.Ground(World2DFixture.Slab(-1, 1, 1, -1), "Zone");
        zone.isTrigger = true;
        var zoneRec = zone.gameObject.AddComponent<ContactRecorder>();
        var ball = World2DFixture.Ball(new Vector2(-3, 0));
        ball.gravityScale = 0f;
        var rec = ball.gameObject.AddComponent<ContactRecorder>();
        ball.velocity = new Vector2(5, 0);

        // The ball travels 8 units, from x = -3 to 5, so it passes right through the zone and the
        // exit is included.
        World2DFixture.Seconds(1.6f);

        Assert.Equal(5f, ball.velocity.X, 3);
        Assert.Equal(1, rec.Count("tenter:Zone"));
        Assert.Equal(1, rec.Count("texit:Zone"));
        // The static zone also gets its own callbacks, naming the ball.
        Assert.Equal(1, zoneRec.Count("tenter:Ball"));
        Assert.Equal(1, zoneRec.Count("texit:Ball"));
        // About 2.6 units of overlap at 5 units per second, one stay per step after the enter.
        Assert.InRange(rec.Count("tstay:Zone"), 20, 28);
        Assert.DoesNotContain(rec.events, e => e.StartsWith("enter"));
    }

    [Fact]
    public void Destroying_a_touching_collider_sends_exit_to_the_other_side()
    {
        var ground = World2DFixture.Ground(World2DFixture.Slab(-5, 5, 0, -5));
        var ball = World2DFixture.Ball(new Vector2(0, 0.5f));
        var rec = ball.gameObject.AddComponent<ContactRecorder>();
        World2DFixture.Seconds(0.5f);
        Assert.Equal(1, rec.Count("enter:Ground"));
        EngineObject.Destroy(ground.gameObject);
        World2DFixture.Step(2);
        // The name must still be readable in the exit callback although the ground has been
        // destroyed. The ball then falls, which shows that the contact is really gone.
        Assert.Equal(1, rec.Count("exit:Ground"));
        World2DFixture.Seconds(0.5f);
        Assert.True(ball.position.Y < 0f);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other_until_the_rule_is_lifted()
    {
        var ground = World2DFixture.Ground(World2DFixture.Slab(-5, 5, 0, -5));
        // Set after the collider was created, so the layer change has to reach the existing shape.
        ground.gameObject.layer = 9;
        Physics2D.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, because the rule holds for the pair in either order.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        var ghost = World2DFixture.Ball(new Vector2(-2, 1), layer: 8);
        // A control on another layer: it must land on the same ground that the ghost falls
        // through.
        var solid = World2DFixture.Ball(new Vector2(2, 1), layer: 0);
        World2DFixture.Seconds(1f);
        Assert.True(ghost.position.Y < -0.5f);
        Assert.Equal(0.3f, solid.position.Y, 1);

        Physics2D.IgnoreLayerCollision(8, 9, false);
        // Puts the ghost back above the floor without its falling speed, so that landing now
        // depends only on the lifted rule.
        ghost.transform.position = new Vector3(-2, 1, 0);
        ghost.velocity = Vector2.Zero;
        World2DFixture.Seconds(1f);
        Assert.Equal(0.3f, ghost.position.Y, 1);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_step_goes_on()
    {
        World2DFixture.Ground(World2DFixture.Slab(-5, 5, 0, -5));
        var ball = World2DFixture.Ball(new Vector2(0, 0.5f));
        // Shares the ball with the recorder added next, whose enter event must arrive despite the
        // exception thrown here.
        ball.gameObject.AddComponent<Thrower>();
        var rec = ball.gameObject.AddComponent<ContactRecorder>();
        // Compared with the later count instead of with zero, so exceptions logged earlier don't
        // affect the result.
        int before = Log.ExceptionCount;
        World2DFixture.Seconds(0.5f);
        Assert.True(Log.ExceptionCount > before);
        Assert.Equal(1, rec.Count("enter:Ground"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnCollisionEnter2D(Collision2D c) => throw new InvalidOperationException("boom");
    }
}
